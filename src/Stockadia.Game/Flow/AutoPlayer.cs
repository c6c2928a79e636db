using System.Numerics;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Input;

namespace Stockadia.Game.Flow;

/// <summary>
/// The autoplayer: plays through the input layer only, as a player would with keys and mouse — the
/// walk axes, mouse turning, the fire button, weapon keys and the start-wave key. It reads the world
/// to decide (where the hero and the zombies are, which mode the game is in) but never calls the
/// game. Its own seeded random source keeps runs repeatable without touching the game's draws.
/// </summary>
public sealed partial class AutoPlayer : IInputSource
{
    /// <summary>How far from the compound's middle the hero may roam before it heads back.</summary>
    public float HomeRadius { get; set; } = 9f;
    /// <summary>Zombies nearer than this push the hero away.</summary>
    public float KeepAway { get; set; } = 7f;
    /// <summary>Seconds the bot waits in EDIT mode before it starts the next wave.</summary>
    public float BuildPause { get; set; } = 3f;
    /// <summary>Whether the bot builds, buys ammunition and upgrades in EDIT mode (off: --bot-no-build).</summary>
    public bool Build { get; set; } = true;

    private readonly Random _rng;
    private Vector3 _lastPos;
    private float _stuckFor;
    private float _wanderFor;
    private Vector3 _wander;
    private double _editSince = -1;
    private int _orbit = 1;

    public AutoPlayer(int seed) => _rng = new Random(seed);

    /// <summary>Frames in which the bot held the fire button (diagnostics).</summary>
    public int FireFrames { get; private set; }

    public void Fill(InputState s, Runtime rt)
    {
        s.Held.Clear();
        s.Axes.Clear();
        var hero = Stockadia.Game.Hero.Hero.API;
        if (hero == null || !hero.IsAlive) return;

        if (ModeSwicher.CurrentMode == GameModes.EDIT)
        {
            if (_editSince < 0) { _editSince = rt.Clock.Time; BeginEdit(); }
            if (Build && FillEdit(s, rt, hero)) return; // still building
            if (rt.Clock.Time - _editSince >= BuildPause)
            {
                s.Pressed.Add(RunFlow.StartWaveAction);
                _editSince = -1;
            }
            return;
        }
        _editSince = -1;

        var me = hero.Entity.Position;
        float dt = rt.Clock.DeltaTime;
        var target = NearestZombie(me, out float targetDist, out Vector3 push);

        // Walk: away from close zombies, around the middle, back home when far, unstick when blocked.
        var home = new Vector3(-me.X, 0, -me.Z);
        var move = push * 2.5f;
        if (home.Length() > HomeRadius) move += Vector3.Normalize(home) * 1.5f;
        // Pickups near the way, and a drone when one is needed and can be paid.
        var power = HeroPower.API is { IsAlive: true } hp ? hp : null;
        move += SeekPickup(me, targetDist, power);
        ChooseWeapon(s, rt, hero);
        CallDrones(s, rt, power);
        move = Unwedge(move, me, targetDist, dt);
        if (target != null)
        {
            var to = target.Position - me; to.Y = 0;
            if (to.LengthSquared() > 1e-4f)
            {
                var side = Vector3.Normalize(new Vector3(to.Z, 0, -to.X)) * _orbit;
                move += side * (targetDist < KeepAway * 1.5f ? 1f : 0.4f);
            }
        }
        float moved = Vector3.Distance(new Vector3(me.X, 0, me.Z), new Vector3(_lastPos.X, 0, _lastPos.Z));
        _lastPos = me;
        if (_wanderFor > 0) { _wanderFor -= dt; move = _wander; }
        else if (move.LengthSquared() > 0.05f && moved < 0.3f * dt)
        {
            _stuckFor += dt;
            if (_stuckFor > 0.6f)
            {
                float a = (float)(_rng.NextDouble() * Math.PI * 2);
                _wander = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                _wanderFor = 0.8f;
                _stuckFor = 0;
                _orbit = -_orbit;
            }
        }
        else _stuckFor = 0;

        if (move.LengthSquared() > 1e-4f)
        {
            var local = hero.Entity.InverseTransformDirection(Mathx.ClampMagnitude(move, 1f));
            s.Axes[ActionNames.MoveX] = Math.Clamp(local.X, -1f, 1f);
            s.Axes[ActionNames.MoveY] = Math.Clamp(local.Z, -1f, 1f);
        }

        if (target == null) return;

        // Turn like a mouse: a swipe of dx pixels moves the target yaw by ScreenWidth·dx/4000 degrees.
        var d = target.Position - me;
        float want = MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg;
        float delta = Mathx.DeltaAngle(hero.Entity.EulerAngles.Y, want);
        int width = Math.Max(1, s.ScreenWidth);
        s.Axes[ActionNames.MouseTurn] = delta * 4000f / width;

        if (MathF.Abs(delta) < 15f && targetDist < 30f)
        {
            s.Held.Add(ActionNames.Fire);
            FireFrames++;
        }
    }

    private static Entity? NearestZombie(Vector3 me, out float best, out Vector3 push)
    {
        best = float.MaxValue;
        push = Vector3.Zero;
        Entity? found = null;
        var spawner = GameManager.API?.ZombieCreatorTool;
        if (spawner == null || !spawner.IsAlive) return null;
        var kids = spawner.Entity.Children;
        // Under a spawner that stands unturned at the origin, a zombie's world place is its local one
        // bit for bit: a crowd of thousands is measured without working out their world matrices.
        bool plain = spawner.Entity.WorldMatrix.IsIdentity;
        for (int i = 0; i < kids.Count; i++)
        {
            var z = kids[i];
            if (!z.IsAlive || !z.ActiveInHierarchy) continue;
            var d = (plain ? z.LocalPosition : z.Position) - me; d.Y = 0;
            float dist = d.Length();
            bool near = dist < 7f && dist > 1e-3f;
            // Most of a big crowd is neither close nor the nearest yet: their vitality is not looked up.
            if (!near && !(dist < best)) continue;
            var vit = z.GetComponent<ZombiePlayData>();
            if (vit == null || vit.Power <= 0) continue;
            if (near) push -= d / (dist * dist);
            if (dist < best) { best = dist; found = z; }
        }
        return found;
    }
}
