using System.Numerics;
using Stockadia.Game.Core;
// A zombie's attack message (OnDamageItem) still shows the end panel through the panel manager itself.
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Physics;
using Stockadia.Platform.UI;
using XGUITypes;

namespace Stockadia.Game.Hero;

/// <summary>
/// Walks the hero with its character controller the way the joystick is pushed, relative to the way it
/// faces, and turns it towards the yaw the swipe area asks for. Runs in the physics step.
/// </summary>
public sealed class PlayerV1 : Component
{
    public const float Gravity = 9.81f;
    public const float TurnRate = 10f;
    /// <summary>Degrees of target yaw per unit of swipe value.</summary>
    public const float RotateFactor = 0.025f;

    private CharacterController? _CharacterController;
    private Animator? _Animator;
    private float rotAngle;
    public float speed = 4f;
    private float gravity;
    public bool gameover;

    public static PlayerV1? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }
    private static readonly SessionSlot<PlayerV1?> InstanceSlot = new();

    /// <summary>
    /// Walking follows the screen instead of the hero's facing: the stick's up is the camera's forward
    /// on the ground (the fixed camera). Set by the controls every frame.
    /// </summary>
    public bool ScreenRelative;
    /// <summary>The camera rig whose heading screen-relative walking follows (it registers itself).</summary>
    public Entity? View;

    public float TargetYaw => rotAngle;
    public float VerticalSpeed => gravity;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        _CharacterController = Entity.GetComponent<CharacterController>();
        _Animator = Entity.GetComponentInChildren<Animator>(true);
    }

    /// <summary>A swipe movement: the target yaw becomes the current yaw plus val × 0.025 degrees.</summary>
    public void OnRotate(float val) => rotAngle = val * RotateFactor + Entity.LocalEulerAngles.Y;

    /// <summary>Turns the hero towards this yaw in degrees (the fixed camera's pointer).</summary>
    public void FaceYaw(float yaw) => rotAngle = yaw;

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        gravity -= Gravity * dt;
        if (_CharacterController != null && _CharacterController.IsGrounded) gravity = 0f;
        if (gameover) return;

        var offset = HeroOutlets.Stick?.JoyOffset ?? Vector2.Zero;
        Vector3 move;
        if (ScreenRelative && View != null && View.IsAlive)
        {
            // The stick's axes are the screen's: turned by the camera's heading, then told to the
            // animator relative to where the hero faces, so the legs still blend the right walk.
            var flat = Vector3.Transform(new Vector3(-offset.X, 0f, -offset.Y), Rotations.Yaw(View.EulerAngles.Y));
            var local = Entity.InverseTransformDirection(flat);
            _Animator?.SetFloat("posX", local.X);
            _Animator?.SetFloat("posY", local.Z);
            move = (flat + new Vector3(0f, gravity, 0f)) * speed * dt;
        }
        else
        {
            _Animator?.SetFloat("posX", -offset.X);
            _Animator?.SetFloat("posY", -offset.Y);
            var local = new Vector3(-offset.X, gravity, -offset.Y);
            move = Entity.TransformDirection(local) * speed * dt;
        }
        var before = Entity.Position;
        if (_CharacterController != null) _CharacterController.Move(move);
        else Entity.Position += move;
        var walked = Entity.Position - before;
        CombatStats.AddDistance(new Vector2(walked.X, walked.Z).Length());

        var e = Entity.LocalEulerAngles;
        float yaw = Mathx.LerpAngle(e.Y, rotAngle, dt * TurnRate);
        Entity.LocalEulerAngles = new Vector3(e.X, yaw, e.Z);
    }
}

/// <summary>
/// The hero's health: takes the zombies' blows (an <see cref="Stockadia.Game.Zombies.IDamageable"/>), keeps
/// the two health read-outs current and ends the run when health reaches zero.
/// </summary>
public sealed class HeroPower : Component, Stockadia.Game.Zombies.IDamageable
{
    public Text3D? powerText;
    public float MAXPOWER = 100f;
    public float POWER = 100f;
    private bool gameover;

    public static HeroPower? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<HeroPower?> APISlot = new();

    public bool IsGameOver => gameover;

    protected override void Awake() => API = this;

    /// <summary>A zombie's blow (<see cref="Stockadia.Game.Zombies.IDamageable"/>).</summary>
    public void OnDamageItem(float DamagePower)
    {
        if (gameover) return;
        Core.RunStatistics.HeroDamaged(Math.Min(DamagePower, Math.Max(0f, POWER)));
        POWER -= DamagePower;
        if (POWER <= 0f && TestSwitches.KeepHeroAlive) POWER = MAXPOWER;   // soak tests only; the run is unranked
        Refresh();
        if (POWER <= 0f)
        {
            gameover = true;
            Outlets.Panels?.SetPanelView(GuiPanels.CONTROLS, false);
            Outlets.Panels?.SetPanelView(GuiPanels.ENDGAME, true);
            GameManager.API?.GameOver();
            var player = Entity.GetComponent<PlayerV1>();
            if (player != null) player.gameover = true;
        }
    }

    /// <summary>Full health again (a heart pickup or reward); no revival after the end of the run.</summary>
    public void HeartFull()
    {
        POWER = MAXPOWER;
        Refresh();
    }

    /// <summary>
    /// A continued run takes up the health it was saved with (at most the maximum). A figure that is not
    /// a living hero's (0 or less, not a number) leaves the health as it is.
    /// </summary>
    public void Restore(float power)
    {
        if (gameover || !float.IsFinite(power) || power <= 0f) return;
        POWER = Math.Min(power, MAXPOWER);
        Refresh();
    }

    /// <summary>The health in whole per cent, halves to even; not clamped.</summary>
    public int Percent => NumberFormat.RoundToInt(POWER * (100f / MAXPOWER));

    private void Refresh()
    {
        int percent = Percent;
        if (powerText != null) powerText.Text = HudTexts.Percent(percent);
        HeroOutlets.Health?.SetHeart(percent);
    }
}

/// <summary>Makes the camera rig trail the hero's position and yaw in the physics step.</summary>
public sealed class PlayerFollow : Component
{
    public const float FollowRate = 6f;
    public const float TurnRate = 10f;

    public Entity? target;

    protected override void Start()
    {
        target = PlayerV1.Instance?.Entity;
        if (PlayerV1.Instance is { } p) p.View = Entity;
    }

    protected override void FixedUpdate()
    {
        if (target == null || !target.IsAlive) return;
        float dt = Time.DeltaTime;
        Entity.Position = Mathx.Lerp(Entity.Position, target.Position, dt * FollowRate);
        // The fixed camera keeps its heading; only its place follows the hero.
        if (PlayerV1.Instance is { ScreenRelative: true }) return;
        var e = Entity.LocalEulerAngles;
        float yaw = Mathx.LerpAngle(e.Y, target.LocalEulerAngles.Y, dt * TurnRate);
        Entity.LocalEulerAngles = new Vector3(e.X, yaw, e.Z);
    }
}
