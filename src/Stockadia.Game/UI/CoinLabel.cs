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

    private float _coins;
    private bool _shown;
    private UILabel? _label;

    /// <summary>The label's text (made when asked for: a coin change writes the label's characters only).</summary>
    public string Text => _label != null ? _label.Text : _shown ? FormatCoins(_coins) : "";

    // Every kill and pickup changes the wallet: the amount is written into the label's own buffer, so
    // that a fight's coin changes make no strings.
    private void Show(float coins)
    {
        _coins = coins;
        _shown = true;
        _label ??= GetComponent<UILabel>();
        if (_label == null) return;
        Span<char> text = stackalloc char[48];
        if (NumberFormat.TryCustom(coins, Format, text, out int n)) _label.SetText(text[..n]);
        else _label.Text = FormatCoins(coins);
    }

    public static string FormatCoins(float coins) => NumberFormat.Custom(coins, Format);

    protected override void OnEnable()
    {
        if (CaseSystem.API != null) Show(CaseSystem.API.GetCoin());
    }

    protected override void Start()
    {
        CaseSystem.onChangeCoin += OnChangeCoin;
        // Coins paid in between the label's enabling and its start (a continued run's) still show.
        if (CaseSystem.API != null) Show(CaseSystem.API.GetCoin());
    }

    protected override void OnDestroy() => CaseSystem.onChangeCoin -= OnChangeCoin;

    private void OnChangeCoin(float NewCoin) => Show(NewCoin);
}
