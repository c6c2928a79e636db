using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;

namespace Stockadia.Game.Zombies;

/// <summary>Lets a corpse lie for 5 seconds, then sinks it into the ground and removes it.</summary>
public sealed class ZombieClear : Component
{
    public const float LieTime = 5f;
    public const float SinkDepth = 1f;

    private Vector3 clearPos;
    private bool startEn;

    public bool Sinking => startEn;

    // Off until the sinking starts: a crowd of thousands then has no per-frame call of this kind
    // for all the zombies still standing. The delayed start runs all the same (delayed calls do not
    // wait for a component to be enabled).
    protected override void Awake() => Enabled = false;

    public void StartClearZombie() => Invoke(nameof(InvokeStartClearZombie), LieTime);

    public void InvokeStartClearZombie()
    {
        Enabled = true;
        var agent = GetComponent<NavAgent>();
        if (agent != null) agent.Enabled = false;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        clearPos = Entity.Position - new Vector3(0f, SinkDepth, 0f);
        startEn = true;
    }

    protected override void Update()
    {
        if (!startEn) return;
        // A quarter of the remaining way per second: gone about 5.5 s after sinking starts.
        Entity.Position = Vector3.Lerp(Entity.Position, clearPos, Time.DeltaTime * 0.25f);
        if (Vector3.Distance(Entity.Position, clearPos) < 0.25f) Entity.Destroy(Entity);
    }
}
