using System.Numerics;
using Stockadia.Platform;

namespace Stockadia.Game.Zombies;

/// <summary>
/// What zombies attack: keeps the placed items they may go for and answers, for a zombie's position,
/// a candidate target (hero, random item or nearest item) and the nearest item.
/// </summary>
public sealed class TargetManager : Component
{
    public const float SearchRange = 500f;

    public static TargetManager? API;

    /// <summary>
    /// The attackable placed items, in grid-slot order, mines excluded. The build grid supplies it;
    /// until it does, zombies go for the hero only.
    /// </summary>
    public Func<IEnumerable<Entity>>? DesignItemSource;

    private List<Entity> designItems = new();

    public IReadOnlyList<Entity> DesignItems => designItems;

    protected internal override void Awake() => API = this;

    /// <summary>Rebuilds the list of placed items (before every wave after the first).</summary>
    public void InitDesignList()
    {
        designItems = DesignItemSource != null ? DesignItemSource().Where(e => e != null).ToList() : new List<Entity>();
    }

    /// <summary>The nearest placed item within 500, or the hero.</summary>
    public Entity? GetBestTarget(Vector3 myPos)
    {
        Entity? best = HeroLocator.Find();
        float bestDist = SearchRange;
        foreach (var e in designItems)
        {
            if (!e.IsAlive) continue;
            float d = Vector3.Distance(e.Position, myPos);
            if (d < bestDist) { best = e; bestDist = d; }
        }
        return best;
    }

    /// <summary>A random placed item, or the nearest one when the draw falls on a destroyed item.</summary>
    public Entity? GetRandomTarget(Vector3 myPos)
    {
        if (designItems.Count == 0) return GetBestTarget(myPos);
        var e = designItems[Rand.Range(0, designItems.Count)];
        return e.IsAlive ? e : GetBestTarget(myPos);
    }

    /// <summary>The zombie's candidate: the hero, a random item or the nearest item, a third each.</summary>
    public Entity? GetRandomTarget_V2(Vector3 myPos)
    {
        if (designItems.Count == 0) return HeroLocator.Find();
        return Rand.Range(0, 3) switch
        {
            2 => GetRandomTarget(myPos),
            1 => GetBestTarget(myPos),
            _ => HeroLocator.Find(),
        };
    }
}
