using Stockadia.Platform;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Building;

/// <summary>
/// One slot of the build grid (a child of the grid entity "GridDesign"): holds the item placed on it,
/// if any, and the description that was selected when it was placed. A destroyed item reads as gone.
/// The slot becomes the selected one when something enters its trigger volume while no slot is
/// selected; leaving it clears the selection.
/// </summary>
public sealed class GridSlot : Component
{
    public const string PivotTag = "Pivot";

    /// <summary>The slot's normal look.</summary>
    public Material? NormMesh;
    /// <summary>The slot's look while the hero's pivot stands on it.</summary>
    public Material? SelectMesh;
    /// <summary>The item placed on this slot, or null.</summary>
    public Entity? _GameItem;
    /// <summary>The description of that item, or null.</summary>
    public ItemSetPriceData? _SelectItemData;
    private MeshRenderer? MFilter;

    /// <summary>The placed item if it still stands (a broken item leaves the slot free).</summary>
    public Entity? PlacedItem => _GameItem is { IsAlive: true, IsDestroying: false } e ? e : null;

    /// <summary>True when no standing item is on the slot.</summary>
    public bool IsEmpty => PlacedItem == null;

    protected override void Start() => MFilter = GetComponent<MeshRenderer>();

    protected override void OnDisable()
    {
        // A hidden grid comes back unselected.
        MFilter ??= GetComponent<MeshRenderer>();
        if (MFilter != null && NormMesh != null) MFilter.Material = NormMesh;
    }

    protected override void OnTriggerEnter(ContactInfo other)
    {
        // One slot stays selected until it is left.
        if (GridEditor.SLOTVALID) return;
        if (other.Tag == PivotTag) SetMesh(SelectMesh);
        var holo = Hologram.API;
        holo?.SetHologram(Entity.Position);
        var item = PlacedItem;
        if (item != null) holo?.SetCurrentEulerAngles(item.LocalEulerAngles);
        GridEditor.SLOTVALID = true;
        var editor = EditorManager.API;
        if (editor != null)
        {
            editor.SelectedSlot = this;
            if (item == null) editor.ShowAddIcon(Entity.Position);
            else editor.ShowDeleteIcon(Entity.Position);
        }
    }

    protected override void OnTriggerExit(ContactInfo other)
    {
        if (other.Tag == PivotTag) SetMesh(NormMesh);
        Hologram.API?.HideHologram();
        GridEditor.SLOTVALID = false;
    }

    /// <summary>A quarter turn of the preview and of the item standing here (acts on this slot even when not selected).</summary>
    public void RotateGrid()
    {
        var holo = Hologram.API;
        if (holo == null) return;
        holo.RotateHologram();
        var item = PlacedItem;
        if (item != null) item.LocalEulerAngles = holo.GetCurrentEulerAngles();
    }

    private void SetMesh(Material? m)
    {
        MFilter ??= GetComponent<MeshRenderer>();
        if (MFilter != null && m != null) MFilter.Material = m;
    }
}
