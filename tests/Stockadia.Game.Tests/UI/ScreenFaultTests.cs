/*
 * Plays the game's scenes in a LayoutTests.Rig and checks what a player would see and touch. The
 * map tests load ReleaseMAP02, change the game through its API objects or by taps, run some
 * frames, and only then read entities back, because the screens are compared after the loop has
 * had time to follow. The shop and card tests start by ending the wave and waiting two seconds.
 * The storage test needs no input: it compares a start on a failing store with a start on the
 * rig's default one.
 */
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Online;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Tests.UI;

/// <summary>Faults a player met on the map's screens, each through the real loop and the real hit test.</summary>
public class ScreenFaultTests
{
    /// <summary>
    /// The entity is looked up anew on each call, so a reading after RunFrames sees the figure as
    /// it stands at that moment.
    /// </summary>
    private static Text3D Spare(LayoutTests.Rig r) => r.Find(HeroRig.BulletCaseCountName).GetComponent<Text3D>()!;

    [Fact]
    public void The_spare_rounds_over_the_hero_are_the_stock_of_the_weapon_in_hand_and_follow_it()
    {
        using var r = new LayoutTests.Rig(GameScenes.ReleaseMAP02);
        var armory = Armory.API!;
        Assert.Equal("", Spare(r).Text);   // the pistol's stock has no end: no figure

        // The order of the two kinds matters: the loop ends with the rifle in hand, and the stock
        // checks below rely on that.
        foreach (var kind in new[] { WEAPONS.SHOTGUN, WEAPONS.RIFLE })
        {
            Hero.Hero.API!.ChangeWeapon(kind);
            r.Host.RunFrames(1);
            Assert.Equal(armory.GetTotal(kind).ToString(System.Globalization.CultureInfo.InvariantCulture), Spare(r).Text);
        }
        int before = armory.GetTotal(WEAPONS.RIFLE);
        armory.Add(WEAPONS.RIFLE, 30);
        r.Host.RunFrames(1);
        Assert.Equal((before + 30).ToString(System.Globalization.CultureInfo.InvariantCulture), Spare(r).Text);
        armory.Add(WEAPONS.SHOTGUN, 5);   // another kind's stock leaves the figure alone
        r.Host.RunFrames(1);
        Assert.Equal((before + 30).ToString(System.Globalization.CultureInfo.InvariantCulture), Spare(r).Text);

        // The spare figure stands a clear line under the magazine count (both are centred on their points).
        var mag = r.Find(HeroRig.BulletCountName).GetComponent<Text3D>()!;
        float gap = mag.Entity.LocalPosition.Y - Spare(r).Entity.LocalPosition.Y;
        // A line is taken as 1.1 times its CharacterSize, so two centred lines just touch at half
        // the sum of both heights; 0.1 more is the clear space. With both sizes at 1 the gap must
        // be at least 1.1 * 2 / 2 + 0.1 = 1.2.
        Assert.True(gap >= 1.1f * (mag.CharacterSize + Spare(r).CharacterSize) / 2 + 0.1f, $"gap {gap}");
    }

    [Fact]
    public void The_gun_shop_stands_alone_the_next_wave_card_and_the_video_button_step_aside_and_come_back()
    {
        using var r = new LayoutTests.Rig(GameScenes.ReleaseMAP02);
        GameManager.API!.EndWave();
        r.Host.RunSeconds(2f);
        var ads = VideoAdsSystem.API!.AdsButton!;
        // The button is switched on by hand, so that there is something for the shop to hide and
        // later bring back.
        ads.SetActive(true);
        var preview = r.Find("WaveInfoView");
        Assert.True(preview.ActiveInHierarchy);

        Assert.True(r.Input.Tap(r.Rt, r.Find("OpenGunShop")));
        r.Host.RunFrames(30);
        Assert.True(EditControls.API!.GunShopOpen);
        Assert.False(preview.ActiveSelf);
        Assert.False(ads.ActiveSelf);
        Assert.Empty(LayoutCheck.Run(r.Rt, TextMeasure.Default, "gun shop"));

        Assert.True(r.Input.Tap(r.Rt, r.Find("BackToBuild")));
        r.Host.RunFrames(30);
        Assert.False(EditControls.API.GunShopOpen);
        Assert.True(preview.ActiveSelf);
        Assert.True(ads.ActiveSelf);
    }

    [Fact]
    public void A_click_on_a_closing_card_over_a_shop_button_is_taken_by_the_card_alone()
    {
        using var r = new LayoutTests.Rig(GameScenes.ReleaseMAP02);
        GameManager.API!.EndWave();
        r.Host.RunSeconds(2f);
        // Every outcome the card reports is appended here, so the comparison with a one-element
        // array below also proves that the callback ran once.
        var result = new List<AdResult>();
        var card = HouseAdCard.Open(r.Canvas, "A HEADLINE", "Some text", "icon_coin", result.Add);
        r.Host.RunFrames(2);
        var close = card.Entity.FindChild("AdButton")!;
        float coins = CaseSystem.API!.GetCoin();
        // A point of the card's CLOSE that lies over one of the shop's packs (the canvas is 1:1 here).
        var centre = r.Rt.UI.ScreenPointOf(close)!.Value;
        System.Numerics.Vector2? over = null;
        // Tries points around the button's centre in steps of 5. Both loops test over == null, so
        // the search ends at the first point where CLOSE heads the hit list and a Buy_ entity is
        // also among the hits.
        for (int dx = -155; dx <= 155 && over == null; dx += 5)
            for (int dy = -40; dy <= 40 && over == null; dy += 5)
            {
                var p = centre + new System.Numerics.Vector2(dx, dy);
                var hits = r.Rt.UI.HitAll(p);
                if (hits.Count > 0 && hits[0].Entity == close && hits.Any(h => h.Entity.Name.StartsWith("Buy_", StringComparison.Ordinal))) over = p;
            }
        Assert.True(over != null, "no pack button lies under the card's button");
        r.Rt.UI.ClickLog.Clear();

        // Press and release are sent in separate frames at the same point, and the 30 frames after
        // the release give the card time to close and leave the scene.
        r.Input.Touch(0, Stockadia.Platform.Input.TouchPhase.Began, over!.Value);
        r.Host.RunFrames(1);
        r.Input.Touch(0, Stockadia.Platform.Input.TouchPhase.Ended, over.Value);
        r.Host.RunFrames(30);
        Assert.Equal(new[] { AdResult.ClosedEarly }, result);
        Assert.Equal(new[] { close.Name }, r.Rt.UI.ClickLog);
        // An unchanged balance shows that the pack below was not bought as well.
        Assert.Equal(coins, CaseSystem.API.GetCoin());
        Assert.Null(r.Scene.FindFirst<HouseAdCard>());
    }

    [Fact]
    public void The_holograms_floating_lines_read_from_the_build_camera_and_stay_under_the_slots_mark()
    {
        using var r = new LayoutTests.Rig(GameScenes.ReleaseMAP02);
        var holo = Hologram.API!;
        // Without this check an empty list would let the loop below pass without testing anything.
        Assert.NotEmpty(holo.HologramItems);
        foreach (var model in holo.HologramItems)
        {
            var info = model.GetComponent<HologramInfo>()!;
            var text = info.InfoLB!;
            // The longest text: price, power and damage.
            int lines = Hologram.InfoText(new ItemSetPriceData { PRC_1 = 100, Power = 45, Damage = 12 }).Split('\n').Length;
            // The text is centred on LookAtObj, so half of its height rises above that point:
            // three lines at a CharacterSize of 0.2, for instance, reach 3 * 1.1 * 0.2 / 2 = 0.33
            // higher. The mark's lower edge is taken as 0.35 under MarkHeight, and 0.05 more must
            // stay free.
            float top = info.LookAtObj!.LocalPosition.Y + lines * 1.1f * text.CharacterSize / 2;
            Assert.True(top < BuildRig.MarkHeight - 0.35f - 0.05f, $"{model.Name}: the text reaches {top}, the mark starts at {BuildRig.MarkHeight - 0.35f}");
            Assert.True(text.MinPixels >= 14f, $"{model.Name}: {text.MinPixels} px");
        }
    }

    [Theory]
    [InlineData(GameScenes.MainScene)]
    [InlineData(GameScenes.ReleaseMAP02)]
    public void A_data_folder_that_keeps_nothing_is_said_on_screen(string scene)
    {
        using (var r = new LayoutTests.Rig(scene, new LayoutTests.FailingStore()))
        {
            var notice = r.Scene.FindFirst<Stockadia.Game.UI.StorageNotice>()!;
            Assert.True(notice.Label!.IsVisible && notice.Strip!.IsVisible);
            // The label may break the message over several lines, so line breaks are turned back
            // into spaces before the comparison.
            Assert.Equal(new LayoutTests.FailingStore().Problem, notice.Label.Text.Replace('\n', ' '));
        }
        using (var r = new LayoutTests.Rig(scene))
        {
            var notice = r.Scene.FindFirst<Stockadia.Game.UI.StorageNotice>()!;
            Assert.False(notice.Label!.IsVisible);
            Assert.False(notice.Strip!.IsVisible);
        }
    }
}
