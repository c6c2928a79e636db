/*
 * Drives the combat HUD's buttons, read-outs and desktop keys in a new CombatWorld per test and
 * reads back labels, colours, flags and hero state. An action goes in as a click, a key or axis on
 * w.Input, or a direct call. Input on w.Input is picked up by a frame, so w.Frames or w.Seconds
 * must follow it, while clicks and HUD calls are checked at once. Auto-shoot flags sit in a
 * MemoryPreferenceStore, which a test can fill before the world starts and read afterwards.
 */
using Stockadia.Game.Arsenal;
using Stockadia.Game.Controls;
using Stockadia.Game.Tests.Heroes;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Storage;
using Vantor;

namespace Stockadia.Game.Tests.Controls;

public class AutoShootButtonTests
{
    [Fact]
    public void Each_kind_remembers_its_flag_and_the_rocket_hides_the_switch_and_stops_hold_to_fire()
    {
        var prefs = new MemoryPreferenceStore();
        using var w = new CombatWorld(prefs: prefs);
        var changer = w.Hud!.Changer;
        var auto = w.Hud.AutoShoot;

        changer.ClickWeaponButton(WEAPONS.SHOTGUN);
        auto.OnClick();
        Assert.Equal("OFF", auto.StatusLB!.Text);
        Assert.Equal(new Color(1, 0, 0, 1), auto.StatusLB.Color);
        Assert.False(w.Hud.Swipe.AutoShotEn);

        changer.ClickWeaponButton(WEAPONS.RIFLE);
        Assert.Equal("ON", auto.StatusLB.Text);
        Assert.Equal(new Color(0, 1, 0, 1), auto.StatusLB.Color);
        changer.ClickWeaponButton(WEAPONS.SHOTGUN);
        Assert.Equal("OFF", auto.StatusLB.Text);
        // The fallback of 1 makes this a real check: a key that was never written would read 1, so
        // 0 shows that the click stored the off flag under the weapon's own name.
        Assert.Equal(0, prefs.GetInt("SHOTGUN", 1));

        changer.ClickWeaponButton(WEAPONS.ROCKET);
        Assert.False(auto.Body!.ActiveSelf);
        Assert.False(w.Hud.Swipe.AutoShotEn);
        // Nobody clicked auto-shoot off for the rocket, yet its key reads 0 against a fallback of
        // 1, so selecting the rocket stores the off flag itself.
        Assert.Equal(0, prefs.GetInt("ROCKET", 1));

        // The sniper has no stored flag, so it reads on. Leaving the rocket must therefore bring
        // back the switch and hold-to-fire together.
        changer.ClickWeaponButton(WEAPONS.SNIPER);
        Assert.True(auto.Body.ActiveSelf);
        Assert.Equal("ON", auto.StatusLB.Text);
        Assert.True(w.Hud.Swipe.AutoShotEn);
    }

    [Fact]
    public void A_new_play_scene_shows_ON_and_turns_the_GUN_flag_back_on()
    {
        var prefs = new MemoryPreferenceStore();
        // Both flags are stored as off before the world exists. Scene start then sets GUN back to
        // 1 but leaves RIFLE off, so the reset is limited to the starting weapon's key and does
        // not wipe the player's other choices.
        prefs.SetInt("GUN", 0);
        prefs.SetInt("RIFLE", 0);
        using var w = new CombatWorld(prefs: prefs);
        Assert.Equal("ON", w.Hud!.AutoShoot.StatusLB!.Text);
        Assert.True(w.Hud.Swipe.AutoShotEn);
        Assert.Equal(1, prefs.GetInt("GUN"));
        Assert.False(w.Hud.AutoShoot.GetStatus(WEAPONS.RIFLE));
        Assert.True(w.Hud.AutoShoot.GetStatus(WEAPONS.SHOTGUN));    // absent key reads on
    }

    [Fact]
    public void Exactly_the_clicked_weapon_button_is_highlighted()
    {
        using var w = new CombatWorld();
        var buttons = w.Hud!.Changer.WeaponButtons;
        Assert.DoesNotContain(buttons, b => b.Selected);         // nothing selected at start
        buttons[3].OnClick();
        // Comparing the whole filtered list checks two things at once: button 3 is selected, and
        // no other button is.
        Assert.Equal(new[] { buttons[3] }, buttons.Where(b => b.Selected));
        Assert.Equal(buttons[3].SelectedColor, buttons[3].BackWidget!.Color);
        Assert.Equal(buttons[0].OffColor, buttons[0].BackWidget!.Color);
        Assert.Equal(buttons[3].WEAPONS_TYPE, w.Hero.SelectedWeapon);
    }

    [Fact]
    public void Weapon_buttons_show_the_reserve_stock_of_their_own_kind_only()
    {
        using var w = new CombatWorld();
        w.Seconds(0.6f);                                           // the armory's start announcement
        var byKind = w.Hud!.Changer.WeaponButtons.ToDictionary(b => b.WEAPONS_TYPE);
        Assert.Equal(w.Armory.GetTotal(WEAPONS.RIFLE).ToString(), byKind[WEAPONS.RIFLE].BulletCountLB!.Text);
        // Kept from before the rifle's stock grows, so the comparison below shows that a rifle
        // change leaves the shotgun's label alone.
        string shotgun = byKind[WEAPONS.SHOTGUN].BulletCountLB!.Text;

        // No frame runs between this call and the reads below, so the label has to follow the
        // stock within Add itself.
        w.Armory.Add(WEAPONS.RIFLE, 60);
        Assert.Equal(w.Armory.GetTotal(WEAPONS.RIFLE).ToString(), byKind[WEAPONS.RIFLE].BulletCountLB!.Text);
        Assert.Equal(shotgun, byKind[WEAPONS.SHOTGUN].BulletCountLB!.Text);
        // The pistol has no reserve figure. Its button shows dashes for that, while the HUD's
        // spare text stays empty.
        Assert.Equal("--", byKind[WEAPONS.GUN].BulletCountLB!.Text);
    }
}

public class ReloadButtonTests
{
    [Fact]
    public void The_blink_is_a_quarter_second_square_wave_that_a_second_BlinkOn_does_not_restart()
    {
        using var w = new CombatWorld();
        var r = w.Hud!.Reload;
        var icon = r.ReloadIcon!;
        r.BlinkOn();
        Assert.Equal(r.blinkOnColor, icon.Color);
        w.Seconds(0.15f);
        // Called 0.15 s into the on half. Had it restarted the wave, the check at 0.3 s would be
        // only 0.15 s into a new on half, and the icon would still show blinkOnColor.
        r.BlinkOn();
        w.Seconds(0.15f);                        // 0.3 s: off half
        Assert.Equal(r.blinkOffColor, icon.Color);
        w.Seconds(0.25f);                        // 0.55 s: on half
        Assert.Equal(r.blinkOnColor, icon.Color);

        r.BlinkOff();
        Assert.Equal(r.blinkOffColor, icon.Color);
        // One second is two whole periods, so a blink that was still running would be back in its
        // on half here (1.55 s is 0.05 s into a period) and the check would catch it.
        w.Seconds(1f);
        Assert.Equal(r.blinkOffColor, icon.Color);
        Assert.False(r.IsBlinking);
    }
}

public class CombatHudTests
{
    [Theory]
    [InlineData(75f, "%75", 0.75f)]
    [InlineData(-12f, "%-12", -0.12f)]
    [InlineData(100f, "%100", 1f)]
    public void SetHeart_writes_the_sign_then_the_number_and_fills_the_bar(float value, string text, float fill)
    {
        using var w = new CombatWorld();
        w.Hud!.Hud.SetHeart(value);
        Assert.Equal(text, w.Hud.Hud.HeartValue!.Text);
        // The fill is the value divided by 100 and is not held at zero: -12 gives -0.12. The last
        // argument compares to five decimals, because the division is done in floats.
        Assert.Equal(fill, w.Hud.Hud.HeartSlide!.Value, 5);
    }

    [Fact]
    public void SetBulletHUD_fills_the_2D_label_and_both_3D_texts()
    {
        using var w = new CombatWorld();
        // One call through HudApi must reach both displays: the first number goes to the 2D label
        // and the 3D magazine text, the second only to the 3D spare text.
        w.Hud!.HudApi.SetBulletHUD(30, 10);
        Assert.Equal("30", w.Hud.Hud.BulletLB!.Text);
        Assert.Equal("30", w.Hud.HudApi.BulletCountTXT!.Text);
        Assert.Equal("10", w.Hud.HudApi.BulletCaseCountTXT!.Text);
        w.Hud.HudApi.SetBulletHUD(12, -1);   // a stock without end: no spare figure
        Assert.Equal("", w.Hud.HudApi.BulletCaseCountTXT.Text);
    }

    [Fact]
    public void An_earlier_close_is_not_cancelled_by_a_later_reload_view()
    {
        using var w = new CombatWorld();
        var ind = w.Hud!.Indicator;
        ind.ReloadView(2f);
        Assert.True(ind.Body!.ActiveSelf);
        w.Seconds(1f);
        // The first view closes at 2 s. This one, opened at 1 s for 3 s, would close at 4 s, but
        // it does not withdraw the earlier close, so the indicator is already hidden at 2.05 s.
        ind.ReloadView(3f);
        w.Seconds(1.05f);                       // the first close time
        Assert.False(ind.Body.ActiveSelf);
        w.Seconds(2f);
        Assert.False(ind.Body.ActiveSelf);

        // Closing by hand after 1 s hides the view at once. The wait of 1.1 s then runs past the
        // close still due at 2 s, which must not show the view again.
        ind.ReloadView(2f);
        w.Seconds(1f);
        w.Hud.HudApi.CloseReloadView();
        Assert.False(ind.Body.ActiveSelf);
        w.Seconds(1.1f);
        Assert.False(ind.Body.ActiveSelf);
    }

    [Fact]
    public void The_start_read_outs_show_the_pistol_magazine()
    {
        using var w = new CombatWorld();
        var gun = w.Weapon(WEAPONS.GUN);
        // The expected text comes from the weapon itself, so the test still holds when the
        // magazine size changes.
        Assert.Equal(gun.CURRENT_BULLET_COUNT.ToString(), w.Hud!.Hud.BulletLB!.Text);
        Assert.Equal("", w.Hud.HudApi.BulletCaseCountTXT!.Text);   // no spare figure for the pistol
    }
}

public class DesktopControlsTests
{
    [Fact]
    public void Walk_keys_push_the_stick_while_no_finger_steers_and_release_it_afterwards()
    {
        using var w = new CombatWorld();
        w.Input.SetAxis(ActionNames.MoveX, 1f).SetAxis(ActionNames.MoveY, 1f);
        w.Frames(1);
        var off = w.Hud!.Joystick._JoyOffset;
        // Two full axes would make a vector about 1.41 long. The offset is held to length 1, so
        // walking diagonally pushes no harder than walking straight.
        Assert.Equal(1f, off.Length(), 4);
        Assert.True(off.X < 0 && off.Y < 0);      // points back from the push, like a finger's offset
        w.Input.SetAxis(ActionNames.MoveX, 0f).SetAxis(ActionNames.MoveY, 0f);
        w.Frames(1);
        Assert.Equal(System.Numerics.Vector2.Zero, w.Hud.Joystick._JoyOffset);
    }

    [Fact]
    public void Number_keys_select_through_the_weapon_buttons_and_mouse_motion_turns_like_a_swipe()
    {
        using var w = new CombatWorld();
        // The index counts from zero and is the same for the key and the button: entry 2 is the
        // sniper in both lists.
        w.Input.Press(ActionNames.Weapon[2]);
        w.Frames(1);
        Assert.Equal(WEAPONS.SNIPER, w.Hero.SelectedWeapon);
        Assert.True(w.Hud!.Changer.WeaponButtons[2].Selected);

        float yaw = w.Hero.Entity.LocalEulerAngles.Y;
        w.Input.SetAxis(ActionNames.MouseTurn, 100f);
        w.Frames(1);
        // An axis keeps its value until it is set again, so without this the same 100 pixels would
        // be added in each later frame.
        w.Input.SetAxis(ActionNames.MouseTurn, 0f);
        // A 100-pixel movement on a 1920-pixel screen asks for 48 degrees more.
        Assert.Equal(yaw + 48f, Stockadia.Game.Hero.PlayerV1.Instance!.TargetYaw, 2);

        // The turn keys and the look stick turn at a steady rate.
        var player = Stockadia.Game.Hero.PlayerV1.Instance!;
        // The second that follows lets the mouse's turn play out, so that it is not counted in the
        // turn measured from here on.
        player.OnRotate(0);
        w.Seconds(1f);
        float before = player.Entity.LocalEulerAngles.Y;
        w.Input.SetAxis(ActionNames.Turn, 1f);
        w.Seconds(1f);
        w.Input.SetAxis(ActionNames.Turn, 0f);
        // DeltaAngle takes the short way round, so passing 360 does no harm: from 350 to 20 is 30.
        // The measure holds only while one second's turn stays below 180 degrees.
        float turned = Stockadia.Platform.Mathx.DeltaAngle(before, player.Entity.LocalEulerAngles.Y);
        Assert.InRange(turned, DesktopControls.StickTurnSpeed * 0.8f, DesktopControls.StickTurnSpeed * 1.05f);
    }

    [Fact]
    public void Fire_taps_once_and_holding_fires_every_cool_down_only_with_auto_shoot_on()
    {
        using var w = new CombatWorld();
        w.Hud!.AutoShoot.OnClick();                 // off: holding does not fire
        w.Arm();
        var gun = w.Weapon(WEAPONS.GUN);
        int start = gun.CURRENT_BULLET_COUNT;
        w.Input.Hold(ActionNames.Fire);
        w.Seconds(1.2f);
        Assert.Equal(start - 1, gun.CURRENT_BULLET_COUNT);
        w.Input.Release(ActionNames.Fire);
        w.Frames(1);
        // Read after the release and one more frame, so a second shot fired by letting go would
        // show up too.
        Assert.Equal(1, Stockadia.Game.Hero.CombatStats.ShotsFired);
    }

    [Fact]
    public void Holding_fire_with_auto_shoot_on_fires_at_a_zombie_in_the_line_of_fire_every_cool_down()
    {
        using var w = new CombatWorld(s => Stockadia.Game.Tests.Heroes.ShotResolutionTests.Zombie(s, "Target", new System.Numerics.Vector3(0, 0, 8), 1e6f));
        // The target's collider is handed to the aim system directly, since holding fire needs a
        // zombie in the line of fire.
        w.Hero.AutoAimSystem!.AddZombie(w.Scene.Find("Target")!.Find("AimCollider")!);
        w.Arm();
        w.Frames(20);
        var gun = w.Weapon(WEAPONS.GUN);
        int start = gun.CURRENT_BULLET_COUNT;
        w.Input.Hold(ActionNames.Fire);
        w.Seconds(1f);
        w.Input.Release(ActionNames.Fire);
        int fired = start - gun.CURRENT_BULLET_COUNT;
        // The first shot comes at once, so one second holds at most the rounded-up number of
        // cool-downs: with a delay of 0.3 s, shots at 0, 0.3, 0.6 and 0.9 s make 4. The lower
        // bound of 2 proves that holding repeats the shot.
        Assert.InRange(fired, 2, (int)MathF.Ceiling(1f / gun.SHOOT_DELAY));
    }
}
