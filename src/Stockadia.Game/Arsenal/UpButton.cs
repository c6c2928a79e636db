/*
 * Sells a weapon's damage upgrades in ladder order. OnClick pays through the CaseSystem wallet,
 * advances CurrentStep and sends the bought step through WUpgrade, which updates GameData and
 * notifies listeners; the labels are rewritten last. SetStep joins the same path without the
 * payment. CurrentStep is both the number of steps bought and the index of the next one.
 */
using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Arsenal;

/// <summary>
/// One weapon kind's upgrade button: buys the ladder's steps one by one, shows bought/total and the next
/// price, and turns to its full look once the ladder is done.
/// </summary>
public sealed class UpButton : Component
{
    public WUpgrade? UpSystem;
    public WEAPONS WEAPON_TYPE;
    public UILabel? StepLB;
    public Color FullStepColor = Color.FromBytes(255, 200, 40);
    public UILabel? PriceLB;
    public UILabel? UpgradeLB;
    public Color UpgradeFullColor = Color.FromBytes(120, 230, 120);
    public string ClickSpriteName = "";
    public string FullStepSpriteName = "";
    /// <summary>
    /// The sprite ClickAnm puts back after a click; it becomes the full sprite once the ladder is
    /// done.
    /// </summary>
    private string? NormSpriteName;
    private Color PriceColor = Color.White;
    public List<UpStep> UpSteps = new();
    private int CurrentStep;
    private bool UpFull;

    /// <summary>The sprite the button shows (its own sprite widget).</summary>
    public UISprite? ButtonSprite;

    public bool IsFull => UpFull;

    protected override void Start()
    {
        ButtonSprite ??= GetComponent<UISprite>();
        NormSpriteName = ButtonSprite?.SpriteName;
        // Kept so that the no-money blink can end on the label's own colour.
        if (PriceLB != null) PriceColor = PriceLB.Color;
        WriteStep();
        if (!UpFull) WritePrice();
    }

    public int GetStep() => CurrentStep;

    public void OnClick()
    {
        if (UpFull || CurrentStep >= UpSteps.Count) return;
        float price = UpSteps[CurrentStep].UP_PRICE;
        var wallet = CaseSystem.API;
        if (wallet == null || !wallet.IsValidPurchase(price))
        {
            Outlets.Sound?.PlaySFX(SFX.ERROR);
            if (PriceLB != null) PriceLB.Color = FullStepColor;
            // The label is already coloured, so it blinks twice: off at 0.25 s, on at 0.5 s and
            // off for good at 0.75 s.
            Invoke(nameof(OffBlinkNoMoney), 0.25f);
            Invoke(nameof(OnBlinkNoMoney), 0.5f);
            Invoke(nameof(OffBlinkNoMoney), 0.75f);
            return;
        }
        Outlets.Sound?.PlaySFX(SFX.AMMO_PICKUP);
        wallet.Spend(price);
        if (ButtonSprite != null) ButtonSprite.SpriteName = ClickSpriteName;
        Invoke(nameof(ClickAnm), 0.25f);
        CurrentStep++;
        // The counter has moved on, so the bought step lies one behind it. With three steps and
        // one bought, a click pays for index 1, applies index 1 and shows 2/3.
        Apply(UpSteps[CurrentStep - 1]);
        WriteStep();
        AfterStep();
    }

    /// <summary>Restores a bought step count without payment, sound or sprite change (the saved run).</summary>
    public void SetStep(int step)
    {
        if (step <= 0) return;
        // A saved count beyond the ladder is cut to its length; an empty ladder gives 0 and
        // returns before index -1 is read.
        CurrentStep = Math.Min(step, UpSteps.Count);
        if (CurrentStep == 0) return;
        // Applying the last bought step is enough, because each step overwrites the damage instead
        // of adding to it.
        Apply(UpSteps[CurrentStep - 1]);
        WriteStep();
        AfterStep();
    }

    public void OnBlinkNoMoney() { if (PriceLB != null) PriceLB.Color = FullStepColor; }

    public void OffBlinkNoMoney() { if (PriceLB != null) PriceLB.Color = PriceColor; }

    public void ClickAnm() { if (ButtonSprite != null) ButtonSprite.SpriteName = NormSpriteName; }

    private void Apply(UpStep step)
    {
        if (UpSystem != null) UpSystem.UpgradeWeapon(WEAPON_TYPE, step);
        else WUpgrade.Apply(WEAPON_TYPE, step);
    }

    private void AfterStep()
    {
        if (CurrentStep == UpSteps.Count)
        {
            if (StepLB != null) StepLB.Color = FullStepColor;
            // After a click ClickAnm is still pending, so changing the stored name makes it show
            // the full sprite when it fires.
            NormSpriteName = FullStepSpriteName;
            UpFull = true;
            PriceLB?.Entity.SetActive(false);
            if (UpgradeLB != null) UpgradeLB.Color = UpgradeFullColor;
        }
        else WritePrice();
    }

    private void WriteStep()
    {
        if (StepLB != null) StepLB.Text = NumberFormat.General(CurrentStep) + "/" + NumberFormat.General(UpSteps.Count);
    }

    private void WritePrice()
    {
        // A finished ladder has no next step to read, hence the bound check.
        if (PriceLB != null && CurrentStep < UpSteps.Count) PriceLB.Text = NumberFormat.Custom(UpSteps[CurrentStep].UP_PRICE, "###");
    }
}
