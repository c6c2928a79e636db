using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Controls;

/// <summary>
/// Desktop and gamepad play on top of the touch controls, read from the named actions of the input
/// snapshot: walk keys push the joystick while no finger steers, mouse motion turns like a swipe, Fire
/// taps or holds, 1–6 click the weapon buttons, R clicks the reload button.
/// </summary>
public sealed class DesktopControls : Component
{
    /// <summary>Degrees per second of target yaw at full look-stick deflection.</summary>
    public const float StickTurnSpeed = 140f;

    public JoyStickV1? Joystick;
    public TouchSwipe? Swipe;
    public WeaponChanger? Changer;
    public ReloadButton? Reload;
    public AutoShootButton? AutoShoot;

    private bool _keysSteer;

    protected override void Update()
    {
        var input = Rt.Input;
        // Paused: keys and buttons wait (the pause panel has the player's attention).
        if (Time.TimeScale == 0f) return;
        Steer(input.Axis(ActionNames.MoveX), input.Axis(ActionNames.MoveY));
        // E turns and builds: while it builds between waves it does not swing the pivot off the slot.
        bool building = ModeSwicher.CurrentMode == GameModes.EDIT && input.IsHeld(BuildActions.Place);
        bool fixedCamera = input.Axis(ActionNames.FixedCamera) > 0.5f;
        var player = PlayerV1.Instance;
        if (player != null) player.ScreenRelative = fixedCamera;
        Vector2? pointer = input.Axes.TryGetValue(ActionNames.PointerX, out var px) && input.Axes.TryGetValue(ActionNames.PointerY, out var py)
            ? new Vector2(px, py) : null;
        // The mouse turns the hero only over the play area: a pointer on its way to a button, or
        // resting on one, leaves the hero (and the build pivot ahead of him) where they are.
        float mouseDx = fixedCamera ? 0f : input.Axis(ActionNames.MouseTurn);
        if (mouseDx != 0f && pointer is { } over && OverButton(over)) mouseDx = 0f;
        Turn(mouseDx, building ? 0f : input.Axis(ActionNames.Turn), input.ScreenWidth);
        if (fixedCamera && pointer is { } at && !building && !(Swipe?.IsTracking ?? false)) FacePointer(at);
        else _lastPointer = new Vector2(float.NaN);

        bool attack = ModeSwicher.CurrentMode == GameModes.ATTACK;
        if (input.WasPressed(ActionNames.Fire))
        {
            // A press is the swipe area's tap: one shot, or placing the selected item in EDIT mode.
            if (attack) Hero.Hero.API?.ShootTap();
            else EditorManager.API?.ClickPlaceItemV2();
        }
        else if (attack && input.IsHeld(ActionNames.Fire) && (Swipe?.AutoShotEn ?? false))
            Hero.Hero.API?.Shoot();

        if (input.WasPressed(ActionNames.Reload)) Reload?.OnClick();
        if (input.WasPressed(ActionNames.AutoShoot) && AutoShoot != null && AutoShoot.Body is { ActiveInHierarchy: true })
            AutoShoot.OnClick();

        if (Changer != null)
        {
            var buttons = Changer.WeaponButtons;
            for (int i = 0; i < ActionNames.Weapon.Length && i < buttons.Count; i++)
                if (input.WasPressed(ActionNames.Weapon[i])) buttons[i].OnClick();
            if (input.WasPressed(ActionNames.NextWeapon)) Cycle(buttons, +1);
            if (input.WasPressed(ActionNames.PrevWeapon)) Cycle(buttons, -1);
        }
    }

    private Vector2 _lastPointer = new(float.NaN);
    private Camera? _camera;
    /// <summary>Height above the hero's feet of the ground plane the pointer is read on (about the gun's).</summary>
    public const float PointerPlaneHeight = 1.2f;

    /// <summary>
    /// The fixed camera: the hero faces the point of the play area under the pointer, whenever the
    /// pointer moves or the hero walks (so the aim holds on that spot), never over a button.
    /// </summary>
    private void FacePointer(Vector2 at)
    {
        var player = PlayerV1.Instance;
        var stick = Joystick ?? JoyStickV1.INPUT;
        bool walking = stick != null && stick._JoyOffset.LengthSquared() > 1e-6f;
        bool moved = !(Vector2.DistanceSquared(at, _lastPointer) <= 0.25f);
        _lastPointer = at;
        if (player == null || !(moved || walking) || OverButton(at)) return;
        if (_camera == null || !_camera.IsAlive) _camera = Camera.Main;
        if (_camera == null) return;
        var ray = _camera.ScreenPointToRay(at);
        if (ray.Direction.Y > -1e-3f) return;
        var feet = player.Entity.Position;
        float t = (feet.Y + PointerPlaneHeight - ray.Origin.Y) / ray.Direction.Y;
        if (t <= 0f) return;
        var d = ray.GetPoint(t) - feet;
        if (d.X * d.X + d.Z * d.Z < 0.04f) return;
        player.FaceYaw(MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg);
    }

    /// <summary>Whether the pointer is over a button of the overlay rather than over the play area (the walk or swipe area, or nothing).</summary>
    public static bool OverButton(Vector2 screen)
    {
        if (Rt.UI.HitTest(screen) is not { } hit) return false;
        var tag = hit.Entity.Tag;
        return tag != CombatHud.SwipeTag && tag != CombatHud.JoyTag;
    }

    private void Steer(float x, float y)
    {
        var stick = Joystick ?? JoyStickV1.INPUT;
        if (stick == null || stick.IsSteering) { _keysSteer = false; return; }
        var push = new Vector2(x, y);
        if (push.LengthSquared() > 1e-6f)
        {
            // The stick's offset points from the finger back to the base: the opposite of the push.
            stick._JoyOffset = -Mathx.ClampMagnitude(push, 1f);
            _keysSteer = true;
        }
        else if (_keysSteer)
        {
            stick._JoyOffset = Vector2.Zero;
            _keysSteer = false;
        }
    }

    private static void Turn(float mouseDx, float stick, int screenWidth)
    {
        var player = PlayerV1.Instance;
        if (player == null) return;
        // Mouse pixels turn exactly like a swipe of the same length.
        if (mouseDx != 0f) player.OnRotate(screenWidth / 100f * mouseDx);
        // The hero closes a yaw gap at TurnRate per second, so a steady gap of speed / TurnRate turns it at that speed.
        if (stick != 0f) player.OnRotate(Math.Clamp(stick, -1f, 1f) * StickTurnSpeed / (PlayerV1.TurnRate * PlayerV1.RotateFactor));
    }

    private static void Cycle(List<WeaponButton> buttons, int dir)
    {
        if (buttons.Count == 0) return;
        int cur = buttons.FindIndex(b => b.Selected);
        if (cur < 0) cur = buttons.FindIndex(b => b.WEAPONS_TYPE == Hero.Hero.API?.SelectedWeapon);
        int next = ((cur < 0 ? 0 : cur) + dir + buttons.Count) % buttons.Count;
        buttons[next].OnClick();
    }
}
