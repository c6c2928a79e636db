/*
 * Checks the hero's walking and turning, the camera that follows, and the health read-out. The
 * movement tests set a stick offset or a turn request on the shared PlayerV1 and JoyStickV1
 * instances, run frames and compare positions and angles. The health tests hit HeroPower and read
 * its text, the HUD and the game-over flags straight after the call, without running frames.
 */
using System.Numerics;
using Stockadia.Game.Controls;
using Stockadia.Game.Hero;
using Stockadia.Platform;
using Stockadia.Platform.Animation;

namespace Stockadia.Game.Tests.Heroes;

public class MovementTests
{
    [Fact]
    public void A_full_stick_to_the_right_walks_the_hero_to_its_right_at_its_speed()
    {
        using var w = new CombatWorld();
        var player = PlayerV1.Instance!;
        player.Entity.LocalEulerAngles = new Vector3(0, 90, 0);   // facing +X: its right is −Z
        // OnRotate works from the hero's present yaw, so a turn of 0 makes the new 90 degrees the
        // target and the hero does not turn away from it.
        player.OnRotate(0);
        w.Frames(10);
        var start = player.Entity.Position;
        // The stick's sign is reversed: an offset of -1 gives posX = 1, a step to the right.
        JoyStickV1.INPUT!._JoyOffset = new Vector2(-1, 0);       // finger to the right of the base
        w.Seconds(1f);
        var moved = player.Entity.Position - start;
        // Facing +X, the hero's right is -Z, so one second moves it by about -speed along Z; 2 per
        // cent either way is allowed.
        Assert.InRange(moved.Z, -player.speed * 1.02f, -player.speed * 0.98f);
        Assert.InRange(MathF.Abs(moved.X), 0, 0.01f);
        var anim = player.Entity.GetComponentInChildren<Animator>(true)!;
        Assert.Equal(1f, anim.GetFloat("posX"));
        Assert.Equal(0f, anim.GetFloat("posY"));
        Assert.InRange(CombatStats.HeroDistance, player.speed * 0.98f, player.speed * 1.02f);
    }

    [Fact]
    public void A_turn_request_converges_on_the_target_yaw_without_overshoot_and_the_camera_follows()
    {
        using var w = new CombatWorld(s =>
        {
            var rig = s.CreateEntity("CameraRig");
            rig.Position = new Vector3(0, 0, -5);
            rig.AddComponent<PlayerFollow>();
        });
        var player = PlayerV1.Instance!;
        // The request is multiplied by RotateFactor: 1920 giving 48 degrees means a factor of
        // 0.025.
        player.OnRotate(1920f);                    // 48 degrees
        Assert.Equal(48f, player.TargetYaw, 3);
        float last = 0;
        for (int i = 0; i < 120; i++)
        {
            w.Frames(1);
            float yaw = player.Entity.LocalEulerAngles.Y;
            // Each frame's yaw may not fall below the last one or pass 48, which rules out
            // swinging back as well as overshoot.
            Assert.True(yaw >= last - 1e-3f && yaw <= 48.001f, $"yaw {yaw} after {last}");
            last = yaw;
        }
        Assert.Equal(48f, last, 1);
        w.Seconds(2f);
        var rig = w.Scene.Find("CameraRig")!;
        Assert.True(Vector3.Distance(rig.Position, player.Entity.Position) < 0.05f);
        // Precision 0 compares whole degrees, as the rig trails the hero and need only come close.
        Assert.Equal(48f, rig.LocalEulerAngles.Y, 0);
    }

    [Fact]
    public void Turning_past_half_a_circle_takes_the_short_way()
    {
        using var w = new CombatWorld();
        var player = PlayerV1.Instance!;
        player.Entity.LocalEulerAngles = new Vector3(0, 170, 0);
        // Dividing by the factor asks for exactly 20 degrees. From 170 to 190 the turn crosses
        // 180; treating 190 as -170 would send it 340 degrees the other way.
        player.OnRotate(20f / PlayerV1.RotateFactor);   // to 190
        w.Seconds(2f);
        Assert.Equal(190f, player.Entity.LocalEulerAngles.Y, 1);
    }
}

public class HeroPowerTests
{
    [Fact]
    public void Damage_shows_the_rounded_per_cent_and_the_blow_to_zero_ends_the_run_once()
    {
        using var w = new CombatWorld();
        var power = HeroPower.API!;
        var readouts = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            power.Entity.GetComponent<Stockadia.Game.Zombies.IDamageable>()!.OnDamageItem(25f);
            readouts.Add(power.powerText!.Text);
            Assert.Equal(power.powerText.Text, w.Hud!.Hud.HeartValue!.Text);
        }
        Assert.Equal(new[] { "%75", "%50", "%25", "%0" }, readouts);
        Assert.True(power.IsGameOver);
        Assert.True(PlayerV1.Instance!.gameover);
        Assert.Equal(0f, w.Hud!.Hud.HeartSlide!.Value);

        power.OnDamageItem(25f);
        // Once the run is over a further blow is ignored, so power stays at 0 and does not drop to
        // -25.
        Assert.Equal(0f, power.POWER);
        power.HeartFull();
        Assert.Equal("%100", power.powerText!.Text);
        Assert.True(power.IsGameOver);       // no revival
    }

    /// <summary>
    /// With a maximum of 200: 195 / 200 = 97.5 shows 98 and 185 / 200 = 92.5 shows 92. With 100:
    /// 70, then 70 - 90 = -20.
    /// </summary>
    [Theory]
    [InlineData(200f, new[] { 5f, 10f }, new[] { "%98", "%92" })]    // 97.5 and 92.5 round to even
    [InlineData(100f, new[] { 30f, 90f }, new[] { "%70", "%-20" })]  // the last blow may go below zero
    public void The_read_out_rounds_halves_to_even_and_is_not_clamped(float max, float[] hits, string[] texts)
    {
        using var w = new CombatWorld();
        var power = HeroPower.API!;
        // Both values are set because the read-out is power as a share of the maximum; raising
        // just one would not start at 100 per cent.
        power.MAXPOWER = max;
        power.POWER = max;
        // ToArray makes the lazy Select run here, applying the hits in order and keeping the text
        // after each.
        var seen = hits.Select(h => { power.OnDamageItem(h); return power.powerText!.Text; }).ToArray();
        Assert.Equal(texts, seen);
    }

    [Fact]
    public void A_heart_at_thirty_per_cent_shows_a_hundred_at_once()
    {
        using var w = new CombatWorld();
        var power = HeroPower.API!;
        // A blow of 70 leaves 30 of 100. HeartFull then updates text, HUD value and slider within
        // the call; the slider runs to 1, not 100.
        power.OnDamageItem(70f);
        power.HeartFull();
        Assert.Equal("%100", power.powerText!.Text);
        Assert.Equal("%100", w.Hud!.Hud.HeartValue!.Text);
        Assert.Equal(1f, w.Hud.Hud.HeartSlide!.Value);
    }
}
