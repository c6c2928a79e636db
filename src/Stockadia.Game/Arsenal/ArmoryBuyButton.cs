/*
 * Sells one fixed batch of ammunition: enabling the control fills its labels from its fields and
 * the Armory, and a click checks the CaseSystem wallet, spends the price, adds the rounds and
 * rewrites the stock label.
 */
using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Arsenal;

/// <summary>A gun-shop control that buys a batch of rounds of one kind for coins.</summary>
public sealed class ArmoryBuyButton : Component
{
    public UILabel? MyBulletLB;
    public UILabel? AddBulletLB;
    public UILabel? PriceLB;
    public WEAPONS WEAPONS_TYPE;
    public int AddBullet;
    public float Price;

    protected override void OnEnable()
    {
        SetStockLabel();
        if (AddBulletLB != null) AddBulletLB.Text = "+" + NumberFormat.General(AddBullet);
        if (PriceLB != null) PriceLB.Text = "-" + NumberFormat.Custom(Price, "###");
    }

    public void ClickBuyNow()
    {
        // A missing wallet is handled like too few coins; having exactly Price coins is enough.
        var wallet = CaseSystem.API;
        if (wallet == null || wallet.GetCoin() < Price)
        {
            Outlets.Sound?.PlaySFX(SFX.ERROR);
            return;
        }
        wallet.Spend(Price);
        Armory.API?.Add(WEAPONS_TYPE, AddBullet);
        SetStockLabel();
        Outlets.Sound?.PlayReloadSFX(WEAPONS_TYPE);
    }

    private void SetStockLabel()
    {
        if (MyBulletLB == null) return;
        // Shows 0 when there is no armory or no slot for this kind.
        int stock = Armory.API?.Slot(WEAPONS_TYPE)?.DATA ?? 0;
        MyBulletLB.Text = "(" + NumberFormat.General(stock) + ")";
    }
}
