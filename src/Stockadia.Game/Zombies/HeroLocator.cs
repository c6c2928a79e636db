using Stockadia.Platform;

namespace Stockadia.Game.Zombies;

/// <summary>
/// Finds the hero's entity: <c>Hero.API.GetTarget()</c> while a hero lives, else the entity tagged
/// "Player" in the active scene. Zombies turn their hit particles towards it and choose it as a target.
/// </summary>
public static class HeroLocator
{
    public const string PlayerTag = "Player";

    private static Entity? s_cached { get => s_cached_slot.Value; set => s_cached_slot.Value = value; }
    private static readonly SessionSlot<Entity?> s_cached_slot = new();
    private static long s_nextSearchFrame { get => s_nextSearchFrame_slot.Value; set => s_nextSearchFrame_slot.Value = value; }
    private static readonly SessionSlot<long> s_nextSearchFrame_slot = new();

    public static Entity? Find()
    {
        if (Stockadia.Game.Hero.Hero.API is { IsAlive: true } hero) return hero.GetTarget();
        if (s_cached is { IsAlive: true, Scene: not null }) return s_cached;
        s_cached = null;
        var rt = Runtime.Current;
        var scene = rt?.Scenes.Active;
        if (scene == null) return null;
        // Without a hero, many zombies ask every frame: look again only twice a second.
        long frame = rt!.Clock.FrameCount;
        if (frame < s_nextSearchFrame) return null;
        s_nextSearchFrame = frame + 30;
        foreach (var e in scene.WithTag(PlayerTag)) { s_cached = e; break; }
        return s_cached;
    }
}
