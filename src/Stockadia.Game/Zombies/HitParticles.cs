using Stockadia.Platform;

namespace Stockadia.Game.Zombies;

/// <summary>
/// The hit burst of a zombie: shows its entity's children for a moment each time it is played.
/// Stands in for a particle system until the engine offers one.
/// </summary>
public sealed class HitParticles : Component
{
    public float Duration = 0.15f;
    public int PlayCount { get; private set; }

    protected internal override void Awake() => Show(false);

    public void Play()
    {
        PlayCount++;
        Show(true);
        CancelInvoke(nameof(StopBurst));
        Invoke(nameof(StopBurst), Duration);
    }

    private void StopBurst() => Show(false);

    private void Show(bool on)
    {
        foreach (var c in Entity.Children) c.SetActive(on);
    }
}
