/*
 * Checks how placed items and the zombies' routes affect each other: a wall that would cut the
 * hero off is refused, and an allowed one bends the routes around it. Walls go up through the same
 * selection, pivot and tap as in play, then the tests compare RouteGuard's verdict and route
 * counts with paths asked directly of Navigation. Frames are run between an action and its check,
 * so that the preview and the walkable grid have caught up.
 */
using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Navigation;
using XGUITypes;

namespace Stockadia.Game.Tests.Building;

public class RouteTests
{
    /// <summary>Sandbag walls all round the hero's middle ground: rows as they come, the sides turned.</summary>
    private static IEnumerable<(int Row, int Col, int Turns)> InnerRing()
    {
        // Rows 2 and -2 give ten places, corners included; the sides below add only rows -1 to 1,
        // so none of the sixteen comes twice. The last one yielded is (1, -2) with one turn, the
        // gap the sealing test tries to close.
        for (int c = -2; c <= 2; c++) { yield return (2, c, 0); yield return (-2, c, 0); }
        for (int r = -1; r <= 1; r++) { yield return (r, 2, 1); yield return (r, -2, 1); }
    }

    /// <summary>
    /// Builds by the coin tap and reports whether the item stands. The balance is reset to 100 each
    /// time, so a run of walls does not fail for lack of money.
    /// </summary>
    private static bool Place(BuildWorld w, int row, int col, int turns, GameItems kind)
    {
        w.Select(kind);
        var slot = w.Slot(row, col);
        w.PivotAway(); w.PivotTo(slot);
        // Set after the slot is selected and as an absolute angle, because the preview otherwise
        // carries its turn over from earlier placements.
        w.Holo.SetCurrentEulerAngles(new Vector3(0, turns * 90f, 0));
        w.Host.RunFrames(1);
        w.SetCoins(100f);
        w.Editor.ClickPlaceItemV2();
        w.Host.RunFrames(1);
        return slot.PlacedItem != null;
    }

    private static IEnumerable<Vector3> Spawns(BuildWorld w) => w.Scene.FindFirst<Cpoints>()!.cpoints.Select(p => p.Position);

    [Fact]
    public void The_placement_that_would_wall_the_hero_in_shows_red_before_the_tap_and_is_refused()
    {
        using var w = new BuildWorld();
        var ring = InnerRing().ToList();
        // All but the last wall must be accepted, since the one open place still lets the zombies
        // in.
        foreach (var (r, c, t) in ring.Take(ring.Count - 1))
            Assert.True(Place(w, r, c, t, GameItems.BARRIER_V2), $"{r},{c}: {w.Editor.LastRefusal}");

        var (lr, lc, lt) = ring[^1];
        var last = w.Slot(lr, lc);
        w.Select(GameItems.BARRIER_V2);
        w.PivotAway(); w.PivotTo(last);
        w.Holo.SetCurrentEulerAngles(new Vector3(0, lt * 90f, 0));
        w.Host.RunFrames(1);
        var guard = RouteGuard.API!;
        int version = Navigation.Version;
        Assert.True(guard.PreviewSealed);
        Assert.Equal(version, Navigation.Version);     // asking changed nothing on the walkable grid
        Assert.Equal(RouteGuard.SealedMessage, guard.MessageLB!.Text);
        Assert.Equal(PreviewColors.Sealed, w.Holo.CurrentModel!.GetComponentInChildren<Stockadia.Platform.Rendering.MeshRenderer>()!.Material!.Color);

        w.SetCoins(100f);
        // Coins and stock are both ample and both taps are tried, so the sealed route is the only
        // reason left to refuse, and neither balance may drop.
        SAVE.Item_Set("BARRIER_V2", 3);
        w.Editor.ClickPlaceItemV2();
        w.Editor.ClickPlaceItem();
        w.Host.RunFrames(1);
        Assert.Null(last.PlacedItem);
        Assert.Equal(100f, w.Coins);
        Assert.Equal(3, SAVE.Item_Get("BARRIER_V2"));
        var hero = Stockadia.Game.Hero.Hero.API!.Entity.Position;
        Assert.All(Spawns(w), s => Assert.Equal(NavPathStatus.Complete, Navigation.PathStatus(s, hero)));

        // Turned the other way the wall leaves a way in: allowed, and the preview says so.
        w.Holo.SetCurrentEulerAngles(new Vector3(0, (lt + 1) * 90f, 0));
        w.Host.RunFrames(1);
        Assert.False(guard.PreviewSealed);
        Assert.Equal("", guard.MessageLB!.Text);
        w.Editor.ClickPlaceItemV2();
        Assert.NotNull(last.PlacedItem);
        Assert.All(Spawns(w), s => Assert.Equal(NavPathStatus.Complete, Navigation.PathStatus(s, hero)));
    }

    [Fact]
    public void An_item_carves_the_zombies_route_the_preview_follows_at_once_and_its_loss_opens_the_way_again()
    {
        using var w = new BuildWorld();
        var hero = Stockadia.Game.Hero.Hero.API!.Entity.Position;
        var spawn = Spawns(w).First();
        var before = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, Navigation.TracePath(spawn, hero, before, 0.5f));
        var guard = RouteGuard.API!;
        w.Host.RunFrames(1);
        Assert.Equal(Spawns(w).Count(), guard.HeroRoutesComplete);
        Assert.Equal(0, guard.ItemRoutes);

        // The first slot the route crosses gets a wall.
        var slot = w.Editor.GridParent!.Children.Select(c => c.GetComponent<GridSlot>()!)
            .First(s => before.Any(p => Math.Abs(p.X - s.Entity.Position.X) < 0.8f && Math.Abs(p.Z - s.Entity.Position.Z) < 0.8f));
        // Slot names count from 00 while Build counts from the middle, so 3 is taken off:
        // Slot_05_01 is row 2, column -2.
        var row = int.Parse(slot.Name.Substring(5, 2)) - 3;
        var col = int.Parse(slot.Name.Substring(8, 2)) - 3;
        int version = Navigation.Version;
        var wall = w.Build(row, col, GameItems.BARRIER_V2);
        Assert.NotEqual(version, Navigation.Version);
        var around = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, Navigation.TracePath(spawn, hero, around, 0.5f));
        Assert.DoesNotContain(around, p => Math.Abs(p.X - wall.Position.X) < 0.9f && Math.Abs(p.Z - wall.Position.Z) < 0.3f);
        // The preview has redrawn: every spawn still reaches the hero, and one route goes to the wall.
        Assert.Equal(Spawns(w).Count(), guard.HeroRoutesComplete);
        // Each spawn has its own route to the wall, so a single item raises the count from 0 to
        // the number of spawns.
        Assert.Equal(Spawns(w).Count(), guard.ItemRoutes);

        wall.GetComponent<Stockadia.Game.Zombies.IDamageable>()!.OnDamageItem(10_000f);
        w.Host.RunFrames(2);
        var after = new List<Vector3>();
        Navigation.TracePath(spawn, hero, after, 0.5f);
        // Compared point by point: once the wall is gone the route must be exactly the old one,
        // not merely complete.
        Assert.Equal(before, after);
        Assert.Equal(0, guard.ItemRoutes);
    }
}
