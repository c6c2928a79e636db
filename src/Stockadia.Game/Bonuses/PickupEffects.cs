using System.Numerics;
using Stockadia.Game.Content;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using static Stockadia.Game.Content.ModelKit;

namespace Stockadia.Game.Bonuses;

/// <summary>
/// Lets a dropped box fall under gravity onto the ground below it (the first solid surface of the map
/// under its start, not a zombie or the hero), then lie still.
/// </summary>
public sealed class DropFall : Component
{
    public float Gravity = 9.81f;
    /// <summary>Falling speed is capped here (metres a second), so a long drop still reads as a drop.</summary>
    public float MaxSpeed = 14f;

    [NotCopied] private float _v;
    [NotCopied] private float _floor = float.NaN;

    public bool Landed { get; private set; }

    protected override void Start() => _floor = FloorBelow(Entity.Position);

    protected override void Update()
    {
        if (Landed) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        _v = MathF.Min(MaxSpeed, _v + Gravity * dt);
        var p = Entity.Position;
        p.Y -= _v * dt;
        if (p.Y <= _floor) { p.Y = _floor; Landed = true; }
        Entity.Position = p;
    }

    private static List<RaycastHit> s_hits => s_hits_slot.Value;
    // Room from the start for what a ray down meets (the map's floors and props, a few zombies in its
    // way), so the first drop of a run grows nothing in a fight.
    private static readonly SessionSlot<List<RaycastHit>> s_hits_slot = new(() => new(64));

    /// <summary>Height of the map's surface under a point (0 when nothing is found).</summary>
    public static float FloorBelow(Vector3 at)
    {
        if (Runtime.Current == null) return 0f;
        s_hits.Clear();
        Physics.RaycastAll(at + Vector3.UnitY * 0.05f, -Vector3.UnitY, s_hits, 100f);
        float best = float.NegativeInfinity;
        foreach (var h in s_hits)
        {
            // Movers (zombies, the hero) are no floor.
            if (h.Tag is "ZOMBIE" or "Player" || h.Entity.GetComponentInParent<Rigidbody>() != null) continue;
            float y = at.Y + 0.05f - h.Distance;
            if (y <= at.Y + 0.01f && y > best) best = y;
        }
        return float.IsFinite(best) ? best : 0f;
    }
}

/// <summary>A label in the world that rises and fades, then goes: the "+10" over a collected coin.</summary>
public sealed class FloatText : Component
{
    public float Lifetime = 0.9f;
    public float Rise = 1.4f;
    public Text3D? Label;
    /// <summary>What goes when the text is done (its own entity when null).</summary>
    public Entity? Remove;
    private float _t;
    [NotCopied] private Color _base;
    [NotCopied] private Vector3 _start;

    protected override void Start()
    {
        _start = Entity.LocalPosition;
        if (Label != null) _base = Label.Color;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        float k = Math.Clamp(_t / Lifetime, 0f, 1f);
        Entity.LocalPosition = _start + new Vector3(0, Rise * (1f - (1f - k) * (1f - k)), 0);
        if (Label != null) Label.Color = _base.WithAlpha(_base.A * (1f - k * k));
        if (_t >= Lifetime) Entity.Destroy(Remove ?? Entity);
    }
}

/// <summary>The pickups' pop effects: bright sparks that burst up and shrink, and the coin's value rising.</summary>
public static class PickupPops
{
    /// <summary>A short burst of sparks in a colour, about 0.45 s.</summary>
    public static Entity Sparks(string name, Color color)
    {
        var root = new Entity(name);
        var parts = new List<Entity>(); var vel = new List<Vector3>();
        for (int i = 0; i < 12; i++)
        {
            var p = root.CreateChild("Spark", new Vector3(0, 0.5f, 0));
            Ball(p, i % 3 == 0 ? 0.3f : 0.2f, 0, 0, 0, i % 2 == 0 ? color : Palette.FlashCore, 1f);
            parts.Add(p);
            float a = i * 30f * Rotations.Deg2Rad;
            vel.Add(new Vector3(MathF.Cos(a) * 2.4f, 3.2f + (i % 4) * 0.6f, MathF.Sin(a) * 2.4f));
        }
        var ring = root.CreateChild("Ring", new Vector3(0, 0.1f, 0));
        Cyl(ring, 1.2f, 0.02f, Vector3.Zero, color.WithAlpha(0.7f), null, 1f);
        parts.Add(ring); vel.Add(Vector3.Zero);
        var fx = root.AddComponent<EffectBurst>();
        fx.Lifetime = 0.5f;
        fx.Setup(parts.ToArray(), vel.ToArray(), 6f, 0.8f, 1.6f);
        return root;
    }

    /// <summary>A coin's pop: gold sparks and its value ("+10") rising over the spot.</summary>
    public static Entity CoinPop(float value)
    {
        var root = Sparks("CoinPop", Palette.Gold);
        // Above the hero's own health read-out, so the two never overlap.
        var text = root.CreateChild("Value", new Vector3(0, 2.7f, 0));
        var label = text.AddComponent<Text3D>(t =>
        {
            t.Text = "+" + NumberFormat.General(value);
            t.CharacterSize = 0.55f;
            t.Color = Palette.Gold;
        });
        // The sparks are done first; the rising value takes the whole pop away with it.
        root.GetComponent<EffectBurst>()!.DestroyWhenDone = false;
        text.AddComponent<FloatText>(f => { f.Label = label; f.Remove = root; });
        return root;
    }
}
