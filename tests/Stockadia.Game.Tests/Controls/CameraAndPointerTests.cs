/*
 * Runs the real play map on a headless host and checks where mouse motion may act and what the
 * fixed camera changes. Each test opens the map with the same seed, sets axes on a ScriptedInput,
 * advances the host and reads the hero, the build pivot or the camera rig. ScreenOf turns the
 * place of a UI entity into window pixels, and PointAt puts the pointer there. Axes hold their
 * values between frames, so a motion goes on until the test sets it to zero.
 */
using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.Controls;

/// <summary>The mouse turns the hero only over the play area; the fixed camera keeps its heading.</summary>
public class CameraAndPointerTests
{
    /// <summary>
    /// Goes from the entity's world position to the UIRoot's local units and from there to pixels
    /// of the scripted window. The entity must stand under a UIRoot, otherwise the lookup gives
    /// null and the next line throws.
    /// </summary>
    private static Vector2 ScreenOf(Entity e, ScriptedInput input)
    {
        var root = e.GetComponentInParent<UIRoot>()!;
        return root.LocalToScreen(root.ToLocal(e.Position), new Vector2(input.ScreenWidth, input.ScreenHeight));
    }

    private static void PointAt(ScriptedInput input, Vector2 at) =>
        input.SetAxis(ActionNames.PointerX, at.X).SetAxis(ActionNames.PointerY, at.Y);

    [Fact]
    public void Mouse_motion_over_a_button_turns_nothing_and_over_the_play_area_turns_the_hero()
    {
        var input = new ScriptedInput();
        using var rt = PlayMap.Open(out var host, seed: 3, input: input);
        var player = PlayerV1.Instance!;
        var scene = rt.Scenes.Active!;
        float yaw = player.TargetYaw;

        foreach (var button in new[] { "AutoShoot", "ReloadButton", "WeaponButton_SHOTGUN" })
        {
            PointAt(input, ScreenOf(scene.Find(button)!, input));
            // The motion stays on for three frames over each button, and the yaw is compared with
            // the value from before the loop, so small turns over several buttons would add up and
            // fail.
            input.SetAxis(ActionNames.MouseTurn, 40f);
            host.RunFrames(3);
            Assert.True(Math.Abs(player.TargetYaw - yaw) < 0.01f, $"the mouse over {button} turned the hero");
        }

        // MouseTurn is still 40 from the loop and only the pointer has moved. This shows that the
        // same motion does turn the hero, so the checks above do not pass merely because the input
        // is dead.
        PointAt(input, new Vector2(1300, 700));   // the play area on the right
        host.RunFrames(3);
        Assert.True(Math.Abs(player.TargetYaw - yaw) > 1f, "the mouse over the play area did not turn the hero");
        input.SetAxis(ActionNames.MouseTurn, 0f);
    }

    [Fact]
    public void Between_waves_moving_the_mouse_onto_the_shop_keeps_the_pivot_on_the_chosen_slot()
    {
        var input = new ScriptedInput();
        using var rt = PlayMap.Open(out var host, seed: 3, input: input);
        GameManager.API!.EndWave();
        host.RunSeconds(1f);
        var scene0 = rt.Scenes.Active!;
        var slot = scene0.Find("Slot_05_03")!;
        // Places the pivot just above a known slot; the frames that follow let the editor select
        // it before the selection is stored.
        scene0.Find(BuildRig.PivotName)!.Position = slot.Position + new Vector3(0, 0.3f, 0);
        host.RunFrames(2);
        var selected = EditorManager.API!.SelectedSlot;
        Assert.True(GridEditor.SLOTVALID && selected != null, "the pivot stands on no slot at the start of the phase");
        var scene = rt.Scenes.Active!;
        var shop = scene.Find("NextItem")!;
        Assert.True(shop.ActiveInHierarchy);
        var at = ScreenOf(shop, input);
        Assert.True(DesktopControls.OverButton(at));
        // Between the shop's buttons, over its backdrop, is not the play area either.
        var box = scene.Find("ItemShop")!;
        // The 300 local units are scaled by the box and then by the UI root to get pixels: with
        // scales of 1 and 0.5 the point lies 150 pixels from the box's centre.
        var gap = ScreenOf(box, input) + new Vector2(0, 300f * box.LossyScale.Y * box.GetComponentInParent<UIRoot>()!.ScaleFor(new Vector2(input.ScreenWidth, input.ScreenHeight)));
        Assert.True(DesktopControls.OverButton(gap));
        // The counter-check: OverButton must also be able to say no, or the two checks above would
        // prove nothing.
        Assert.False(DesktopControls.OverButton(new Vector2(200, 900)));
        PointAt(input, at);
        int shown = XGUIItemSelectSystem.API!.SelectedIndex;
        for (int i = 0; i < 60; i++)
        {
            // The value alternates so that the axis differs from frame to frame. Over 60 frames
            // this adds up to 1650 pixels of motion, plenty to move the pivot or the shop's choice
            // if either listened.
            input.SetAxis(ActionNames.MouseTurn, i % 2 == 0 ? 25f : 30f);
            host.RunFrames(1);
        }
        input.SetAxis(ActionNames.MouseTurn, 0f);
        host.RunFrames(2);
        Assert.True(GridEditor.SLOTVALID);
        Assert.Same(selected, EditorManager.API.SelectedSlot);
        Assert.Equal(shown, XGUIItemSelectSystem.API.SelectedIndex);
    }

    [Fact]
    public void With_the_fixed_camera_the_keys_walk_on_the_screens_axes_and_the_hero_faces_the_pointer()
    {
        var input = new ScriptedInput();
        using var rt = PlayMap.Open(out var host, seed: 3, input: input);
        // Drops the creator's scheduled calls, so that no new wave gets in the way of the walk.
        GameManager.API!.ZombieCreatorTool!.CancelInvoke();
        var hero = PlayerV1.Instance!.Entity;
        var rig = rt.Scenes.Active!.Find("CameraRig")!;
        host.RunSeconds(0.5f);
        float heading = rig.EulerAngles.Y;
        input.SetAxis(ActionNames.FixedCamera, 1f);

        // The hero turns a quarter to his right; the camera keeps its heading.
        input.SetAxis(ActionNames.Turn, 1f);
        host.RunSeconds(0.8f);
        input.SetAxis(ActionNames.Turn, 0f);
        host.RunSeconds(0.5f);
        // Either sign will do: the point is only that the hero is clearly turned away from the
        // camera, so the walk below can tell the two headings apart.
        Assert.True(Mathx.DeltaAngle(heading, hero.EulerAngles.Y) is > 45f or < -45f, "the hero did not turn");
        Assert.Equal(0f, Mathx.DeltaAngle(heading, rig.EulerAngles.Y), 1);

        // D walks to the screen's right (the camera's right), whichever way the hero faces.
        var right = Vector3.Transform(Vector3.UnitX, Rotations.Yaw(heading));
        var from = hero.Position;
        input.SetAxis("MoveX", 1f);
        host.RunSeconds(0.5f);
        input.SetAxis("MoveX", 0f);
        var walked = hero.Position - from;
        walked.Y = 0;
        // Checked before Normalize, which would give NaN for a hero that stood still. Height is
        // already removed, so uneven ground cannot spoil the direction.
        Assert.True(walked.Length() > 0.5f, "the hero did not walk");
        // A dot product of 0.95 allows about 18 degrees between the walk and the screen's right.
        Assert.True(Vector3.Dot(Vector3.Normalize(walked), right) > 0.95f, $"walked {walked}, the screen's right is {right}");

        // The pointer on the right half of the play area: the hero turns to face that side of the screen.
        PointAt(input, new Vector2(1700, 540));
        host.RunSeconds(1f);
        var facing = Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(hero.EulerAngles.Y));
        Assert.True(Vector3.Dot(facing, right) > 0.5f, $"the hero faces {facing} with the pointer to the right");

        // Back to the following camera: it swings round behind the hero again.
        input.SetAxis(ActionNames.FixedCamera, 0f);
        host.RunSeconds(2f);
        // Measured against the hero's present yaw, not the old heading, and rounded to whole
        // degrees because the camera eases in.
        Assert.Equal(0f, Mathx.DeltaAngle(hero.EulerAngles.Y, rig.EulerAngles.Y), 0);
    }
}
