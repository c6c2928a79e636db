using Stockadia.Platform;

namespace Stockadia.Game.Zombies;

/// <summary>Gives every zombie a random head, body and legs from its model's interchangeable parts.</summary>
public sealed class BodyRandomize : Component
{
    public List<Entity> HeadList = new();
    public List<Entity> BodyList = new();
    public List<Entity> LegsList = new();

    protected override void Awake()
    {
        int head = Rand.Range(0, HeadList.Count);
        int body = Rand.Range(0, BodyList.Count);
        int legs = Rand.Range(0, LegsList.Count);
        Pick(HeadList, head);
        Pick(BodyList, body);
        Pick(LegsList, legs);
    }

    private static void Pick(List<Entity> parts, int chosen)
    {
        foreach (var p in parts) p.SetActive(false);
        if (chosen < parts.Count) parts[chosen].SetActive(true);
    }
}

/// <summary>Marks a boss template (no behaviour).</summary>
public sealed class BossManager : Component { }

/// <summary>Marks an ordinary zombie template (no behaviour).</summary>
public sealed class ZombieManager : Component { }
