/*
 * Feeds simulated finger touches into a full combat world and checks how the joystick, the swipe
 * area and the HUD buttons share them. A touch is queued with a finger id, a phase and a screen
 * position, and the next frame handles it, so each step is a Touch followed by Frames. Where a
 * finger first lands decides who gets it: around (300, 300) the joystick, further right the swipe
 * area, and on a button only that button. A moving swipe finger turns the hero, a resting one asks
 * for automatic fire, and a short tap fires once.
 */
using System.Numerics;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Tests.Heroes;
using Stockadia.Platform.Input;
using Vantor;

namespace Stockadia.Game.Tests.Controls;

public class JoystickTests
{
    /// <summary>
    /// A point inside the joystick area. Drags are expressed as Start plus a shift in pixels.
    /// </summary>
    private static readonly Vector2 Start = new(300, 300);

    [Fact]
    public void A_drag_twice_the_limit_away_stops_the_knob_at_the_limit_with_an_offset_of_length_one()
    {
        using var w = new CombatWorld();
        var stick = w.Hud!.Joystick;
        // Read before the touch, because the base leaves this place when a finger lands and must
        // come back to exactly here.
        var rest = stick.Entity.Position;
        w.Input.Touch(0, TouchPhase.Began, Start);
        w.Frames(1);
        Assert.True(stick.IsSteering);
        var basePos = stick.Entity.Position;
        Assert.NotEqual(rest, basePos);

        w.Input.Touch(0, TouchPhase.Moved, Start + new Vector2(2 * stick.stickLimit, 0));
        w.Frames(1);
        Assert.Equal(1f, stick._JoyOffset.Length(), 3);
        // The offset runs from the finger back to the base, so a drag to the right gives a
        // negative X. The length is cut to 1 although the drag was twice the limit.
        Assert.Equal(-1f, stick._JoyOffset.X, 3);
        Assert.Equal(stick.stickLimit, Vector3.Distance(stick.point!.Position, basePos), 2);

        // Positions are absolute, not steps from the last move. This one is straight above Start,
        // so X returns to 0 and half the limit gives −0.5 on Y.
        w.Input.Touch(0, TouchPhase.Moved, Start + new Vector2(0, stick.stickLimit / 2));
        w.Frames(1);
        Assert.Equal(0f, stick._JoyOffset.X, 3);
        Assert.Equal(-0.5f, stick._JoyOffset.Y, 3);

        w.Input.Touch(0, TouchPhase.Ended, Start + new Vector2(0, stick.stickLimit / 2));
        w.Frames(1);
        Assert.Equal(Vector2.Zero, stick._JoyOffset);
        Assert.Equal(rest, stick.Entity.Position);
        Assert.Equal(rest, stick.RestPosition);
        Assert.False(stick.IsSteering);
    }

    [Fact]
    public void A_second_finger_on_the_joystick_area_changes_nothing_and_touches_elsewhere_are_ignored()
    {
        using var w = new CombatWorld();
        var stick = w.Hud!.Joystick;
        w.Input.Touch(3, TouchPhase.Began, new Vector2(1500, 500));   // the swipe area
        w.Frames(1);
        Assert.False(stick.IsSteering);

        w.Input.Touch(0, TouchPhase.Began, Start);
        w.Frames(1);
        var basePos = stick.Entity.Position;
        w.Input.Touch(1, TouchPhase.Began, Start + new Vector2(100, 50));
        // Both phases of the second finger are queued before a single frame, so its landing and
        // its movement are handled together.
        w.Input.Touch(1, TouchPhase.Moved, Start + new Vector2(150, 50));
        w.Frames(1);
        Assert.Equal(basePos, stick.Entity.Position);
        // Finger 0 has not moved since it landed, so any offset here could only have come from the
        // second finger.
        Assert.Equal(Vector2.Zero, stick._JoyOffset);
    }

    [Fact]
    public void Pushing_the_stick_up_by_half_walks_the_hero_forwards_at_half_speed()
    {
        using var w = new CombatWorld();
        var player = PlayerV1.Instance!;
        w.Input.Touch(0, TouchPhase.Began, Start);
        w.Frames(1);
        w.Input.Touch(0, TouchPhase.Moved, Start + new Vector2(0, w.Hud!.Joystick.stickLimit / 2));
        // A few frames pass before the start position is taken, so that the measured second holds
        // steady walking only.
        w.Frames(5);
        var from = player.Entity.Position;
        w.Seconds(1f);
        var moved = player.Entity.Position - from;
        // Half the stick limit gives half of player.speed, with 2% of full speed allowed either
        // way. The hero faces +Z, so forward movement shows on Z.
        Assert.InRange(moved.Z, player.speed * 0.48f, player.speed * 0.52f);
    }
}

public class SwipeTests
{
    [Fact]
    public void A_hundred_pixel_swipe_right_on_a_1920_screen_asks_for_48_degrees_more()
    {
        using var w = new CombatWorld();
        var player = PlayerV1.Instance!;
        float yaw = player.Entity.LocalEulerAngles.Y;
        w.Input.Touch(2, TouchPhase.Began, new Vector2(1400, 500));
        w.Frames(1);
        Assert.True(w.Hud!.Swipe.IsTracking);
        w.Input.Touch(2, TouchPhase.Moved, new Vector2(1500, 500));
        w.Frames(1);
        // The swipe changes only the target at once: 100 pixels at 0.48 degrees each. The body
        // follows over the next frames, hence the two-second wait below.
        Assert.Equal(yaw + 48f, player.TargetYaw, 2);
        w.Seconds(2f);
        // Compared with plain 48 rather than yaw + 48, so this also relies on the hero starting at
        // a yaw of 0.
        Assert.Equal(48f, player.Entity.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void A_resting_finger_asks_to_fire_every_frame_only_with_auto_shoot_on_and_in_ATTACK_mode()
    {
        using var w = new CombatWorld();
        var swipe = w.Hud!.Swipe;
        w.Hud.AutoShoot.OnClick();                    // off
        w.Arm();
        var gun = w.Weapon(WEAPONS.GUN);
        int start = gun.CURRENT_BULLET_COUNT;
        w.Input.Touch(2, TouchPhase.Began, new Vector2(1400, 500));
        w.Frames(1);
        // A resting finger has to be reported again for each frame, so the touch is queued inside
        // the loop.
        for (int i = 0; i < 60; i++) { w.Input.Touch(2, TouchPhase.Stationary, new Vector2(1400, 500)); w.Frames(1); }
        // Two similar names: AutoShoot says that a finger is resting and asking to fire,
        // AutoShotEn says whether the switch allows it. Here the first is true while the second is
        // off, so no round is spent.
        Assert.True(swipe.AutoShoot);
        Assert.Equal(start, gun.CURRENT_BULLET_COUNT);

        // Switch on: the gate still lets only shots at a zombie in the line of fire through.
        w.Hud.AutoShoot.OnClick();
        Assert.True(swipe.AutoShotEn);
        w.Input.Touch(2, TouchPhase.Stationary, new Vector2(1400, 500));
        w.Frames(1);
        // The switch is on now, but this world has no zombie, so the magazine must stay full.
        Assert.Equal(start, gun.CURRENT_BULLET_COUNT);

        w.Input.Touch(2, TouchPhase.Ended, new Vector2(1400, 500));
        w.Frames(1);
        Assert.False(swipe.AutoShoot);
        Assert.False(swipe.IsTracking);
    }

    [Fact]
    public void Hold_to_fire_at_a_zombie_in_range_fires_at_the_weapons_rate()
    {
        using var w = new CombatWorld(s =>
        {
            ShotResolutionTests.Zombie(s, "Target", new Vector3(0, 0, 8), 100000f);
        });
        var gun = w.Weapon(WEAPONS.GUN);
        var target = w.Scene.Find("Target")!;
        // The target's collider is handed to the auto-aim list by hand, so the test does not
        // depend on the game noticing the zombie.
        w.Hero.AutoAimSystem!.AddZombie(target.Find("AimCollider")!);
        w.Arm();
        w.Frames(20);                                  // let the arms settle on the pivot
        int start = gun.CURRENT_BULLET_COUNT;
        w.Input.Touch(2, TouchPhase.Began, new Vector2(1400, 500));
        w.Frames(1);
        for (int i = 0; i < 60; i++) { w.Input.Touch(2, TouchPhase.Stationary, new Vector2(1400, 500)); w.Frames(1); }
        int fired = start - gun.CURRENT_BULLET_COUNT;
        // Sixty frames make about one second. The limit counts a first shot at the start and one
        // more after each delay, and at least two are needed to show that holding repeats.
        Assert.InRange(fired, 2, (int)MathF.Ceiling(1f / gun.SHOOT_DELAY));
        // Lost power proves that the shots hit the target; the magazine alone would only show that
        // they were fired.
        Assert.True(target.GetComponent<Stockadia.Game.Zombies.ZombiePlayData>()!.Power < 100000f);
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
    }
}

public class ButtonTapTests
{
    /// <summary>
    /// Turns an entity's position into the screen point a finger would touch, using the UI camera
    /// because HUD buttons are drawn by that one. First throws if the scene has no such camera.
    /// </summary>
    private static Vector2 ScreenOf(CombatWorld w, Stockadia.Platform.Entity e)
    {
        var cam = w.Scene.FindAll<Stockadia.Platform.Rendering.Camera>().First(c => c.IsUI);
        var p = cam.WorldToScreenPoint(e.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The press and the release need a frame each, so that the controls see the finger down before
    /// they see it lifted.
    /// </summary>
    private static void Tap(CombatWorld w, Vector2 at)
    {
        w.Input.Touch(5, TouchPhase.Began, at); w.Frames(1);
        w.Input.Touch(5, TouchPhase.Ended, at); w.Frames(1);
    }

    [Fact]
    public void Tapping_a_weapon_button_selects_its_kind_and_tapping_reload_tops_up_without_firing()
    {
        using var w = new CombatWorld();
        w.Frames(1);                                        // anchors placed
        // Single throws unless exactly one button has the rifle's kind.
        var rifleButton = w.Hud!.Changer.WeaponButtons.Single(b => b.WEAPONS_TYPE == WEAPONS.RIFLE);
        Tap(w, ScreenOf(w, rifleButton.Entity));
        Assert.Equal(WEAPONS.RIFLE, w.Hero.SelectedWeapon);
        Assert.True(rifleButton.Selected);

        var rifle = w.Weapon(WEAPONS.RIFLE);
        // A part-used magazine gives the reload something to do and leaves a known count to
        // compare with.
        rifle.CURRENT_BULLET_COUNT = 5;
        Tap(w, ScreenOf(w, w.Hud.Reload.Entity));
        // ReloadEn is false while a reload is running, so false here means that the tap started
        // one.
        Assert.False(rifle.ReloadEn);                       // the top-up runs
        Assert.Equal(5, rifle.CURRENT_BULLET_COUNT);        // and the tap did not reach the swipe area
        Assert.False(w.Hud.Swipe.IsTracking);
    }

    [Fact]
    public void Tapping_the_auto_shoot_switch_turns_it_off_and_a_tap_on_the_swipe_area_fires_once()
    {
        using var w = new CombatWorld();
        w.Frames(1);
        Tap(w, ScreenOf(w, w.Hud!.AutoShoot.Body!));
        Assert.Equal("OFF", w.Hud.AutoShoot.StatusLB!.Text);
        w.Arm();
        var gun = w.Weapon(WEAPONS.GUN);
        int before = gun.CURRENT_BULLET_COUNT;
        // The automatic fire is off at this point, so the one spent round comes from the tap
        // itself.
        Tap(w, new Vector2(1300, 700));
        Assert.Equal(before - 1, gun.CURRENT_BULLET_COUNT);
    }
}
