using Stockadia.Platform;

namespace Stockadia.Game.Core;

// Contract placeholder: the coin wallet completes this class.

/// <summary>The coin wallet of the current run.</summary>
public sealed class CaseSystem : Component
{
    public static CaseSystem? API;
    private float MyCase;
    protected internal override void Awake() => API = this;
    public float GetCoin() => MyCase;
    public void AddCoin(float aCoin) => MyCase += aCoin;
    public void Spend(float sCoin) => MyCase -= sCoin;
    public bool IsValidPurchase(float price) => price <= MyCase;
}
