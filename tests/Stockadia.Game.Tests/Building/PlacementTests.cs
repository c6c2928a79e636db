using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Storage;
using XGUITypes;

namespace Stockadia.Game.Tests.Building;

public class PlacementTests
{
    [Fact]
    public void Building_for_coins_charges_the_price_and_the_tap_on_it_refunds_exactly_what_was_paid()
    {
        using var w = new BuildWorld();
        var slot = w.Slot(2, 0);
        w.Select(GameItems.BARRIER_V2);
        w.PivotTo(slot);
        Assert.True(GridEditor.SLOTVALID);
        Assert.Same(slot, w.Editor.SelectedSlot);
        Assert.True(w.Editor.AddIcon!.ActiveSelf);

        float price = w.PriceOf(GameItems.BARRIER_V2);
        w.SetCoins(price);                     // a balance equal to the price is enough
        w.Editor.ClickPlaceItemV2();
        var item = slot.PlacedItem!;
        Assert.NotNull(item);
        Assert.Equal(ItemTemplates.TemplateName(GameItems.BARRIER_V2), item.Name);
        Assert.Same(w.Editor.ItemParent, item.Parent);
        Assert.Equal(price, item.GetComponent<GameItem>()!.price);
        Assert.Same(w.Selector.SelectItemData, slot._SelectItemData);
        Assert.Equal(0f, w.Coins);
        Assert.True(w.Editor.AddIcon!.ActiveSelf);     // the icons wait for the next selection

        // The shop's price changes later: the refund is still what was paid.
        w.Selector.SelectItemData!.PRC_1 = 999f;
        w.Editor.ClickPlaceItemV2();
        w.Host.RunFrames(1);
        Assert.Null(slot.PlacedItem);
        Assert.Null(slot._SelectItemData);
        Assert.Equal(price, w.Coins);
        Assert.False(item.IsAlive);
    }

    [Fact]
    public void Too_few_coins_no_selection_or_a_free_slot_tap_outside_the_grid_change_nothing()
    {
        using var w = new BuildWorld();
        var slot = w.Slot(-2, 1);
        w.Select(GameItems.TURRET_V1_GUN);
        w.PivotTo(slot);
        float price = w.PriceOf(GameItems.TURRET_V1_GUN);
        w.SetCoins(price - 0.01f);
        int warned = w.LogCount("Yeterli paran yok");
        w.Editor.ClickPlaceItemV2();
        Assert.Null(slot.PlacedItem);
        Assert.Equal(price - 0.01f, w.Coins, 3);
        Assert.Equal(warned + 1, w.LogCount("Yeterli paran yok"));
        Assert.Equal("NOT ENOUGH COINS", w.Editor.LastRefusal);

        // Off the grid the tap does nothing at all, whatever the balance.
        w.PivotAway();
        Assert.False(GridEditor.SLOTVALID);
        w.SetCoins(1000f);
        w.Editor.ClickPlaceItemV2();
        w.Editor.ClickPlaceItem();
        Assert.Null(slot.PlacedItem);
        Assert.Equal(1000f, w.Coins);
    }

    [Fact]
    public void Quarter_turns_of_the_preview_go_into_the_item_and_an_occupied_slot_hands_its_turn_back()
    {
        using var w = new BuildWorld();
        var item = w.Build(2, -1, GameItems.BARRIER_V1, quarterTurns: 3);
        Assert.Equal(270f, item.LocalEulerAngles.Y, 2);

        // Four turns bring the preview back; the others angles stay 0.
        var slot = w.Slot(3, -1);
        w.PivotAway(); w.PivotTo(slot);
        for (int i = 0; i < 4; i++) slot.RotateGrid();
        Assert.Equal(270f, w.Holo.GetCurrentEulerAngles().Y, 2);
        slot.RotateGrid();
        Assert.Equal(0f, w.Holo.GetCurrentEulerAngles().Y, 2);
        Assert.Equal(0f, w.Holo.CurrentModel!.LocalEulerAngles.X, 2);

        // Selecting the turned item makes its 270 the turn of the next placement.
        w.PivotAway(); w.PivotTo(w.Slot(2, -1));
        Assert.Equal(270f, w.Holo.GetCurrentEulerAngles().Y, 2);
        Assert.True(w.Editor.DeleteIcon!.ActiveSelf);
        var next = w.Build(2, 1, GameItems.BARRIER_V1);
        Assert.Equal(270f, next.LocalEulerAngles.Y, 2);

        // Rotating on an occupied slot turns the item standing there too.
        w.PivotAway(); w.PivotTo(w.Slot(2, 1));
        w.Slot(2, 1).RotateGrid();
        Assert.Equal(0f, next.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Stock_places_without_coins_runs_out_and_takes_a_piece_back_to_its_own_counter()
    {
        var prefs = new MemoryPreferenceStore();
        using (var w = new BuildWorld(prefs))
        {
            w.Select(GameItems.MINE);
            var purchase = w.Editor._XGUIItemPurchaseList!;
            float one = w.PriceOf(GameItems.MINE);
            // One piece with exactly its price: the stock rises by one and the balance drops to 0.
            w.SetCoins(one);
            purchase.ClickBuyNow(purchase.Buy_1!);
            Assert.Equal(0f, w.Coins);
            Assert.Equal(1, SAVE.Item_Get("MINE"));
            // Too few coins for the five-pack: nothing at all changes.
            w.SetCoins(purchase.Buy_5!.Price - 1);
            purchase.ClickBuyNow(purchase.Buy_5!);
            Assert.Equal(1, SAVE.Item_Get("MINE"));
            Assert.Equal(purchase.Buy_5!.Price - 1, w.Coins);
            Assert.Equal("01", purchase.itemCountLB!.Text);

            var a = w.Slot(3, 0);
            w.PivotTo(a);
            w.SetCoins(0f);
            w.Editor.ClickPlaceItem();
            Assert.NotNull(a.PlacedItem);
            Assert.Equal(0, SAVE.Item_Get("MINE"));
            Assert.Equal("00", purchase.itemCountLB!.Text);
            // The template's price is what a stock piece refunds when tapped away.
            Assert.Equal(one, a.PlacedItem!.GetComponent<GameItem>()!.price);

            var b = w.Slot(-3, 0);
            w.PivotAway(); w.PivotTo(b);
            w.Editor.ClickPlaceItem();
            Assert.Null(b.PlacedItem);
            Assert.Equal(1, w.LogCount("Item yok - satın al"));

            // Taking the mine back while the shop shows another item returns it to the mine counter.
            w.Select(GameItems.BARRIER_V1);
            w.PivotAway(); w.PivotTo(a);
            w.Editor.ClickPlaceItem();
            Assert.Null(a.PlacedItem);
            Assert.Equal(1, SAVE.Item_Get("MINE"));
            Assert.Equal(0, SAVE.Item_Get("BARRIER_V1"));
        }
        // The stock outlasts the run: a new play of the map finds it.
        using var again = new BuildWorld(prefs);
        Assert.Equal(1, SAVE.Item_Get("MINE"));
    }

    [Fact]
    public void One_slot_stays_selected_until_it_is_left_and_only_the_pivot_changes_a_slots_look()
    {
        using var w = new BuildWorld();
        var a = w.Slot(2, 0);
        var b = w.Slot(2, 1);
        var look = (GridSlot s) => s.Entity.GetComponent<MeshRenderer>()!.Material;
        w.PivotTo(a);
        Assert.Same(a, w.Editor.SelectedSlot);
        Assert.Same(a.SelectMesh, look(a));

        // A second body on the pivot's layer, untagged, enters B while A is selected: nothing changes.
        var probe = new Entity("Probe") { Layer = BuildRig.PivotLayer };
        w.Scene.Add(probe);
        probe.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.IsTrigger = true; c.TriggerLayers = 1 << BuildRig.PivotLayer; });
        probe.Position = b.Entity.Position + new Vector3(0, 0.3f, 0);
        w.Host.RunFrames(2);
        Assert.Same(a, w.Editor.SelectedSlot);
        Assert.True(w.Holo.IsView);

        // Leaving B clears the selection although the pivot still stands on A.
        probe.Position = new Vector3(0, 0.3f, 0);
        w.Host.RunFrames(2);
        Assert.False(GridEditor.SLOTVALID);
        Assert.False(w.Holo.IsView);
        Assert.False(w.Editor.AddIcon!.ActiveSelf);
        Assert.Same(a, w.Editor.SelectedSlot);        // the last selected slot is kept

        // The untagged body selects B on entering it, but B keeps its normal look.
        probe.Position = b.Entity.Position + new Vector3(0, 0.3f, 0);
        w.Host.RunFrames(2);
        Assert.Same(b, w.Editor.SelectedSlot);
        Assert.Same(b.NormMesh, look(b));

        // The hero's own body never selects anything: only the pivot's layer meets the slots.
        probe.Position = new Vector3(0, 0.3f, 0);
        w.PivotAway();
        var hero = Stockadia.Game.Hero.Hero.API!.Entity;
        hero.Position = a.Entity.Position;
        w.Pivot.LocalPosition = new Vector3(0, 0.3f, 40f);
        w.Host.RunFrames(2);
        Assert.False(GridEditor.SLOTVALID);

        // Leaving EDIT mode hides the grid and ends the selection.
        GameManager.API!.NextWave();
        w.Host.RunFrames(1);
        Assert.False(w.Editor.GridParent!.ActiveSelf);
        Assert.Null(w.Editor.SelectedSlot);
        Assert.Same(b.NormMesh, look(b));
    }

    [Fact]
    public void The_selection_ends_with_the_mode_and_the_slot_under_the_pivot_is_the_one_built_on_next_phase()
    {
        using var w = new BuildWorld();
        var old = w.Slot(2, 0);
        var now = w.Slot(2, 2);
        w.Select(GameItems.BARRIER_V1);
        w.PivotTo(old);
        Assert.True(GridEditor.SLOTVALID);

        // The wave starts with the pivot on a slot: nothing stays selected through it.
        GameManager.API!.NextWave();
        GameManager.API.ZombieCreatorTool!.CancelInvoke();
        w.Host.RunFrames(2);
        Assert.False(GridEditor.SLOTVALID);
        Assert.Null(w.Editor.SelectedSlot);

        // The hero walked on; the next phase selects the slot the pivot stands on now.
        w.PivotTo(now);
        w.Edit();
        Assert.True(GridEditor.SLOTVALID);
        Assert.Same(now, w.Editor.SelectedSlot);
        Assert.True(w.Holo.IsView);
        w.SetCoins(w.PriceOf(GameItems.BARRIER_V1));
        w.Editor.ClickPlaceItemV2();
        w.Host.RunFrames(1);
        Assert.NotNull(now.PlacedItem);
        Assert.Null(old.PlacedItem);

        // A map loaded again starts with nothing selected, whatever the flag said before.
        GridEditor.SLOTVALID = true;
        w.Rt.Scenes.Load(Stockadia.Game.Scenes.GameScenes.ReleaseMAP02);
        w.Host.RunFrames(2);
        Assert.False(GridEditor.SLOTVALID);
    }

    [Fact]
    public void After_a_turn_stepping_the_shop_shows_the_next_item_at_the_turn_it_is_built_with()
    {
        using var w = new BuildWorld();
        w.Select(GameItems.BARRIER_V1);
        var slot = w.Slot(2, 0);
        w.PivotTo(slot);
        slot.RotateGrid();
        Assert.Equal(90f, w.Holo.CurrentModel!.LocalEulerAngles.Y, 2);

        // Stepping to another kind shows its own model: at the same turn as the one built.
        w.Selector.RightClick();
        var shown = w.Holo.CurrentModel!;
        Assert.NotEqual(GameItems.BARRIER_V1, shown.GetComponent<GameItem>()!.GameItems);
        Assert.Equal(90f, shown.LocalEulerAngles.Y, 2);
        Assert.Equal(90f, w.Holo.GetCurrentEulerAngles().Y, 2);
        var kind = XGUIItemSelectSystem.SelectedGameItems;
        w.SetCoins(w.PriceOf(kind));
        w.Editor.ClickPlaceItemV2();
        w.Host.RunFrames(1);
        Assert.Equal(shown.LocalEulerAngles.Y, slot.PlacedItem!.LocalEulerAngles.Y, 2);

        // And stepping back after another turn.
        w.PivotAway(); w.PivotTo(w.Slot(2, 2));
        w.Slot(2, 2).RotateGrid();
        w.Selector.LeftClick();
        Assert.Equal(w.Holo.GetCurrentEulerAngles().Y, w.Holo.CurrentModel!.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_broken_item_leaves_its_slot_free_without_refund_and_the_next_build_is_charged()
    {
        using var w = new BuildWorld();
        var item = w.Build(-2, 0, GameItems.BARRIER_V1);
        var slot = w.Slot(-2, 0);
        w.SetCoins(50f);
        item.GetComponent<Stockadia.Game.Zombies.IDamageable>()!.OnDamageItem(1000f);
        w.Host.RunFrames(1);
        Assert.Null(slot.PlacedItem);
        Assert.Equal(50f, w.Coins);
        Assert.Equal(1, BuildStats.ItemsLost);
        w.PivotAway(); w.PivotTo(slot);
        w.Select(GameItems.BARRIER_V1);
        w.Editor.ClickPlaceItemV2();
        Assert.NotNull(slot.PlacedItem);
        Assert.Equal(50f - w.PriceOf(GameItems.BARRIER_V1), w.Coins);
    }

    [Fact]
    public void The_restore_path_puts_a_named_item_on_a_named_slot_turned_and_priced_without_charging()
    {
        using var w = new BuildWorld();
        w.SetCoins(5f);
        var slot = w.Slot(3, 3);
        var item = w.Editor.RestoreItem(slot.Name, ItemTemplates.TemplateName(GameItems.TURRET_GUN), 90f, 33f)!;
        Assert.Same(item, slot.PlacedItem);
        Assert.Equal(90f, item.LocalEulerAngles.Y, 2);
        Assert.Equal(33f, item.GetComponent<GameItem>()!.price);
        Assert.Equal("TURRET_GUN", slot._SelectItemData!.Name);
        Assert.Equal(w.PriceOf(GameItems.TURRET_GUN), slot._SelectItemData.PRC_1);
        Assert.Equal(5f, w.Coins);
        Assert.Same(w.Editor.NameToPref(item.Name), w.Editor._GameItems.First(t => t.Name == item.Name));
        // Unknown names are refused with a log line.
        Assert.Null(w.Editor.RestoreItem("Slot_99_99", item.Name, 0f));
        Assert.Null(w.Editor.RestoreItem(slot.Name, "Item_NOPE", 0f));
        Assert.Same(item, slot.PlacedItem);
    }
}
