/*
 * Plays the one-time hints through in a headless map and checks which hint is up, what its text
 * says and when it counts as seen. Each test opens the map with PlayMap.Open, feeds it a
 * ScriptedInput, runs frames through the host and then reads the current FirstRunHints instance.
 * The MemoryPreferenceStore carries the seen marks, so a test picks its starting point by
 * presetting marks or by reusing a store. Game state is changed first and frames run after it,
 * because the hints react while frames run.
 */
using Stockadia.Game.Bonuses;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Flow;

public class FirstRunHintsTests
{
    /// <summary>
    /// Reads the static on each use, so after a second PlayMap.Open the tests ask whichever
    /// instance is current then.
    /// </summary>
    private static FirstRunHints Hints => FirstRunHints.API!;
    private static string Body => Hints.BodyLB!.Text;

    [Fact]
    public void The_first_fight_shows_walk_then_fire_each_once_and_the_next_run_shows_neither()
    {
        var prefs = new MemoryPreferenceStore();
        var input = new ScriptedInput();
        // The block disposes this session before the next one opens, so the store alone links the
        // two runs.
        using (var rt = PlayMap.Open(out var host, input: input, prefs: prefs))
        {
            Assert.Equal(FirstRunHints.Walk, Hints.Current);
            Assert.True(Hints.Card!.ActiveInHierarchy);
            Assert.StartsWith("W A S D walk", Body);
            // Not walked: it stays past its shortest time.
            host.RunSeconds(4f);
            // Four seconds without a step leave the hint up: walking ends it, not time alone.
            Assert.Equal(FirstRunHints.Walk, Hints.Current);
            input.SetAxis(ActionNames.MoveY, 1f);
            // RunUntil returns false when its limit runs out, so a hint that sticks fails the test
            // instead of hanging it.
            Assert.True(host.RunUntil(() => Hints.Current == FirstRunHints.Fire, 60 * 5));
            input.SetAxis(ActionNames.MoveY, 0f);
            Assert.True(FirstRunHints.Seen(FirstRunHints.Walk));
            Assert.Contains("Space", Body);
            input.Press(ActionNames.Fire);
            Assert.True(host.RunUntil(() => Hints.Current != FirstRunHints.Fire, 60 * 4));
            Assert.True(FirstRunHints.Seen(FirstRunHints.Fire));
        }
        using (var rt = PlayMap.Open(out var host, input: new ScriptedInput(), prefs: prefs))
        {
            // Two seconds without any input give a hint that was still due time to come up.
            host.RunSeconds(2f);
            Assert.Null(Hints.Current);
            Assert.False(Hints.Card!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Reload_and_the_first_drone_come_at_their_moment_in_a_fight()
    {
        var prefs = new MemoryPreferenceStore();
        // With walk and fire marked as seen, nothing is due when the map opens, and the null check
        // below holds until the magazine runs low.
        prefs.SetInt(FirstRunHints.SeenPrefix + FirstRunHints.Walk, 1);
        prefs.SetInt(FirstRunHints.SeenPrefix + FirstRunHints.Fire, 1);
        var input = new ScriptedInput();
        using var rt = PlayMap.Open(out var host, input: input, prefs: prefs);
        Assert.Null(Hints.Current);

        var hero = Stockadia.Game.Hero.Hero.API!;
        var gun = hero._WeaponSwitcher!.GetWeaponData(hero.SelectedWeapon)!;
        // The count is set directly, so the reload hint follows from the low magazine and no shot
        // is needed.
        gun.CURRENT_BULLET_COUNT = 2;
        host.RunFrames(1);
        Assert.Equal(FirstRunHints.Reload, Hints.Current);
        Assert.Contains("R reloads", Body);
        input.Press(ActionNames.Reload);
        Assert.True(host.RunUntil(() => Hints.Current != FirstRunHints.Reload, 60 * 5));
        Assert.True(FirstRunHints.Seen(FirstRunHints.Reload));

        // The cheaper price is enough: being able to pay for one of the two calls brings the hint
        // that names both.
        CaseSystem.API!.AddCoin(Math.Min(CallBonusButton.AmmoPrice, CallBonusButton.HeartPrice));
        host.RunFrames(1);
        Assert.Equal(FirstRunHints.Drone, Hints.Current);
        Assert.Contains("G brings ammunition, H health", Body);
    }

    [Fact]
    public void The_first_build_phase_walks_through_slot_build_shop_gun_shop_and_the_next_wave_with_the_players_keys()
    {
        var prefs = new MemoryPreferenceStore();
        foreach (var id in new[] { FirstRunHints.Walk, FirstRunHints.Fire }) prefs.SetInt(FirstRunHints.SeenPrefix + id, 1);
        var input = new ScriptedInput();
        using var rt = PlayMap.Open(out var host, input: input, prefs: prefs);
        // The player has moved building to B.
        TutorialKeys.Keys = new(TutorialKeys.Keys) { [BuildActions.Place] = new[] { "B" } };
        // Ends the wave by a direct call, which brings EDIT mode and its hints without a fight.
        GameManager.API!.EndWave();
        host.RunFrames(2);
        Assert.Equal(GameModes.EDIT, ModeSwicher.CurrentMode);
        Assert.Equal(FirstRunHints.Slot, Hints.Current);

        // Stands in for choosing a usable slot; the flag alone lets the slot hint give way to the
        // build hint.
        GridEditor.SLOTVALID = true;
        Assert.True(host.RunUntil(() => Hints.Current == FirstRunHints.Build, 60 * 4));
        // The text names B, the key put into TutorialKeys.Keys above, so the wording follows the
        // player's bindings.
        Assert.StartsWith("B builds", Body);
        input.Press(BuildActions.Place);
        Assert.True(host.RunUntil(() => Hints.Current == FirstRunHints.Shop, 60 * 4));
        Assert.StartsWith("Z / C", Body);
        input.Press(BuildActions.ShopNext);
        Assert.True(host.RunUntil(() => Hints.Current == FirstRunHints.GunShop, 60 * 4));
        input.Press(BuildActions.GunShop);
        Assert.True(host.RunUntil(() => Hints.Current == FirstRunHints.StartWave, 60 * 4));
        Assert.Contains("Enter starts the next wave", Body);
        // It waits for the wave however long the player takes.
        host.RunSeconds(30f);
        Assert.Equal(FirstRunHints.StartWave, Hints.Current);
        input.Press(RunFlow.StartWaveAction);
        Assert.True(host.RunUntil(() => ModeSwicher.CurrentMode == GameModes.ATTACK, 60));
        host.RunFrames(1);
        // Compares with StartWave instead of null, which leaves room for another hint to be up
        // once the fight begins.
        Assert.NotEqual(FirstRunHints.StartWave, Hints.Current);
        // The id is also the failure message, so a missing mark names its hint.
        Assert.All(new[] { FirstRunHints.Slot, FirstRunHints.Build, FirstRunHints.Shop, FirstRunHints.GunShop, FirstRunHints.StartWave },
            id => Assert.True(FirstRunHints.Seen(id), id));
    }

    [Fact]
    public void Switched_off_no_hint_shows_and_the_one_on_screen_goes_without_counting_as_seen()
    {
        var prefs = new MemoryPreferenceStore();
        using var rt = PlayMap.Open(out var host, input: new ScriptedInput(), prefs: prefs);
        Assert.Equal(FirstRunHints.Walk, Hints.Current);
        FirstRunHints.On = false;
        host.RunFrames(1);
        Assert.Null(Hints.Current);
        Assert.False(Hints.Card!.ActiveInHierarchy);
        host.RunSeconds(15f);
        Assert.Null(Hints.Current);
        Assert.False(FirstRunHints.Seen(FirstRunHints.Walk));
        // The fallback is 1, so a 0 can come only from a stored value: switching off is written to
        // the preferences.
        Assert.Equal(0, prefs.GetInt(FirstRunHints.EnabledKey, 1));
        FirstRunHints.On = true;
        host.RunFrames(1);
        // Walk comes back because switching off took it down without a seen mark.
        Assert.Equal(FirstRunHints.Walk, Hints.Current);
    }
}
