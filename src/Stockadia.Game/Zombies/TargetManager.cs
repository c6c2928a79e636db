using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Platform;

namespace Stockadia.Game.Zombies;

/// <summary>
/// What zombies attack. Keeps the placed items they may go for (rebuilt before every wave after the
/// first) and answers, for a zombie's position, a candidate target (the hero, a random item or the
/// nearest item) and the nearest item. Distances are straight lines, not path lengths.
/// </summary>
public sealed class TargetManager : Component
{
    /// <summary>Items this far away or farther never win over the hero.</summary>
    public const float SearchRange = 500f;
    /// <summary>The name of the build grid entity whose children are the slots.</summary>
    public const string GridName = "GridDesign";

    public static TargetManager? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<TargetManager?> APISlot = new();

    /// <summary>Every slot of the build grid, in the order of the grid's children; set up with the scene.</summary>
    public List<GridSlot> itemLists = new();

    /// <summary>
    /// Where the rebuild takes the placed items from instead of the slots, in order (rigs and tools
    /// without a build grid). Mines and destroyed items are left out all the same.
    /// </summary>
    public Func<IEnumerable<Entity>>? DesignItemSource;

    // The attackable placed items as of the last rebuild; empty until the first rebuild, so the
    // first wave of a run (new or continued) goes for the hero only.
    private List<Entity> designItems = new();

    /// <summary>The attackable items as of the last rebuild (destroyed ones included until the next).</summary>
    public IReadOnlyList<Entity> DesignItems => designItems;

    protected override void Awake() => API = this;

    /// <summary>Fills <see cref="itemLists"/> from the children of the grid entity, in child order.</summary>
    public void FindInitSlotList()
    {
        itemLists.Clear();
        var grid = Entity.Scene?.Find(GridName) ?? Runtime.Current?.Scenes.Active?.Find(GridName);
        if (grid == null)
        {
            Runtime.Current?.Log.Warning($"TargetManager: no \"{GridName}\" entity; zombies go for the hero only.");
            return;
        }
        for (int i = 0; i < grid.ChildCount; i++)
        {
            var slot = grid.GetChild(i).GetComponent<GridSlot>();
            if (slot != null) itemLists.Add(slot);
        }
    }

    /// <summary>Rebuilds the list of attackable items from the slots, in slot order; mines are never targets.</summary>
    public void InitDesignList()
    {
        var list = new List<Entity>(itemLists.Count);
        if (DesignItemSource != null)
        {
            foreach (var item in DesignItemSource()) AddTarget(list, item);
        }
        else
        {
            for (int i = 0; i < itemLists.Count; i++)
            {
                var slot = itemLists[i];
                if (slot != null && slot.IsAlive) AddTarget(list, slot.PlacedItem);
            }
        }
        designItems = list;
    }

    private static void AddTarget(List<Entity> list, Entity? item)
    {
        if (IsGone(item)) return;
        var kind = item!.GetComponent<GameItem>();
        if (kind != null && kind.GameItems == XGUITypes.GameItems.MINE) return; // mines are never targets
        list.Add(item);
    }

    /// <summary>The hero's own entity (or, without a hero controller, the entity tagged "Player"); null while there is none.</summary>
    public static Entity? HeroTarget() => HeroLocator.Find();

    /// <summary>
    /// The nearest standing item closer than 500, or the hero. The hero's own distance is not
    /// compared: any such item wins; of two at the same distance the earlier slot wins.
    /// </summary>
    public Entity? GetBestTarget(Vector3 myPos)
    {
        Entity? best = HeroTarget();
        float bestDist = SearchRange;
        var items = designItems;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (IsGone(e)) continue;
            float d = Vector3.Distance(e.Position, myPos);
            if (d < bestDist) { best = e; bestDist = d; }
        }
        return best;
    }

    /// <summary>A random item of the list; when the draw falls on a destroyed item, the nearest one (or the hero).</summary>
    public Entity? GetRandomTarget(Vector3 myPos)
    {
        if (designItems.Count == 0) return GetBestTarget(myPos);
        var e = designItems[Rand.Range(0, designItems.Count)];
        return IsGone(e) ? GetBestTarget(myPos) : e;
    }

    /// <summary>A zombie's candidate: with items placed, the hero, a random item or the nearest item, a third each.</summary>
    public Entity? GetRandomTarget_V2(Vector3 myPos)
    {
        if (designItems.Count == 0) return HeroTarget();
        switch (Rand.Range(0, 3))
        {
            case 2: return GetRandomTarget(myPos);
            case 1: return GetBestTarget(myPos);
            default: return HeroTarget();
        }
    }

    /// <summary>True for an entity that has been destroyed (or is being destroyed this frame).</summary>
    public static bool IsGone(Entity? e) => e == null || !e.IsAlive || e.IsDestroying;
}
