using Stockadia.Platform;
using Vantor;

namespace Stockadia.Game.Arsenal;

/// <summary>
/// The run's spare ammunition, one counter per weapon kind that uses stock (GUN has none). Every change
/// is announced with the counter record itself, so read-outs can follow.
/// </summary>
public sealed class Armory : Component
{
    /// <summary>One ammunition counter; also the record the saved run stores.</summary>
    [Serializable]
    public sealed class ArmorySlot
    {
        public WEAPONS WEAPONS_TYPE;
        public int DATA;

        public ArmorySlot() { }
        public ArmorySlot(WEAPONS kind, int data) { WEAPONS_TYPE = kind; DATA = data; }
    }

    public delegate void ChangeArmory(ArmorySlot armorySlot);

    /// <summary>Upper bound a reduction clamps to.</summary>
    public const int MaxStock = 1_000_000;

    private static EventChannel<ChangeArmory> s_change => s_change_slot.Value;
    private static readonly SessionSlot<EventChannel<ChangeArmory>> s_change_slot = new(() => new());

    public static event ChangeArmory OnChangeArmory
    {
        add => s_change.Add(value);
        remove => s_change.Remove(value);
    }

    public static int OnChangeArmoryHandlerCount => s_change.Count;

    public List<ArmorySlot> _ArmorySlots = new();

    public static Armory? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<Armory?> APISlot = new();

    protected override void Awake() => API = this;

    // The delay lets the weapon buttons subscribe before the first announcement.
    protected override void Start() => Invoke(nameof(InitStart), 0.5f);

    /// <summary>Announces every counter once, in list order.</summary>
    public void InitStart()
    {
        foreach (var slot in _ArmorySlots.ToArray()) Announce(slot);
    }

    public void Add(WEAPONS WEAPONS_TYPE, int count)
    {
        var slot = GetSlot(WEAPONS_TYPE);
        if (slot == null) { MissingSlot(WEAPONS_TYPE); return; }
        // No ceiling, but no wrap-around into negative stock either.
        slot.DATA = (int)Math.Clamp((long)slot.DATA + count, int.MinValue, int.MaxValue);
        Announce(slot);
    }

    public void Reduce(WEAPONS WEAPONS_TYPE, int count)
    {
        var slot = GetSlot(WEAPONS_TYPE);
        if (slot == null) { MissingSlot(WEAPONS_TYPE); return; }
        long next = (long)slot.DATA - count;
        slot.DATA = (int)Math.Clamp(next, 0, MaxStock);
        Announce(slot);
    }

    public int GetTotal(WEAPONS WEAPONS_TYPE) => GetSlot(WEAPONS_TYPE)?.DATA ?? 0;

    public bool IsBullet(WEAPONS WEAPONS_TYPE) => GetTotal(WEAPONS_TYPE) > 0;

    /// <summary>The first counter of that kind, or null.</summary>
    private ArmorySlot? GetSlot(WEAPONS WEAPONS_TYPE)
    {
        foreach (var s in _ArmorySlots)
            if (s.WEAPONS_TYPE == WEAPONS_TYPE) return s;
        return null;
    }

    // Buy buttons read their own kind's counter; exposed to them and to tests.
    internal ArmorySlot? Slot(WEAPONS kind) => GetSlot(kind);

    private static void Announce(ArmorySlot slot) => s_change.Handlers?.Invoke(slot);

    // A scene without the counter is a set-up fault; say so once per call instead of crashing.
    private static void MissingSlot(WEAPONS kind) => Diag.Error($"Armory: no ammunition counter for {kind}.");
}
