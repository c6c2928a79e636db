/*
 * Checks how a target manager turns the slots of a build grid into a list of attackable items, and
 * how it picks one of them or the hero for a zombie at a given point. TargetWorld sets up a small
 * scene; a test puts items into its slots, calls InitDesignList to rebuild the list, and then
 * queries the manager. FindInitSlotList has to run before that rebuild, and the constructor runs
 * it once. Random picks are judged by counting many draws from a seeded runtime. The last class
 * checks slots and starting target on the play map itself.
 */
using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Scenes;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using HeroController = Stockadia.Game.Hero.Hero;

namespace Stockadia.Game.Tests.Zombies;

/// <summary>A play area with a hero, a target manager and a build grid of empty slots.</summary>
internal sealed class TargetWorld : IDisposable
{
    /// <summary>
    /// Order matters here: the scene callback fills Hero, Manager, Grid and Items, so the scene is
    /// loaded and one frame run before Manager is used to gather the slots.
    /// </summary>
    public TargetWorld(int slots, int seed = 7)
    {
        Runtime = GameScenes.CreateRuntime(seed, null, new Log { Echo = null });
        Runtime.Scenes.Register("Targets", s =>
        {
            Hero = s.CreateEntity("Hero");
            Hero.Tag = "Player";
            Hero.AddComponent<HeroController>();
            Hero.LocalPosition = new Vector3(0, 0, 1);
            Manager = s.CreateEntity("Targets").AddComponent<TargetManager>();
            Grid = TargetWorld.AddGrid(s, slots);
            Items = s.CreateEntity("Items");
        });
        Runtime.Scenes.Load("Targets");
        Host = new HeadlessHost(Runtime);
        Host.RunFrames(1);
        Manager.FindInitSlotList();
    }

    /// <summary>The build grid the target manager looks for, with this many empty slots.</summary>
    public static Entity AddGrid(Scene s, int slots)
    {
        // The manager finds the grid by this name; a grid called anything else leaves it without
        // slots.
        var grid = s.CreateEntity(TargetManager.GridName);
        for (int i = 0; i < slots; i++)
        {
            // Names run Slot00, Slot01 and so on, so a test can tell a slot's name from its place
            // among the children.
            var slot = new Entity($"Slot{i:00}");
            slot.SetParent(grid);
            slot.AddComponent<GridSlot>();
        }
        return grid;
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Filled in by the scene callback, so these four fields hold null until the scene has been
    /// built.
    /// </summary>
    public Entity Hero = null!;
    public TargetManager Manager = null!;
    public Entity Grid = null!;
    public Entity Items = null!;

    /// <summary>
    /// The index is the slot's current place among the grid's children, not the number in its name;
    /// the two differ once a child has been moved.
    /// </summary>
    public GridSlot Slot(int i) => Grid.GetChild(i).GetComponent<GridSlot>()!;

    /// <summary>Places an item of that kind on slot <paramref name="slot"/> at a world position.</summary>
    public Entity Place(int slot, Vector3 pos, XGUITypes.GameItems kind = XGUITypes.GameItems.BARRIER_V1)
    {
        var item = new Entity($"{kind}@{slot}");
        item.AddComponent<GameItem>().GameItems = kind;
        item.SetParent(Items);
        item.Position = pos;
        // This assignment alone ties the item to the grid, as its parent is Items and not the
        // slot. The manager takes no notice until the next InitDesignList.
        Slot(slot)._GameItem = item;
        return item;
    }

    public void Dispose() => Host.Dispose();
}

public class TargetManagerTests
{
    /// <summary>
    /// Covers both ways of having no target: empty slots, and slots that hold nothing but mines.
    /// </summary>
    [Fact]
    public void Without_attackable_items_every_query_returns_the_hero()
    {
        using var w = new TargetWorld(slots: 4);
        var me = new Vector3(5, 0, 5);
        void AllHero(string when)
        {
            // Two of the queries are random, so one call could return the hero by luck; thirty
            // rounds make a wrong choice show.
            for (int i = 0; i < 30; i++)
            {
                Assert.Same(w.Hero, w.Manager.GetRandomTarget_V2(me));
                Assert.Same(w.Hero, w.Manager.GetRandomTarget(me));
                Assert.Same(w.Hero, w.Manager.GetBestTarget(me));
            }
            Assert.True(w.Manager.DesignItems.Count == 0, when);
        }

        AllHero("nothing placed");
        // Both mines lie one unit from the asking point, so they would win at once if they were
        // counted.
        w.Place(1, new Vector3(4, 0, 5), XGUITypes.GameItems.MINE);
        w.Place(3, new Vector3(6, 0, 5), XGUITypes.GameItems.MINE);
        w.Manager.InitDesignList();
        AllHero("only mines placed: mines are never targets");
    }

    [Fact]
    public void Items_count_only_from_the_next_rebuild_and_keep_slot_order_without_mines()
    {
        // Items go in out of slot order, and the nearest one is not the first in the list: the
        // turret is 1 away in slot 3, the mine 2 away in slot 2, the door 3 away in slot 0.
        using var w = new TargetWorld(slots: 5);
        var turret = w.Place(3, new Vector3(1, 0, 0), XGUITypes.GameItems.TURRET_GUN);
        w.Place(2, new Vector3(2, 0, 0), XGUITypes.GameItems.MINE);
        var door = w.Place(0, new Vector3(3, 0, 0), XGUITypes.GameItems.DOOR_V1);
        // Placed during EDIT mode but the list is only rebuilt when the next wave starts.
        Assert.Same(w.Hero, w.Manager.GetBestTarget(Vector3.Zero));

        w.Manager.InitDesignList();
        // List order follows the slots (0, then 3) and skips the mine in slot 2, while the nearest
        // query goes by distance and gives the turret.
        Assert.Equal(new[] { door, turret }, w.Manager.DesignItems);
        Assert.Same(turret, w.Manager.GetBestTarget(Vector3.Zero));

        // At 0.5 this item is nearer than the turret at 1, yet it is ignored until the list is
        // rebuilt.
        var late = w.Place(4, new Vector3(0.5f, 0, 0));
        Assert.Same(turret, w.Manager.GetBestTarget(Vector3.Zero));
        w.Manager.InitDesignList();
        Assert.Same(late, w.Manager.GetBestTarget(Vector3.Zero));
    }

    /// <summary>
    /// The limit is strict: an item at exactly 500 loses to the hero, one at 499.9 wins.
    /// </summary>
    [Theory]
    [InlineData(500f, false)]
    [InlineData(499.9f, true)]
    [InlineData(0.1f, true)]
    public void An_item_wins_over_the_hero_only_when_nearer_than_500(float distance, bool itemWins)
    {
        using var w = new TargetWorld(slots: 1);
        var me = new Vector3(0, 0, 0);
        // The hero stands right beside the zombie: its distance is never compared.
        w.Hero.Position = new Vector3(0.5f, 0, 0);
        var item = w.Place(0, new Vector3(distance, 0, 0));
        w.Manager.InitDesignList();
        Assert.Same(itemWins ? item : w.Hero, w.Manager.GetBestTarget(me));
    }

    [Fact]
    public void Of_two_items_at_the_same_distance_the_earlier_slot_wins()
    {
        using var w = new TargetWorld(slots: 6);
        // Placed on the later slot first, so placement order cannot decide.
        var later = w.Place(4, new Vector3(3, 0, 0));
        // Mirrored positions at 3 and -3 give exactly equal distances from the origin, so only
        // slot order can decide.
        var earlier = w.Place(1, new Vector3(-3, 0, 0));
        w.Manager.InitDesignList();
        Assert.Same(earlier, w.Manager.GetBestTarget(Vector3.Zero));

        // Move the earlier one slightly nearer to the other side: still a strict comparison on distance.
        earlier.Position = new Vector3(-3.01f, 0, 0);
        // The item in slot 1 is now 3.01 away against 3, so distance overrules slot order. No
        // rebuild happened in between, which shows that positions are read at the time of the
        // query.
        Assert.Same(later, w.Manager.GetBestTarget(Vector3.Zero));
    }

    [Fact]
    public void Slot_order_is_the_order_of_the_grid_children_not_of_their_names()
    {
        using var w = new TargetWorld(slots: 3);
        var slot00 = w.Grid.GetChild(0);
        // Detaching a child and attaching it again moves it to the end of the child list; its name
        // stays the same.
        slot00.SetParent(null);
        slot00.SetParent(w.Grid);          // the grid now reads Slot01, Slot02, Slot00
        // The constructor gathered the slots in their old order, so they have to be gathered again
        // after the move.
        w.Manager.FindInitSlotList();
        Assert.Equal(new[] { "Slot01", "Slot02", "Slot00" }, w.Manager.itemLists.Select(s => s.Entity.Name));

        // Index 2 is now Slot00 and index 0 is Slot01. Both items are 2 away from the origin, so
        // the nearest query below is a tie that the new child order settles.
        var onSlot00 = w.Place(2, new Vector3(2, 0, 0));
        var onSlot01 = w.Place(0, new Vector3(-2, 0, 0));
        w.Manager.InitDesignList();
        Assert.Equal(new[] { onSlot01, onSlot00 }, w.Manager.DesignItems);
        Assert.Same(onSlot01, w.Manager.GetBestTarget(Vector3.Zero));
    }

    /// <summary>
    /// The list is not rebuilt after the items are destroyed, so it still holds dead entries and
    /// the queries themselves must step over them.
    /// </summary>
    [Fact]
    public void A_random_pick_on_a_destroyed_item_falls_back_to_the_nearest_remaining_item_or_the_hero()
    {
        using var w = new TargetWorld(slots: 3, seed: 11);
        var destroyed = w.Place(0, new Vector3(1, 0, 0));   // nearest, but broken after the rebuild
        var near = w.Place(1, new Vector3(2, 0, 0));
        var far = w.Place(2, new Vector3(10, 0, 0));
        w.Manager.InitDesignList();
        Entity.Destroy(destroyed);
        // Destruction takes effect at once; no frame has to run before the queries see it.
        Assert.False(destroyed.IsAlive);

        int nearCount = 0, farCount = 0;
        const int draws = 3000;
        for (int i = 0; i < draws; i++)
        {
            // Each of the three listed items is drawn about equally often. A draw of the dead one
            // turns into near, so near expects 2/3 and far 1/3.
            var t = w.Manager.GetRandomTarget(Vector3.Zero);
            if (t == near) nearCount++;
            else if (t == far) farCount++;
            else Assert.Fail($"unexpected target {t}");
        }
        // A third of the draws pick the broken item and turn to the nearest remaining one.
        Assert.InRange(nearCount / (double)draws, 0.62, 0.71);
        // With 3000 draws the share strays by about 0.009 (one standard deviation), so the bounds
        // leave room for roughly five of those on either side.
        Assert.InRange(farCount / (double)draws, 0.29, 0.38);
        Assert.Same(near, w.Manager.GetBestTarget(Vector3.Zero));

        Entity.Destroy(near);
        Entity.Destroy(far);
        // All three entries are dead now, so every draw must end at the hero.
        for (int i = 0; i < 30; i++) Assert.Same(w.Hero, w.Manager.GetRandomTarget(Vector3.Zero));
        Assert.Same(w.Hero, w.Manager.GetRandomTarget_V2(Vector3.Zero));
    }

    [Fact]
    public void With_items_placed_a_candidate_is_the_hero_a_random_item_or_the_nearest_a_third_each()
    {
        using var w = new TargetWorld(slots: 2, seed: 3);
        var near = w.Place(0, new Vector3(2, 0, 0));
        var far = w.Place(1, new Vector3(9, 0, 0));
        w.Manager.InitDesignList();
        int hero = 0, n = 0, f = 0;
        const int draws = 6000;
        for (int i = 0; i < draws; i++)
        {
            var t = w.Manager.GetRandomTarget_V2(Vector3.Zero);
            // Any other result, null included, is counted nowhere and makes the sum below fall
            // short of the number of draws.
            if (t == w.Hero) hero++; else if (t == near) n++; else if (t == far) f++;
        }
        Assert.Equal(draws, hero + n + f);
        // hero 1/3; nearest 1/3 + half of the random third; far the other half of it.
        Assert.InRange(hero / (double)draws, 0.30, 0.37);
        Assert.InRange(n / (double)draws, 0.46, 0.54);
        // In sixths: the hero gets 2, near gets 2 as the nearest plus 1 from the random picks, and
        // far gets the last 1, about 0.167.
        Assert.InRange(f / (double)draws, 0.14, 0.19);
    }

    [Fact]
    public void A_map_without_a_grid_logs_once_and_leaves_the_slot_list_empty()
    {
        using var w = new TargetWorld(slots: 2);
        // The constructor has already gathered two slots under the right name, so the second
        // search must clear that list and not just fail to add to it.
        w.Grid.Name = "SomethingElse";
        w.Manager.FindInitSlotList();
        Assert.Empty(w.Manager.itemLists);
        // The count covers the whole run, so it also shows that the successful search in the
        // constructor raised no warning.
        Assert.Equal(1, w.Runtime.Log.Warnings);
        // A rebuild from an empty slot list has to work and leave the hero as the only answer.
        w.Manager.InitDesignList();
        Assert.Same(w.Hero, w.Manager.GetRandomTarget_V2(Vector3.Zero));
    }
}

public class TargetManagerMapTests
{
    [Fact]
    public void The_play_map_lists_every_build_grid_slot_in_child_order_and_starts_with_no_targets()
    {
        using var rt = PlayMap.Open(out var host, frames: 1);
        // Locals are disposed in reverse order, so the host goes before the runtime it drives.
        using var _ = host;
        var grid = rt.Scenes.Active!.Find(TargetManager.GridName)!;
        var tm = TargetManager.API!;
        // Without this check, a grid with no children would let the comparison of two empty
        // sequences pass.
        Assert.True(grid.ChildCount > 0);
        Assert.Equal(Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i)), tm.itemLists.Select(s => s.Entity));
        Assert.Empty(tm.DesignItems);
        Assert.Same(HeroController.API!.GetTarget(), tm.GetRandomTarget_V2(Vector3.Zero));
    }
}
