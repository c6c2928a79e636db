/*
 * Tests the button that sells weapon upgrades step by step: buying up to the full state, restoring
 * a saved step, refusing a purchase, and loading the authored ladders. Ladder builds a world with
 * a rifle button and a given balance; the tests then click or set a step, let time run where a
 * sprite or colour changes later, and check labels, coins and damage.
 */
using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Stockadia.Game.Tests.Heroes;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Tests.Arsenal;

public class UpButtonTests
{
    /// <summary>
    /// The entity stays inactive until labels, sprite and steps are wired, then runs one frame
    /// before the test acts. Labels start white so that later colour changes show. The caller
    /// disposes the world.
    /// </summary>
    private static (CombatWorld W, UpButton B) Ladder(float coins, params (float dmg, float price)[] steps)
    {
        var w = new CombatWorld();
        CaseSystem.API!.AddCoin(coins);
        var e = w.Scene.CreateEntity("Up");
        e.SetActive(false);
        UILabel L(string n) { var c = new Entity(n); c.SetParent(e, false); return c.AddComponent<UILabel>(l => l.Color = Color.White); }
        var step = L("Step"); var price = L("Price"); var cap = L("Caption");
        e.AddComponent<UISprite>(s => s.SpriteName = "btn_norm");
        var b = e.AddComponent<UpButton>(u =>
        {
            u.WEAPON_TYPE = WEAPONS.RIFLE; u.StepLB = step; u.PriceLB = price; u.UpgradeLB = cap;
            u.ClickSpriteName = "btn_click"; u.FullStepSpriteName = "btn_full";
            u.UpSteps = steps.Select(s => new UpStep { BULLET_DAMAGE = s.dmg, UP_PRICE = s.price }).ToList();
        });
        e.SetActive(true);
        w.Frames(1);
        return (w, b);
    }

    /// <summary>
    /// Reads the damage held by the weapon in the world, as distinct from the GameData row; an
    /// upgrade must reach both.
    /// </summary>
    private static float RifleDamage(CombatWorld w) => w.Weapon(WEAPONS.RIFLE)._BulletRaycast!.BulletDamage;

    /// <summary>
    /// The balance goes 1000 - 100 - 200 - 300 = 400, and a fourth click on the full ladder charges
    /// nothing.
    /// </summary>
    [Fact]
    public void Three_purchases_climb_the_ladder_set_each_rungs_damage_and_end_in_the_full_state()
    {
        var (w, b) = Ladder(1000f, (30, 100), (35, 200), (50, 300));
        using var _ = w;
        w.Weapon(WEAPONS.RIFLE).Entity.SetActive(true);
        Assert.Equal("0/3", b.StepLB!.Text);
        Assert.Equal("100", b.PriceLB!.Text);

        b.OnClick();
        Assert.Equal("1/3", b.StepLB.Text);
        Assert.Equal("200", b.PriceLB.Text);
        Assert.Equal("btn_click", b.ButtonSprite!.SpriteName);
        w.Seconds(0.3f);
        Assert.Equal("btn_norm", b.ButtonSprite.SpriteName);
        b.OnClick();
        Assert.Equal(35f, RifleDamage(w));                // the second rung, not 30 + 35
        Assert.Equal(35f, GameData.API!._GetWeaponData(WEAPONS.RIFLE)!.BULLET_DAMAGE);
        b.OnClick();
        Assert.Equal("3/3", b.StepLB.Text);
        Assert.Equal(400f, CaseSystem.API!.GetCoin());
        Assert.True(b.IsFull);
        Assert.False(b.PriceLB.Entity.ActiveSelf);
        Assert.Equal(b.FullStepColor, b.StepLB.Color);
        Assert.Equal(b.UpgradeFullColor, b.UpgradeLB!.Color);
        // The click sprite gives way after a delay, this time to the full sprite instead of the
        // normal one.
        w.Seconds(0.3f);
        Assert.Equal("btn_full", b.ButtonSprite.SpriteName);

        b.OnClick();
        Assert.Equal(400f, CaseSystem.API.GetCoin());
    }

    /// <summary>
    /// SetStep(2) jumps straight to damage 35 with one event, not one per step, works with a
    /// balance of 0, and does not show the click sprite.
    /// </summary>
    [Fact]
    public void Restoring_two_steps_applies_the_second_rung_once_and_charges_nothing()
    {
        var (w, b) = Ladder(0f, (30, 100), (35, 200), (50, 300));
        using var _ = w;
        int raised = 0;
        WUpgrade.WeaponUpgradeEvent h = k => raised++;
        WUpgrade.OnWeaponUpgrade += h;
        b.SetStep(2);
        WUpgrade.OnWeaponUpgrade -= h;
        Assert.Equal(1, raised);
        Assert.Equal(2, b.GetStep());
        Assert.Equal("2/3", b.StepLB!.Text);
        Assert.Equal("300", b.PriceLB!.Text);
        Assert.Equal(35f, GameData.API!._GetWeaponData(WEAPONS.RIFLE)!.BULLET_DAMAGE);
        Assert.Equal("btn_norm", b.ButtonSprite!.SpriteName);
    }

    /// <summary>
    /// With 99 coins against 100 the step stays 0. The colour is sampled at 0, 0.25, 0.5 and 0.75
    /// s, giving two blinks that end in white. One more coin makes 100, which buys and leaves 0.
    /// </summary>
    [Fact]
    public void Short_of_coins_the_price_blinks_twice_and_a_balance_equal_to_the_price_buys()
    {
        var (w, b) = Ladder(99f, (30, 100));
        using var _ = w;
        var price = b.PriceLB!;
        b.OnClick();
        Assert.Equal(0, b.GetStep());
        var seen = new List<Color> { price.Color };
        for (int i = 0; i < 3; i++) { w.Seconds(0.25f); seen.Add(price.Color); }
        Assert.Equal(new[] { b.FullStepColor, Color.White, b.FullStepColor, Color.White }, seen);

        CaseSystem.API!.AddCoin(1f);
        b.OnClick();
        Assert.Equal(1, b.GetStep());
        Assert.Equal(0f, CaseSystem.API.GetCoin());
    }

    /// <summary>
    /// An authored ladder without steps fails here, as does a table without one for the rifle.
    /// </summary>
    [Fact]
    public void The_authored_ladders_load()
    {
        var t = UpgradeTable.Load();
        Assert.All(t.Ladders, l => Assert.NotEmpty(l.Steps));
        Assert.Contains(t.Ladders, l => l.Kind == WEAPONS.RIFLE);
    }
}
