using System.Numerics;
using Stockadia.Game.Core;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Building;

/// <summary>
/// The path preview of EDIT mode and the rule against sealing. It draws, on the ground, the routes
/// zombies would walk from every spawn point to the hero and to the nearest placed item, traced on the
/// same walkable grid and distance fields the zombies follow, and redraws them as soon as anything on
/// the grid changes. A placement that would wall off ground the zombies reach today (the hero's above
/// all) is refused: the hologram turns red and the edit panel says why before the player confirms.
/// </summary>
public sealed class RouteGuard : Component
{
    public const string SealedMessage = "SEALED - this would shut the zombies out. Leave them a way in.";
    /// <summary>
    /// Walled-off ground smaller than this (square metres) does not count: two items side by side leave
    /// slivers of a cell or two between them that no zombie and no hero could stand in.
    /// </summary>
    public const float PocketTolerance = 3f;
    /// <summary>Metres between two dashes of a route.</summary>
    public const float DashSpacing = 1.25f;

    public static RouteGuard? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<RouteGuard?> APISlot = new();

    public Cpoints? Spawns;
    /// <summary>Parent of the dashes (a pool made up front).</summary>
    public Entity? DashRoot;
    public UILabel? MessageLB;
    public int PoolSize = 520;

    private readonly List<MeshRenderer> _dashes = new();
    private readonly List<Vector3> _points = new();
    private readonly List<Vector3> _sources = new();
    private readonly List<Vector3> _hero = new();
    private Material? _toHero, _toItem, _blocked;
    private int _used;
    private int _seenVersion = int.MinValue;
    private Vector3 _seenHero = new(float.MaxValue);
    private bool _seenSealed;
    private (int version, GridSlot? slot, XGUITypes.GameItems kind, Vector3 rot, Vector3 hero) _sealKey;
    private bool _sealValue;

    /// <summary>Whether the hologram's placement would seal the way in right now.</summary>
    public bool PreviewSealed { get; private set; }
    /// <summary>Routes from the spawn points to the hero drawn now: complete and partial ones.</summary>
    public int HeroRoutesComplete { get; private set; }
    public int HeroRoutesPartial { get; private set; }
    public int ItemRoutes { get; private set; }
    /// <summary>Dashes on the ground now.</summary>
    public int DashCount => _used;

    protected override void Awake()
    {
        API = this;
        _toHero = new Material(new Color(1f, 0.62f, 0.15f, 0.9f)) { Emission = 1.2f };
        _toItem = new Material(new Color(1f, 0.92f, 0.4f, 0.8f)) { Emission = 1f };
        _blocked = new Material(new Color(1f, 0.15f, 0.1f, 0.95f)) { Emission = 1.4f };
        if (DashRoot == null) return;
        for (int i = 0; i < PoolSize; i++)
        {
            var d = new Entity("Dash");
            d.SetParent(DashRoot, false);
            var r = d.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Cube; m.Size = new Vector3(0.16f, 0.03f, 0.55f); m.CastShadows = false; m.Material = _toHero; });
            d.SetActive(false);
            _dashes.Add(r);
        }
    }

    protected override void Start()
    {
        if (EditorManager.API != null) EditorManager.API.WouldSeal = WouldSeal;
        Show(ModeSwicher.CurrentMode == GameModes.EDIT);
    }

    protected override void OnEnable() => ModeSwicher.ChangeModeEvent += OnModeChange;
    protected override void OnDisable() => ModeSwicher.ChangeModeEvent -= OnModeChange;

    private void OnModeChange(GameModes mode) => Show(mode == GameModes.EDIT);

    private void Show(bool edit)
    {
        DashRoot?.SetActive(edit);
        _seenVersion = int.MinValue;
        if (!edit && MessageLB != null) MessageLB.Text = "";
    }

    /// <summary>
    /// Whether a template placed on the slot with that rotation would cut the hero off from every spawn
    /// point, or wall off more than a sliver of ground the zombies reach now (where the hero could later
    /// be shut in through a gate).
    /// </summary>
    public bool WouldSeal(GridSlot slot, Entity template, Vector3 euler)
    {
        var obstacle = template.GetComponent<NavObstacle>();
        if (obstacle == null) return false;
        var kind = template.GetComponent<GameItem>()?.GameItems ?? default;
        var key = (Navigation.Version, (GridSlot?)slot, kind, euler, HeroCell());
        if (key == _sealKey) return _sealValue;
        Sources();
        _hero.Clear();
        if (TargetManager.HeroTarget() is { } hero) _hero.Add(hero.Position);
        float area = Navigation.CutOffArea(_sources, slot.Entity.Position, Rotations.FromEuler(euler), obstacle.Size, _hero, out bool heroLost);
        _sealValue = heroLost || area >= PocketTolerance;
        _sealKey = key;
        return _sealValue;
    }

    private static Vector3 HeroCell()
    {
        var p = TargetManager.HeroTarget()?.Position ?? Vector3.Zero;
        return new Vector3(MathF.Round(p.X * 2f), 0, MathF.Round(p.Z * 2f));
    }

    private List<Vector3> Sources()
    {
        _sources.Clear();
        if (Spawns != null)
            foreach (var p in Spawns.cpoints)
                if (p != null) _sources.Add(p.Position);
        return _sources;
    }

    protected override void LateUpdate()
    {
        if (ModeSwicher.CurrentMode != GameModes.EDIT) return;
        var editor = EditorManager.API;
        var holo = Hologram.API;
        var slot = editor?.SelectedSlot;
        bool sealedNow = false;
        if (holo != null && holo.IsView && slot != null && slot.IsEmpty && editor != null)
        {
            var template = editor.TemplateFor(XGUIItemSelectSystem.SelectedGameItems);
            if (template != null) sealedNow = WouldSeal(slot, template, holo.GetCurrentEulerAngles());
            float price = XGUIItemSelectSystem.API?.SelectItemData?.PRC_1 ?? 0f;
            bool afford = (CaseSystem.API?.GetCoin() ?? 0f) >= price;
            holo.Tint(sealedNow ? PreviewColors.Sealed : afford ? PreviewColors.Ready : PreviewColors.Short);
        }
        else if (holo != null && holo.IsView) holo.Tint(PreviewColors.Remove);
        PreviewSealed = sealedNow;

        if (MessageLB != null)
        {
            // A refusal shows for a moment; an old "sealed" goes as soon as the preview is clear again.
            string refusal = editor != null && Time.GameTime - editor.LastRefusalAt < 2.5f && editor.LastRefusal != SealedMessage ? editor.LastRefusal : "";
            MessageLB.Text = sealedNow ? SealedMessage : refusal;
        }

        var hero = TargetManager.HeroTarget();
        var heroPos = hero?.Position ?? Vector3.Zero;
        if (Navigation.Version == _seenVersion && sealedNow == _seenSealed && Vector3.DistanceSquared(heroPos, _seenHero) < 0.5f) return;
        _seenVersion = Navigation.Version;
        _seenSealed = sealedNow;
        _seenHero = heroPos;
        Redraw(hero, sealedNow);
    }

    /// <summary>Traces and lays out every route again.</summary>
    public void Redraw(Entity? hero, bool sealedNow)
    {
        _used = 0;
        HeroRoutesComplete = HeroRoutesPartial = ItemRoutes = 0;
        var items = AttackableItems();
        foreach (var spawn in Sources().ToArray())
        {
            if (hero != null)
            {
                _points.Clear();
                var status = Navigation.TracePath(spawn, hero.Position, _points, DashSpacing);
                if (status == NavPathStatus.Complete) HeroRoutesComplete++; else HeroRoutesPartial++;
                Lay(status == NavPathStatus.Complete && !sealedNow ? _toHero! : _blocked!);
            }
            Entity? nearest = null;
            float best = float.MaxValue;
            foreach (var it in items)
            {
                float d = Vector3.DistanceSquared(it.Position, spawn);
                if (d < best) { best = d; nearest = it; }
            }
            if (nearest != null)
            {
                _points.Clear();
                Navigation.TracePath(spawn, nearest.Position, _points, DashSpacing);
                ItemRoutes++;
                Lay(_toItem!);
            }
        }
        for (int i = _used; i < _dashes.Count; i++)
            if (_dashes[i].Entity.ActiveSelf) _dashes[i].Entity.SetActive(false);
    }

    private List<Entity> AttackableItems()
    {
        var list = new List<Entity>();
        var tm = TargetManager.API;
        if (tm == null) return list;
        foreach (var s in tm.itemLists)
        {
            var it = s?.PlacedItem;
            if (it == null || it.GetComponent<GameItem>()?.GameItems == XGUITypes.GameItems.MINE) continue;
            list.Add(it);
        }
        return list;
    }

    private void Lay(Material m)
    {
        for (int i = 1; i < _points.Count && _used < _dashes.Count; i++)
        {
            var a = _points[i - 1];
            var b = _points[i];
            var d = b - a; d.Y = 0;
            if (d.LengthSquared() < 1e-4f) continue;
            var dash = _dashes[_used++];
            var e = dash.Entity;
            var mid = (a + b) * 0.5f;
            e.Position = new Vector3(mid.X, 0.09f, mid.Z);
            e.Rotation = Rotations.Yaw(MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg);
            dash.Material = m;
            if (!e.ActiveSelf) e.SetActive(true);
        }
    }
}
