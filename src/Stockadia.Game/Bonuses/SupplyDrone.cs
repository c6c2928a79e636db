using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Routes;
using Vantor;

namespace Stockadia.Game.Bonuses;

/// <summary>
/// A supply drone: chases its target point along the authored route, drops its box at the drop point,
/// hovers, flies off towards its parking point and switches itself off. One entity, reused for every
/// call. <see cref="DroneAmmo"/> and <see cref="DroneHeart"/> differ only in the singleton they set.
/// </summary>
public abstract class SupplyDrone : Component
{
    public const float ArriveDistance = 0.5f, DropDelay = 1f, DepartDelay = 1f, OffDelay = 7f;
    /// <summary>The departure closes this much less of the gap per second than the flight in.</summary>
    public const float ReGoSlowdown = 15f;

    public Entity? BODY;
    /// <summary>The point chased in flight, moved along the route by the route-progress tracker.</summary>
    public Entity? DroneTarget;
    /// <summary>The drop point.</summary>
    public Entity? FinishPoint;
    /// <summary>Where the drone flies after the drop.</summary>
    public Entity? ReGoPosition;
    public Entity? AmmoBoxPrefab;
    /// <summary>The box carried under the drone; the dropped box starts at its place.</summary>
    public Entity? AmmoBoxReferance;
    public bool EnFlight = true;
    public float speed = 2f;
    private bool callInvoke;
    private bool ReGoMode;
    public bool SystemEnable;
    public INGPLAY_BONUS INGPLAY_BONUS_TYPE;
    /// <summary>The rotors' hum, heard while the drone is on.</summary>
    public AudioSource? RotorSound;

    public bool DropScheduled => callInvoke;
    public bool FlyingAway => ReGoMode;

    protected abstract void SetApi();

    protected override void Awake() => SetApi();

    /// <summary>Boxes of its kind kept ready (one may still lie about when the next call drops another).</summary>
    public const int ReadyBoxes = 2;

    // The first drop of a run would otherwise copy the box from scratch in the middle of a fight.
    protected override void Start()
    {
        if (AmmoBoxPrefab != null) Templates.Prewarm(AmmoBoxPrefab, ReadyBoxes);
    }

    /// <summary>Starts a flight from the beginning, from wherever the drone is now.</summary>
    public void ResetDrone()
    {
        CancelInvoke(nameof(SystemOff));
        GetComponent<RouteProgressTracker>()?.ResetProgress();
        callInvoke = false;
        ReGoMode = false;
        EnFlight = true;
        AmmoBoxReferance?.SetActive(true);
        SystemEnable = true;
        BODY?.SetActive(true);
        if (RotorSound != null && !RotorSound.IsPlaying) RotorSound.Play();
    }

    public void SetBody(bool status) => BODY?.SetActive(status);

    protected override void Update()
    {
        if (!SystemEnable) return;
        // The hum stops while the game is paused and starts again with it.
        bool paused = Time.TimeScale == 0f;
        if (RotorSound != null && RotorSound.IsPlaying == paused)
        {
            if (paused) RotorSound.Stop();
            else RotorSound.Play();
        }
        float dt = Time.DeltaTime;
        if (EnFlight && DroneTarget != null) Chase(DroneTarget, dt * speed);
        if (ReGoMode && ReGoPosition != null) Chase(ReGoPosition, dt * speed / ReGoSlowdown);
        if (!callInvoke && FinishPoint != null && Vector3.Distance(Entity.Position, FinishPoint.Position) < ArriveDistance)
        {
            EnFlight = false;
            var p = Entity.Position;
            Entity.Position = Mathx.Lerp(p, new Vector3(0, p.Y, 0), dt * speed / 3f);
            callInvoke = true;
            Invoke(nameof(InvokeExe), DropDelay);
        }
    }

    // A fixed share of the remaining way each frame, and the same share of the turn about the vertical.
    private void Chase(Entity to, float fraction)
    {
        Entity.Position = Mathx.Lerp(Entity.Position, to.Position, fraction);
        var e = Entity.LocalEulerAngles;
        Entity.LocalEulerAngles = new Vector3(e.X, Mathx.LerpAngle(e.Y, to.LocalEulerAngles.Y, fraction), e.Z);
    }

    /// <summary>The drop: the box leaves the drone at the carried box's place.</summary>
    public void InvokeExe()
    {
        if (AmmoBoxPrefab != null && AmmoBoxReferance != null)
            Templates.Create(AmmoBoxPrefab, null, AmmoBoxReferance.Position, AmmoBoxReferance.Rotation);
        AmmoBoxReferance?.SetActive(false);
        Invoke(nameof(ReGo), DepartDelay);
    }

    public void ReGo()
    {
        ReGoMode = true;
        Invoke(nameof(SystemOff), OffDelay);
    }

    public void SystemOff()
    {
        SystemEnable = false;
        BODY?.SetActive(false);
        RotorSound?.Stop();
    }
}

/// <summary>The ammunition drone.</summary>
public sealed class DroneAmmo : SupplyDrone
{
    public static DroneAmmo? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<DroneAmmo?> APISlot = new();
    protected override void SetApi() => API = this;
}

/// <summary>The health drone.</summary>
public sealed class DroneHeart : SupplyDrone
{
    public static DroneHeart? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<DroneHeart?> APISlot = new();
    protected override void SetApi() => API = this;
}

/// <summary>
/// Tilts the drone's body with its flight: nose down as it speeds along, rolled into its turns. Looks
/// only; the drone's own angles are left alone.
/// </summary>
public sealed class DroneBank : Component
{
    public float RollPerDegreeSecond = 0.3f, PitchPerMetreSecond = 2.2f, MaxTilt = 28f, Rate = 5f;
    [NotCopied] private Vector3 _lastPos;
    [NotCopied] private float _lastYaw;
    [NotCopied] private bool _has;
    private float _roll, _pitch;

    protected override void LateUpdate()
    {
        var drone = Entity.Parent;
        float dt = Time.DeltaTime;
        if (drone == null || dt <= 0f) return;
        var pos = drone.Position;
        float yaw = drone.EulerAngles.Y;
        if (_has)
        {
            var v = (pos - _lastPos) / dt;
            float forward = Vector3.Dot(v, drone.Forward);
            float yawRate = Mathx.DeltaAngle(_lastYaw, yaw) / dt;
            float roll = Math.Clamp(-yawRate * RollPerDegreeSecond, -MaxTilt, MaxTilt);
            float pitch = Math.Clamp(forward * PitchPerMetreSecond, -MaxTilt, MaxTilt);
            _roll = Mathx.Lerp(_roll, roll, dt * Rate);
            _pitch = Mathx.Lerp(_pitch, pitch, dt * Rate);
            Entity.LocalRotation = Rotations.FromEuler(_pitch, 0f, _roll);
        }
        _lastPos = pos; _lastYaw = yaw; _has = true;
    }
}
