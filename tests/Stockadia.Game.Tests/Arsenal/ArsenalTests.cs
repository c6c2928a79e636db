/*
 * Tests the weapon, price and armory tables, the ammunition stock and the button that sells
 * rounds. The table tests use hand-built rows, loaded content or small JSON texts; the others
 * build a CombatWorld without hero or HUD, act on it and read the armory, the coin balance and the
 * labels. Armory.OnChangeArmory is static and outlives a world, so a test that adds a handler also
 * takes it off.
 */
using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Stockadia.Game.Data;
using Stockadia.Game.Tests.Heroes;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Tests.Arsenal;

public class WeaponTableTests
{
    private static GameData Table(params DataClass.WEAPON_DB[] rows) => new() { WEAPON_DB = rows.ToList() };

    /// <summary>
    /// The upgrade replaces damage instead of adding to it: 10 and 11 both become 40, while the gun
    /// keeps 5. The step leaves SHOOT_DELAY unset and the row keeps 0.2. For a kind without rows,
    /// lookup gives null and an upgrade neither throws nor adds a row.
    /// </summary>
    [Fact]
    public void Lookup_returns_the_first_row_of_a_kind_and_an_upgrade_rewrites_every_row_of_it()
    {
        var first = new DataClass.WEAPON_DB { Name = "a", WEAPONS_TYPE = WEAPONS.RIFLE, BULLET_DAMAGE = 10, SHOOT_DELAY = 0.2f };
        var second = new DataClass.WEAPON_DB { Name = "b", WEAPONS_TYPE = WEAPONS.RIFLE, BULLET_DAMAGE = 11 };
        var other = new DataClass.WEAPON_DB { Name = "c", WEAPONS_TYPE = WEAPONS.GUN, BULLET_DAMAGE = 5 };
        var data = Table(first, second, other);

        Assert.Same(first, data._GetWeaponData(WEAPONS.RIFLE));
        data.WeaponUpgrade(WEAPONS.RIFLE, new UpStep { BULLET_DAMAGE = 40 });

        Assert.Same(first, data._GetWeaponData(WEAPONS.RIFLE));
        Assert.Equal(40, first.BULLET_DAMAGE);
        Assert.Equal(40, second.BULLET_DAMAGE);
        Assert.Equal(0.2f, first.SHOOT_DELAY);
        Assert.Equal(5, other.BULLET_DAMAGE);
        Assert.Null(data._GetWeaponData(WEAPONS.SNIPER));
        data.WeaponUpgrade(WEAPONS.SNIPER, new UpStep { BULLET_DAMAGE = 99 });
        Assert.DoesNotContain(data.WEAPON_DB, r => r.BULLET_DAMAGE == 99);
    }

    [Fact]
    public void Price_lookup_is_exact_and_case_sensitive()
    {
        var row = new DataClass.PURCHASE_ITEM_PRICES { Name = "BARRIER_V1", Price = 40 };
        var data = new GameData { PURCHASE_ITEM_PRICES_DB = { row } };
        Assert.Same(row, data._GetPriceData("BARRIER_V1"));
        Assert.Null(data._GetPriceData("barrier_v1"));
    }

    /// <summary>
    /// Guards the shipped content, so editing the data can fail this test without any code change.
    /// </summary>
    [Fact]
    public void The_authored_tables_load_and_cover_every_kind_and_the_six_hero_weapons()
    {
        var weapons = WeaponTable.Load();
        foreach (WEAPONS k in Enum.GetValues<WEAPONS>()) Assert.Contains(weapons.Rows, r => r.WEAPONS_TYPE == k);
        Assert.Equal(6, weapons.Hero.Count);
        var sniper = weapons.Hero.Single(h => h.Kind == WEAPONS.SNIPER);
        Assert.True(sniper.MakeHole);
        Assert.True(weapons.Hero.Single(h => h.Kind == WEAPONS.SHOTGUN).Cursors.Count >= 3);
        // The weapons feel different: every pair differs in damage, cool-down or magazine.
        var rows = weapons.Rows.Where(r => r.WEAPONS_TYPE != WEAPONS.MINE).ToList();
        // Two rows alike in all three values would collapse in Distinct and make its count smaller
        // than the row count.
        Assert.Equal(rows.Count, rows.Select(r => (r.BULLET_DAMAGE, r.SHOOT_DELAY, r.MAX_BULLET_COUNT)).Distinct().Count());
        Assert.NotEmpty(PriceTable.Load().Rows);
        Assert.DoesNotContain(ArmoryTable.Load().Stock, s => s.Kind == WEAPONS.GUN);
    }

    /// <summary>
    /// Each text breaks one rule: an unknown property, GUN as a stocked kind, a negative start. The
    /// field is matched with Contains, so the reported name may have more text around it.
    /// </summary>
    [Theory]
    [InlineData("""{ "Stock": [], "Buy": [], "Extra": 1 }""", "Extra")]
    [InlineData("""{ "Stock": [ { "Kind": "GUN", "Start": 5 } ], "Buy": [] }""", "Stock[0].Kind")]
    [InlineData("""{ "Stock": [ { "Kind": "SHOTGUN", "Start": -1 } ], "Buy": [] }""", "Stock[0].Start")]
    public void A_broken_armory_file_names_the_file_and_the_field(string json, string field)
    {
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<ArmoryTable>(json, "content/armory.json"));
        Assert.Equal("content/armory.json", ex.File);
        Assert.Contains(field, ex.Field);
    }
}

public class ArmoryTests
{
    /// <summary>
    /// Traced: 10 - 25 would be -15 and becomes 0, where IsBullet turns false. Adding 1,500,000 is
    /// kept whole, and the next Reduce by 1 gives 1,499,999, which is cut to MaxStock.
    /// </summary>
    [Fact]
    public void Reduce_clamps_to_zero_and_to_a_million_while_add_has_no_ceiling()
    {
        using var w = new CombatWorld(withHero: false, withHud: false);
        var a = w.Armory;
        w.SetStock(WEAPONS.RIFLE, 10);
        a.Reduce(WEAPONS.RIFLE, 25);
        Assert.Equal(0, a.GetTotal(WEAPONS.RIFLE));
        Assert.False(a.IsBullet(WEAPONS.RIFLE));

        a.Add(WEAPONS.RIFLE, 1_500_000);
        Assert.Equal(1_500_000, a.GetTotal(WEAPONS.RIFLE));
        a.Reduce(WEAPONS.RIFLE, 1);
        Assert.Equal(Armory.MaxStock, a.GetTotal(WEAPONS.RIFLE));
    }

    /// <summary>
    /// Reducing an empty stock by 3 leaves 0 but still raises the event. Both calls pass the same
    /// slot object, so seen[0].DATA reads 4 at the end; a handler that needs the value of the
    /// moment must copy it.
    /// </summary>
    [Fact]
    public void Every_change_is_announced_with_the_counter_itself_even_when_nothing_changed()
    {
        using var w = new CombatWorld(withHero: false, withHud: false);
        // Set before the handler is attached, so that only the two changes below can be counted.
        w.SetStock(WEAPONS.SNIPER, 0);
        var seen = new List<Armory.ArmorySlot>();
        Armory.ChangeArmory h = s => seen.Add(s);
        Armory.OnChangeArmory += h;
        w.Armory.Reduce(WEAPONS.SNIPER, 3);
        w.Armory.Add(WEAPONS.SNIPER, 4);
        Armory.OnChangeArmory -= h;

        Assert.Equal(2, seen.Count);
        Assert.Same(seen[0], seen[1]);
        Assert.Same(w.Armory._ArmorySlots.First(s => s.WEAPONS_TYPE == WEAPONS.SNIPER), seen[0]);
        Assert.Equal(4, seen[0].DATA);
    }

    /// <summary>
    /// The handler is attached through the constructor's callback. Nothing may arrive by 0.4 s, and
    /// by 0.6 s each slot must have been announced once, in list order.
    /// </summary>
    [Fact]
    public void The_start_announcement_comes_half_a_second_after_start_in_list_order()
    {
        var seen = new List<WEAPONS>();
        Armory.ChangeArmory h = s => seen.Add(s.WEAPONS_TYPE);
        using var w = new CombatWorld(s => Armory.OnChangeArmory += h, withHero: false, withHud: false);
        w.Seconds(0.4f);
        Assert.Empty(seen);
        w.Seconds(0.2f);
        Assert.Equal(w.Armory._ArmorySlots.Select(s => s.WEAPONS_TYPE), seen);
        Armory.OnChangeArmory -= h;
    }
}

public class ArmoryBuyButtonTests
{
    /// <summary>
    /// The button is built on an inactive entity, so its labels, price and the stock of 120 are in
    /// place before activation fills the labels. The caller owns the returned world and must
    /// dispose it.
    /// </summary>
    private static (CombatWorld World, ArmoryBuyButton Button) Shop(float price, int add = 12, float coins = 0)
    {
        var w = new CombatWorld(withHero: false, withHud: false);
        CaseSystem.API!.AddCoin(coins);
        var e = w.Scene.CreateEntity("Buy");
        e.SetActive(false);
        UILabel L(string n) { var c = new Stockadia.Platform.Entity(n); c.SetParent(e, false); return c.AddComponent<UILabel>(); }
        var mine = L("Mine"); var addLb = L("Add"); var priceLb = L("Price");
        var b = e.AddComponent<ArmoryBuyButton>(x =>
        {
            x.MyBulletLB = mine; x.AddBulletLB = addLb; x.PriceLB = priceLb;
            x.WEAPONS_TYPE = WEAPONS.SHOTGUN; x.AddBullet = add; x.Price = price;
        });
        w.SetStock(WEAPONS.SHOTGUN, 120);
        e.SetActive(true);
        return (w, b);
    }

    /// <summary>
    /// Prices are rounded to whole coins with halves going up: 2.5 gives 3 and 1234.5 gives 1235,
    /// where rounding to even would give 2 and 1234. A price that rounds to zero, such as 0.4,
    /// shows a bare minus.
    /// </summary>
    [Theory]
    [InlineData(30f, "-30")]
    [InlineData(0f, "-")]
    [InlineData(0.4f, "-")]
    [InlineData(2.5f, "-3")]
    [InlineData(1234.5f, "-1235")]
    public void Labels_show_stock_rounds_per_purchase_and_the_price_in_whole_coins(float price, string priceText)
    {
        var (w, b) = Shop(price);
        using var _ = w;
        Assert.Equal("(120)", b.MyBulletLB!.Text);
        Assert.Equal("+12", b.AddBulletLB!.Text);
        Assert.Equal(priceText, b.PriceLB!.Text);
    }

    /// <summary>
    /// The first click takes 30 - 30 = 0 coins and 120 + 12 = 132 rounds, and refreshes the label.
    /// The second finds 0 coins against a price of 30 and is refused.
    /// </summary>
    [Fact]
    public void A_balance_equal_to_the_price_buys_and_a_smaller_one_changes_nothing()
    {
        var (w, b) = Shop(30f, coins: 30f);
        using var _ = w;
        b.ClickBuyNow();
        Assert.Equal(0f, CaseSystem.API!.GetCoin());
        Assert.Equal(132, w.Armory.GetTotal(WEAPONS.SHOTGUN));
        Assert.Equal("(132)", b.MyBulletLB!.Text);

        b.ClickBuyNow();
        Assert.Equal(0f, CaseSystem.API.GetCoin());
        Assert.Equal(132, w.Armory.GetTotal(WEAPONS.SHOTGUN));
    }

    /// <summary>
    /// A zero price still delivers: 120 + 5 = 125 rounds, with the 7 coins untouched.
    /// </summary>
    [Fact]
    public void A_free_purchase_adds_rounds_and_leaves_the_balance_alone()
    {
        var (w, b) = Shop(0f, add: 5, coins: 7f);
        using var _ = w;
        b.ClickBuyNow();
        Assert.Equal(7f, CaseSystem.API!.GetCoin());
        Assert.Equal(125, w.Armory.GetTotal(WEAPONS.SHOTGUN));
    }

    /// <summary>
    /// The label is read on activation and after the button's own purchase, not from armory
    /// changes: it stays at 120 while the stock is 128, until the entity is switched off and on.
    /// </summary>
    [Fact]
    public void The_stock_label_does_not_follow_other_changes_until_the_button_is_shown_again()
    {
        var (w, b) = Shop(10f);
        using var _ = w;
        w.Armory.Add(WEAPONS.SHOTGUN, 8);
        Assert.Equal("(120)", b.MyBulletLB!.Text);
        b.Entity.SetActive(false);
        b.Entity.SetActive(true);
        Assert.Equal("(128)", b.MyBulletLB.Text);
    }
}
