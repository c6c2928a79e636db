using System.Numerics;
using Stockadia.Platform;

namespace Stockadia.Game.Building;

/// <summary>
/// The build grid's entity ("GridDesign"): holds the flag that a slot is selected, and the parameters
/// the grid was laid out with when the map was authored.
/// </summary>
public sealed class GridEditor : Component
{
    private static bool _SLOTVALID { get => _SLOTVALID_slot.Value; set => _SLOTVALID_slot.Value = value; }
    private static readonly SessionSlot<bool> _SLOTVALID_slot = new();

    /// <summary>True while a slot is selected; clearing it hides the add and delete icons.</summary>
    public static bool SLOTVALID
    {
        get => _SLOTVALID;
        set
        {
            _SLOTVALID = value;
            if (!value) EditorManager.API?.HideIcons();
        }
    }

    /// <summary>Template slot, for authoring.</summary>
    public Entity? GridSlot;
    public Vector2 GridSlotSize = new(2.5f, 2.5f);
    public Vector2 GridSize = new(7, 7);
    public Vector2 GridStartOffset = new(-3, -3);

    /// <summary>Authoring: destroys every slot of the grid, one after another until none is left.</summary>
    public void ClearGrid()
    {
        while (Entity.ChildCount > 0)
        {
            var child = Entity.GetChild(0);
            child.SetParent(null, true);
            Entity.Destroy(child);
        }
    }

    public void Test() { }
}
