using System.Numerics;
using Stockadia.Platform;
using Stockadia.Game.Core;

namespace Stockadia.Game.Zombies;

/// <summary>The spawn points: the wave director draws one at random for every zombie.</summary>
public sealed class Cpoints : Component
{
    public List<Entity> cpoints = new();

    /// <summary>A random spawn point's position relative to its parent (the same point may repeat).</summary>
    public Vector3 GetRandomCP()
    {
        if (cpoints.Count == 0)
        {
            Rt.Log.Error("Cpoints: no spawn points; using the spawner's origin.");
            return Vector3.Zero;
        }
        return cpoints[Rand.Range(0, cpoints.Count)].LocalPosition;
    }
}

/// <summary>Marks a spawn point for map editing (a red sphere of this size); nothing at run time.</summary>
public sealed class CP_gizmo : Component
{
    public float gizmosize = 0.5f;
}
