using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Hero;

/// <summary>
/// The rocket's impact: plays the explosion, drops the blast volume, and stops the projectile (no body,
/// no renderer, emission stopped) while its entity lives on for the sound and the trailing particles.
/// </summary>
public sealed class MGE_PrefabOnCollision : Component
{
    public Entity? createThis;
    private List<ParticleSystem> p = new();
    public Entity? RocketTrg;
    public AudioSource? ExpoSFX;

    /// <summary>Impacts handled so far (a projectile that slides along a wall may touch twice).</summary>
    public int Impacts { get; private set; }

    protected internal override void OnCollisionEnter(ContactInfo other)
    {
        Impacts++;
        ExpoSFX?.Play();
        var pos = Entity.Position;
        var rot = Entity.Rotation;
        if (createThis != null) Templates.Create(createThis, null, pos, rot);
        if (RocketTrg != null) Templates.Create(RocketTrg, null, pos, rot);
        Entity.GetComponent<Rigidbody>()?.RemoveComponent();
        foreach (var r in Entity.GetComponents<MeshRenderer>()) r.RemoveComponent();
        p = Entity.GetComponentsInChildren<ParticleSystem>(true);
        foreach (var ps in p) ps.Stop();
    }
}
