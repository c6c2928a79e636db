using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Game.Content;

namespace Stockadia.Game.Hero;

/// <summary>
/// The rocket's impact: plays the explosion, drops the blast volume, and stops the projectile (body and
/// renderer switched off, emission stopped) while its entity lives on for the sound and the trailing particles.
/// </summary>
public sealed class MGE_PrefabOnCollision : Component
{
    public Entity? createThis;
    private List<ParticleSystem> p = new();
    public Entity? RocketTrg;
    public AudioSource? ExpoSFX;

    /// <summary>Contacts that began (a projectile can touch the wall and the ground in one step).</summary>
    public int Impacts { get; private set; }

    protected override void OnCollisionEnter(ContactInfo other)
    {
        // One rocket, one explosion: the body is removed only at the end of the frame, so further
        // contacts of the same flight would otherwise each drop another blast.
        if (Impacts++ > 0) return;
        ExpoSFX?.Play();
        var pos = Entity.Position;
        var rot = Entity.Rotation;
        if (createThis != null) Templates.Create(createThis, null, pos, rot);
        if (RocketTrg != null) Templates.Create(RocketTrg, null, pos, rot);
        // Switched off rather than removed: the spent rocket keeps its tree and can be reused whole.
        var body = Entity.GetComponent<Rigidbody>();
        if (body != null) body.Enabled = false;
        foreach (var c in Entity.Components) if (c is MeshRenderer r) r.Enabled = false;
        p.Clear();
        foreach (var ps in Entity.GetComponentsInChildren<ParticleSystem>(true)) { ps.Stop(); p.Add(ps); }
    }
}
