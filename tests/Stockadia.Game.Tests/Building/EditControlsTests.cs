/*
 * Plays the building screen through scripted input actions and checks that they reach the shop
 * selection, the preview's turn, coin placement, purchases and the gun shop. It is one continuous
 * session on a single BuildWorld: every press goes through the local Press helper, and later steps
 * live off the selection, coins and stock that earlier ones left, so their order matters.
 */
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Persistence;
using Stockadia.Platform.Hosting;
using XGUITypes;

namespace Stockadia.Game.Tests.Building;

public class EditControlsTests
{
    [Fact]
    public void The_keys_and_pad_buttons_step_the_shop_build_rotate_and_buy_through_the_highlight()
    {
        using var w = new BuildWorld();
        var input = new ScriptedInput();
        w.Rt.InputSource = input;
        // The frame after each press lets the controls act on it, so the next assertion or press
        // sees the result.
        void Press(string action) { input.Press(action); w.Host.RunFrames(1); }

        int at = w.Selector.SelectedIndex;
        Press(BuildActions.ShopNext);
        Press(BuildActions.WheelDown);
        Assert.Equal(at + 2, w.Selector.SelectedIndex);
        Press(BuildActions.ShopPrev);
        Assert.Equal(at + 1, w.Selector.SelectedIndex);
        w.Select(GameItems.BARRIER_V1);

        var slot = w.Slot(-2, 2);
        w.PivotTo(slot);
        Press(BuildActions.Rotate);
        Assert.Equal(90f, w.Holo.GetCurrentEulerAngles().Y, 2);
        w.SetCoins(100f);
        Press(BuildActions.Place);
        Assert.NotNull(slot.PlacedItem);
        Assert.Equal(90f, slot.PlacedItem!.LocalEulerAngles.Y, 2);

        // The highlight walks over the screen's buttons; pressing it on the one-piece pack buys one.
        var buy1 = w.Editor._XGUIItemPurchaseList!.Buy_1!.Entity;
        // Stops after 40 steps, so a highlight that never reaches the button fails at the
        // assertion below instead of looping forever.
        for (int i = 0; i < 40 && EditControls.API!.Focused != buy1; i++) Press(BuildActions.FocusNext);
        Assert.Same(buy1, EditControls.API!.Focused);
        Press(BuildActions.FocusPress);
        Assert.Equal(1, SAVE.Item_Get("BARRIER_V1"));

        // The gun shop swaps with the item shop, and its buttons join the highlight's round.
        Press(BuildActions.GunShop);
        Assert.True(EditControls.API!.GunShopOpen);
        Assert.False(w.Scene.Find("ItemShop")!.ActiveInHierarchy);
        var rifle = w.Scene.Find("Buy_RIFLE")!;
        for (int i = 0; i < 40 && EditControls.API!.Focused != rifle; i++) Press(BuildActions.FocusNext);
        // Read after the highlight has arrived and right before the press, so that press alone can
        // account for the rise.
        int stock = Stockadia.Game.Arsenal.Armory.API!.GetTotal(Vantor.WEAPONS.RIFLE);
        Press(BuildActions.FocusPress);
        Assert.True(Stockadia.Game.Arsenal.Armory.API!.GetTotal(Vantor.WEAPONS.RIFLE) > stock);
        Press(BuildActions.GunShop);
        Assert.True(w.Scene.Find("ItemShop")!.ActiveInHierarchy);
    }
}
