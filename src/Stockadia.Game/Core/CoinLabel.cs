/*
 * Keeps Text in step with the wallet: OnEnable reads the current balance, and from Start to
 * OnDestroy the coin-change channel pushes each new one.
 */
using Stockadia.Platform;

namespace Stockadia.Game.Core;

/// <summary>Shows the wallet's coins with one decimal ("##0.0"), following every coin change.</summary>
public sealed class CoinLabel : Component
{
    public const string Format = "##0.0";

    /// <summary>The label's text.</summary>
    public string Text { get; private set; } = "";

    public static string FormatCoins(float coins) => NumberFormat.Custom(coins, Format);

    protected internal override void OnEnable()
    {
        if (CaseSystem.API != null) Text = FormatCoins(CaseSystem.API.GetCoin());
    }

    protected internal override void Start() => CaseSystem.onChangeCoin += OnChangeCoin;

    /// <summary>
    /// The channel is static and outlives the label, so without this it would keep calling a
    /// destroyed one.
    /// </summary>
    protected internal override void OnDestroy() => CaseSystem.onChangeCoin -= OnChangeCoin;

    private void OnChangeCoin(float NewCoin) => Text = FormatCoins(NewCoin);
}
