/*
 * Runs the wallet, the coin label, the item stock and the lifetime kill count inside a RunRig, a
 * small running game. Balance changes travel from the wallet through the static
 * CaseSystem.onChangeCoin to whatever has subscribed, so several tests count its subscribers. A
 * label shows the balance on being enabled but follows later changes after its start has run,
 * which is why tests step the host before they change the wallet. Stock and kill count are
 * compared with the preference store behind them.
 */
using Stockadia.Game.Building;
using Stockadia.Platform.UI;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Stockadia.Game.UI;

namespace Stockadia.Game.Tests.Core;

public class WalletAndStockTests
{
    [Fact]
    public void A_purchase_is_valid_when_the_balance_is_at_least_the_price_and_spending_never_refuses()
    {
        using var rig = new RunRig();
        rig.Host.Step();
        var raised = new List<float>();
        // Held in a variable so that the very same delegate can be removed at the end; the final
        // count of 0 then shows that nothing else in this rig subscribed.
        CaseSystem.OnChangeCoin h = c => raised.Add(c);
        CaseSystem.onChangeCoin += h;
        // The event carries the new balance, not the change: 0 + 2.25, then 2.25 - 0.25 = 2. These
        // amounts are exact in binary, so they can be compared without a tolerance.
        rig.Wallet.AddCoin(2.25f);
        rig.Wallet.Spend(0.25f);
        Assert.Equal(new[] { 2.25f, 2f }, raised);
        // 2 + 8 = 10 meets a price of 10 exactly. Spending 0.1 leaves about 9.9, which no longer
        // does, and spending 20 more is still carried out, down to about -10.1.
        rig.Wallet.AddCoin(8f);
        Assert.True(rig.Wallet.IsValidPurchase(10f));
        rig.Wallet.Spend(0.1f);
        Assert.False(rig.Wallet.IsValidPurchase(10f));
        rig.Wallet.Spend(20f);
        Assert.True(rig.Wallet.GetCoin() < 0f);
        CaseSystem.onChangeCoin -= h;
        Assert.Equal(0, CaseSystem.onChangeCoin.Count);
    }

    /// <summary>
    /// A half in the second decimal goes up, so 12.25 reads 12.3 and 2.25 reads 2.3, while 0.04
    /// falls to 0.0. Thousands get no separator.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(12.25f, "12.3")]
    [InlineData(1234.5f, "1234.5")]
    [InlineData(2.25f, "2.3")]
    [InlineData(-3.5f, "-3.5")]
    [InlineData(0.04f, "0.0")]
    public void The_coin_label_shows_one_decimal(float coins, string shown) =>
        Assert.Equal(shown, CoinLabel.FormatCoins(coins));

    // The label writes the amount into its own characters: whatever the amount (halves, amounts
    // just either side of a tenth, negatives that round to zero, big wallets), it shows what the format
    // itself gives.
    [Fact]
    public void Coins_written_as_characters_read_as_the_format_gives_them()
    {
        // The fixed seed makes each run try the same amounts, so a failure can be repeated.
        var rnd = new Random(19);
        var amounts = new List<float> { 0f, -0f, 0.05f, 0.15f, 0.25f, 2.25f, 2.35f, -0.04f, -3.5f, 999.95f, 13107.05f, 1e6f, 123456.7f, 1e20f, float.NaN };
        for (int i = 0; i < 20000; i++) amounts.Add((float)(rnd.NextDouble() * 30000 - 100));
        for (int i = 0; i < 2000; i++) amounts.Add(MathF.Round((float)rnd.NextDouble() * 500f, 2));
        // One buffer serves all amounts; even 1e20 needs just 23 characters. Old characters stay
        // behind the new ones, so the comparison below must stop at n.
        Span<char> buf = stackalloc char[48];
        foreach (var a in amounts)
            foreach (var v in new[] { a, MathF.BitIncrement(a), MathF.BitDecrement(a) })
            {
                Assert.True(NumberFormat.TryCustom(v, CoinLabel.Format, buf, out int n));
                Assert.Equal(NumberFormat.Custom(v, CoinLabel.Format), buf[..n].ToString());
            }
        // Too little room: nothing is written and the caller falls back to a string.
        Assert.False(NumberFormat.TryCustom(-1234.5f, CoinLabel.Format, buf[..6], out int none));
        // The text -1234.5 needs seven characters and the slice has six. A length of 0 keeps a
        // caller from reading a half-written number.
        Assert.Equal(0, none);
    }

    [Fact]
    public void A_coin_change_rewrites_the_label_without_making_a_string_until_it_is_read()
    {
        CoinLabel? coins = null;
        UILabel? label = null;
        using var rig = new RunRig(extra: s =>
        {
            var e = s.CreateEntity("Label");
            label = e.AddComponent<UILabel>();
            coins = e.AddComponent<CoinLabel>();
        });
        rig.Host.Step();
        // This first change happens before the measurement, so that one-time allocations are not
        // charged to the loop.
        rig.Wallet.AddCoin(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 1 + 200 * 0.35 = 71. The byte count must be unchanged to the byte, so Text may not be
        // read until after the check, as reading it makes the string.
        for (int i = 0; i < 200; i++) rig.Wallet.AddCoin(0.35f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal("71.0", label!.Text);
        Assert.Equal("71.0", coins!.Text);
        // A string set by hand wins over the characters written before it, and the other way round.
        label.Text = "paused";
        Assert.Equal("paused", label.Text);
        rig.Wallet.AddCoin(1f);
        Assert.Equal("72.0", label.Text);
    }

    [Fact]
    public void The_coin_label_shows_the_wallet_when_enabled_and_follows_changes_from_its_start_on()
    {
        CoinLabel? label = null;
        using var rig = new RunRig(extra: s =>
        {
            var e = s.CreateEntity("Label");
            label = e.AddComponent<CoinLabel>();
        });
        // Read before any step: being enabled is enough to show the balance, without a change
        // event.
        Assert.Equal("0.0", label!.Text);
        rig.Host.Step();
        rig.Wallet.AddCoin(1.25f);
        Assert.Equal("1.3", label.Text);

        // A label enabled after a change shows the amount then; its start subscribes later.
        var late = new Entity("Late");
        var lateLabel = late.AddComponent<CoinLabel>();
        rig.Scene.Add(late);
        Assert.Equal("1.3", lateLabel.Text);
        // Without this step the late label would not be subscribed yet and would miss the
        // spending, which leaves 0.25, shown as 0.3.
        rig.Host.Step();
        rig.Wallet.Spend(1f);
        Assert.Equal("0.3", lateLabel.Text);
        Assert.Equal(2, CaseSystem.onChangeCoin.Count);
        Entity.Destroy(late);
        rig.Host.Step();
        Assert.Equal(1, CaseSystem.onChangeCoin.Count);
    }

    [Fact]
    public void Item_stock_adds_uses_and_sets_in_the_preference_store()
    {
        using var rig = new RunRig();
        Assert.Equal(0, SAVE.Item_Get("X"));
        Assert.False(SAVE.Item_Is_Use("X"));
        SAVE.Item_Add("X", 5);
        Assert.Equal(5, rig.Prefs.GetInt("X"));
        SAVE.Item_Use("X");
        SAVE.Item_Use("X");
        Assert.Equal(3, SAVE.Item_Get("X"));
        Assert.True(SAVE.Item_Is_Use("X"));
        // No lower bound: a stock of 0 used once holds -1, which still reads as usable.
        SAVE.Item_Set("Y", 0);
        SAVE.Item_Use("Y");
        Assert.Equal(-1, SAVE.Item_Get("Y"));
        Assert.True(SAVE.Item_Is_Use("Y"));
        // Setting replaces the 3 that is left rather than adding to it, so the store holds 9 and
        // not 12.
        SAVE.Item_Set("X", 9);
        Assert.Equal(9, rig.Prefs.GetInt("X"));
    }

    [Fact]
    public void The_lifetime_kill_count_grows_per_counted_kill_and_is_stored_when_the_map_is_left()
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the rig is built, so that the run finds 40 as its starting count.
        prefs.SetInt("FFCADDACBFF", 40);
        using var rig = new RunRig(prefs: prefs);
        rig.NewGame();
        Assert.Equal(40, rig.Kills.Current);
        for (int i = 0; i < 3; i++) Deaths.Announce(1f, default);
        Assert.Equal(43, rig.Kills.Current);
        Assert.Equal(40, rig.Kills.GetCount()); // the stored value, not the one in memory
        rig.Gm.GameOver();
        Deaths.Announce(1f, default);
        Assert.Equal(43, rig.Kills.Current);
        rig.Runtime.Scenes.Register("Empty", _ => { });
        // Loading another scene is what leaves the map. The store is read straight afterwards with
        // no step between, so the count must be written during the load.
        rig.Runtime.Scenes.Load("Empty");
        Assert.Equal(43, prefs.GetInt("FFCADDACBFF"));
    }
}
