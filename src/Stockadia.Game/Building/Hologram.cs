using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Building;

/// <summary>
/// The placement preview: a see-through model of the shop's selected item standing on the selected
/// slot, with a floating text of its price, power and damage. It turns in quarter turns; its current
/// rotation is the one the next item placed receives.
/// </summary>
public sealed class Hologram : Component
{
    public static Hologram? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<Hologram?> APISlot = new();

    /// <summary>The models, one per item kind; each root carries a GameItem and a HologramInfo.</summary>
    public List<Entity> HologramItems = new();
    /// <summary>True while the hologram is shown on a slot.</summary>
    public bool IsView;
    private Entity? mCurrentHologram;
    private Vector3 CurrentEulerAngles;

    /// <summary>The model made current last (null when hidden).</summary>
    public Entity? CurrentModel => mCurrentHologram;

    protected override void Awake() => API = this;

    public void SetHologram(Vector3 pos)
    {
        Entity.LocalPosition = pos;
        ShowSelected();
        IsView = true;
    }

    public void RefreshHologram()
    {
        if (!IsView) return;
        ShowSelected();
    }

    public void HideHologram()
    {
        mCurrentHologram = null;
        foreach (var m in HologramItems) m?.SetActive(false);
        IsView = false;
    }

    public void RotateHologram()
    {
        var m = mCurrentHologram;
        if (m == null) return;
        m.LocalEulerAngles = new Vector3(0, m.LocalEulerAngles.Y + 90f, 0);
        CurrentEulerAngles = m.LocalEulerAngles;
    }

    public Vector3 GetCurrentEulerAngles() => CurrentEulerAngles;

    public void SetCurrentEulerAngles(Vector3 newRot)
    {
        CurrentEulerAngles = newRot;
        if (mCurrentHologram != null) mCurrentHologram.LocalEulerAngles = newRot;
    }

    private void ShowSelected()
    {
        var data = XGUIItemSelectSystem.API?.SelectItemData;
        var kind = XGUIItemSelectSystem.SelectedGameItems;
        foreach (var m in HologramItems)
        {
            if (m == null) continue;
            bool match = m.GetComponent<GameItem>()?.GameItems == kind;
            m.SetActive(match);
            if (match && data != null) SetHologramInfo(data, m);
        }
    }

    private void SetHologramInfo(ItemSetPriceData priceData, Entity model)
    {
        mCurrentHologram = model;
        // Each kind has a model of its own: the one shown now takes the turn the next item is built
        // with, so stepping the shop after a turn shows what will stand.
        model.LocalEulerAngles = CurrentEulerAngles;
        var info = model.GetComponent<HologramInfo>();
        if (info?.InfoLB != null) info.InfoLB.Text = InfoText(priceData);
    }

    /// <summary>The floating text: price, then power and damage where they are not 0.</summary>
    public static string InfoText(ItemSetPriceData d)
    {
        var s = "PRICE : <b><color='#ffffff'>" + NumberFormat.General(d.PRC_1) + "</color>C</b>\n\r";
        if (d.Power != 0) s += "POWER : " + NumberFormat.Custom(d.Power, "00") + "\n\r";
        if (d.Damage != 0) s += "DAMAGE : " + NumberFormat.General(d.Damage);
        return s;
    }

    private readonly List<MeshRenderer> _tintScratch = new();

    /// <summary>Colours every part of the shown models (the preview's state: can build, short of coins, sealing).</summary>
    public void Tint(Color color)
    {
        foreach (var m in HologramItems)
        {
            if (m == null) continue;
            // Asked for every frame in EDIT mode: the list is reused.
            foreach (var r in m.GetComponentsInChildren(_tintScratch, true))
                if (r.SharedMaterial != null && r.SharedMaterial.Color != color) r.Material.Color = color;
        }
    }
}

/// <summary>The floating text of a hologram model; its holder always faces the camera.</summary>
public sealed class HologramInfo : Component
{
    public Text3D? InfoLB;
    public Entity? LookAtObj;

    public void SetInfo(string infoMsg)
    {
        if (InfoLB != null) InfoLB.Text = infoMsg;
    }

    protected override void Update()
    {
        var cam = Camera.Main;
        if (LookAtObj == null || cam == null) return;
        // Face the camera: the text's forward points away from it, so it reads the right way round.
        var away = LookAtObj.Position - cam.Entity.Position;
        if (away.LengthSquared() > 1e-6f) LookAtObj.Rotation = Rotations.LookRotation(away, Vector3.UnitY);
    }
}
