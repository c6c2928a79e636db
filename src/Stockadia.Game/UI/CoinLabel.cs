using Stockadia.Platform;
using Stockadia.Platform.UI;
using Stockadia.Game.Core;

namespace Stockadia.Game.UI;

/// <summary>
/// Shows the wallet's coins with one decimal ("##0.0") on the text label of its entity, following
/// every coin change.
/// </summary>
public sealed class CoinLabel : Component
{
    public const string Format = "##0.0";

    private string _text = "";
    private UILabel? _label;

    /// <summary>The label's text.</summary>
    public string Text
    {
        get => _text;
        private set
        {
            _text = value;
            _label ??= GetComponent<UILabel>();
            if (_label != null) _label.Text = value;
        }
    }

    public static string FormatCoins(float coins) => NumberFormat.Custom(coins, Format);

    protected override void OnEnable()
    {
        if (CaseSystem.API != null) Text = FormatCoins(CaseSystem.API.GetCoin());
    }

    protected override void Start()
    {
        CaseSystem.onChangeCoin += OnChangeCoin;
        // Coins paid in between the label's enabling and its start (a continued run's) still show.
        if (CaseSystem.API != null) Text = FormatCoins(CaseSystem.API.GetCoin());
    }

    protected override void OnDestroy() => CaseSystem.onChangeCoin -= OnChangeCoin;

    private void OnChangeCoin(float NewCoin) => Text = FormatCoins(NewCoin);
}
