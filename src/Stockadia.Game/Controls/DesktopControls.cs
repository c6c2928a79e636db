using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Platform;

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
        if (Time.timeScale == 0f) return;
        Steer(input.Axis(ActionNames.MoveX), input.Axis(ActionNames.MoveY));
        // E turns and builds: while it builds between waves it does not swing the pivot off the slot.
        bool building = ModeSwicher.CurrentMode == GameModes.EDIT && input.IsHeld(BuildActions.Place);
        Turn(input.Axis(ActionNames.MouseTurn), building ? 0f : input.Axis(ActionNames.Turn), input.ScreenWidth);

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
