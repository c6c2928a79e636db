using Stockadia.Game.Zombies;
using Stockadia.Platform;

namespace Stockadia.Game.Map;

/// <summary>Developer helpers of the play map (bound to keys by the desktop program).</summary>
public sealed class MapDebug : Component
{
    public static MapDebug? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<MapDebug?> APISlot = new();

    /// <summary>Damage of one debug hit.</summary>
    public float DebugDamage = 1f;

    protected override void Awake() => API = this;

    /// <summary>Hits the living zombie nearest to the hero (or to the hero's start point); false when none lives.</summary>
    public bool DebugDamageNearest()
    {
        var scene = Entity.Scene;
        if (scene == null) return false;
        var from = HeroLocator.Find()?.Position ?? scene.Find(MapPoints.HeroStart)?.Position ?? System.Numerics.Vector3.Zero;
        ZombiePlayData? best = null;
        float bestDist = float.MaxValue;
        foreach (var z in scene.FindAll<ZombiePlayData>())
        {
            if (z.IsDead || !z.Entity.ActiveInHierarchy) continue;
            float d = System.Numerics.Vector3.Distance(z.Entity.Position, from);
            if (d < bestDist) { best = z; bestDist = d; }
        }
        if (best == null) return false;
        best.OnHitBullet(DebugDamage);
        return true;
    }
}
