using Stockadia.Platform;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Building;

/// <summary>
/// One slot of the build grid (a child of the grid entity "GridDesign"): holds the item placed on it,
/// if any, and the description that was selected when it was placed. A destroyed item reads as gone.
/// </summary>
public sealed class GridSlot : Component
{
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

    protected override void Start() => MFilter = GetComponent<MeshRenderer>();

    protected override void OnDisable()
    {
        // A hidden grid comes back unselected.
        if (MFilter != null && NormMesh != null) MFilter.Material = NormMesh;
    }
}
