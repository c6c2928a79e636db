using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Bonuses;

/// <summary>
/// A button that calls a supply drone for coins (the prices of content/bonuses.json). An accepted call
/// flashes the button, plays the call sound and takes the price; a quarter second later the drone
/// starts and a 9.75 s cooldown drains the bar, ignoring clicks. A call that cannot be paid plays the
/// error sound and blinks the price.
/// </summary>
public sealed class CallBonusButton : Component
{
    /// <summary>The prices of the two calls, as content/bonuses.json gives them.</summary>
    public static float AmmoPrice => BonusSettings.Load().DronePrice(INGPLAY_BONUS.AMMO);
    public static float HeartPrice => BonusSettings.Load().DronePrice(INGPLAY_BONUS.HEART);
    public const float AcknowledgeDelay = 0.25f, DrainPerSecond = 0.1f, ReadyAt = 0.025f, BlinkStep = 0.5f;

    public INGPLAY_BONUS INGPLAY_BONUS_TYPE;
    public UISprite? BodySprite;
    /// <summary>The cooldown bar; its fill runs from 1 down to 0.</summary>
    public UISprite? WaitLoading;
    /// <summary>Carries the label that shows the price.</summary>
    public Entity? PriceLB;
    public Color ClickColor = Color.FromBytes(255, 214, 90, 255);
    private Color normColor;
    public bool loadingEn;
    /// <summary>The prices of the calls (the drones' tunables unless the scene sets them).</summary>
    public float priceAmmo = AmmoPrice;
    public float priceHeart = HeartPrice;
    private Color PriceColor;
    public Color ErrorColor = Color.FromBytes(255, 60, 50, 255);

    /// <summary>What a call of this button's kind costs (never payable for another kind).</summary>
    public float Price => INGPLAY_BONUS_TYPE switch
    {
        INGPLAY_BONUS.AMMO => priceAmmo,
        INGPLAY_BONUS.HEART => priceHeart,
        _ => float.PositiveInfinity,
    };

    /// <summary>Accepts a click now: not cooling down and no accepted call still on its way.</summary>
    public bool IsReady => !loadingEn && !IsInvoking(nameof(InvokeOnClick));

    private UILabel? PriceLabel => PriceLB?.GetComponent<UILabel>();

    protected override void Start()
    {
        PriceColor = PriceLabel?.Color ?? Color.White;
        normColor = BodySprite?.Color ?? Color.White;
    }

    public void OnClick()
    {
        if (loadingEn) return;
        // A second click while the accepted call is being acknowledged would pay twice for one drone.
        if (IsInvoking(nameof(InvokeOnClick))) return;
        float price = Price;
        var wallet = CaseSystem.API;
        if (wallet != null && float.IsFinite(price) && price <= wallet.GetCoin())
        {
            Outlets.Sound?.PlaySFX(SFX.DRONE_CALL);
            if (BodySprite != null) BodySprite.Color = ClickColor;
            wallet.Spend(price);
            Pickups.CountCall();
            Invoke(nameof(InvokeOnClick), AcknowledgeDelay);
        }
        else
        {
            Outlets.Sound?.PlaySFX(SFX.ERROR);
            ErrorBlink();
        }
    }

    /// <summary>Sets the body back to its own colour; nothing else.</summary>
    public void FakeClick()
    {
        if (BodySprite != null) BodySprite.Color = normColor;
    }

    public void InvokeOnClick()
    {
        if (INGPLAY_BONUS_TYPE == INGPLAY_BONUS.HEART) DroneHeart.API?.ResetDrone();
        else if (INGPLAY_BONUS_TYPE == INGPLAY_BONUS.AMMO) DroneAmmo.API?.ResetDrone();
        if (WaitLoading != null) WaitLoading.FillAmount = 1f;
        loadingEn = true;
        if (BodySprite != null) BodySprite.Color = normColor;
    }

    protected override void Update()
    {
        if (!loadingEn) return;
        if (WaitLoading == null) { loadingEn = false; return; }
        WaitLoading.FillAmount = Mathx.MoveTowards(WaitLoading.FillAmount, 0f, Time.DeltaTime * DrainPerSecond);
        if (WaitLoading.FillAmount <= ReadyAt)
        {
            loadingEn = false;
            WaitLoading.FillAmount = 0f;
        }
    }

    private void ErrorBlink()
    {
        CancelInvoke(nameof(ErrorBlinkOff));
        CancelInvoke(nameof(ErrorBlinkOn));
        ErrorBlinkOff();
        Invoke(nameof(ErrorBlinkOn), BlinkStep);
        Invoke(nameof(ErrorBlinkOff), 2 * BlinkStep);
        Invoke(nameof(ErrorBlinkOn), 3 * BlinkStep);
    }

    public void ErrorBlinkOn() { if (PriceLabel is { } l) l.Color = PriceColor; }
    public void ErrorBlinkOff() { if (PriceLabel is { } l) l.Color = ErrorColor; }
}
