using Stockadia.Platform;

namespace Stockadia.Game.Core;

/// <summary>The coin wallet of the current run: pays in and out and announces every change.</summary>
public sealed class CaseSystem : Component
{
    public delegate void OnChangeCoin(float NewCoin);

    /// <summary>The coin-change channel.</summary>
    public static EventChannel<OnChangeCoin> onChangeCoin { get => onChangeCoinSlot.Value; set => onChangeCoinSlot.Value = value; }
    private static readonly SessionSlot<EventChannel<OnChangeCoin>> onChangeCoinSlot = new(() => new());

    public static CaseSystem? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<CaseSystem?> APISlot = new();
    private float MyCase;

    protected override void Awake()
    {
        API = this;
        Zombies.ZombiePlayData.ZombieDied += OnZombieDied;
    }

    protected override void OnDestroy() => Zombies.ZombiePlayData.ZombieDied -= OnZombieDied;

    // A kill pays into the wallet.
    private void OnZombieDied(in Zombies.ZombieDeath death) => AddCoin(death.Reward);

    // Every play of the map starts at zero; a continued run adds its stored coins after this.
    protected override void Start() => MyCase = 0f;

    public float GetCoin() => MyCase;

    public void AddCoin(float aCoin)
    {
        MyCase += aCoin;
        onChangeCoin.Handlers?.Invoke(MyCase);
        Outlets.BuildChanged();
    }

    /// <summary>Takes coins without a test: callers check <see cref="IsValidPurchase"/> first.</summary>
    public void Spend(float sCoin)
    {
        MyCase -= sCoin;
        RunStatistics.Spent(sCoin);
        Stockadia.Game.Building.BuildStats.CoinsSpent += sCoin;
        onChangeCoin.Handlers?.Invoke(MyCase);
        Outlets.BuildChanged();
    }

    public bool IsValidPurchase(float price) => price <= MyCase;
}
