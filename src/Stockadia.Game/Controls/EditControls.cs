using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using XGUITypes;

namespace Stockadia.Game.Controls;

/// <summary>The named actions of the EDIT screen that the bindings table fills in.</summary>
public static class BuildActions
{
    /// <summary>Build or remove on the selected slot for coins (E; a click and Fire do the same).</summary>
    public const string Place = "Place";
    /// <summary>Build from the stock of bought pieces, or return the piece to it (F, pad B).</summary>
    public const string PlaceStock = "PlaceStock";
    /// <summary>A quarter turn of the preview (X, pad d-pad up).</summary>
    public const string Rotate = "RotateItem";
    /// <summary>The carousel's previous and next item (Z / C, the mouse wheel, pad d-pad left / right).</summary>
    public const string ShopPrev = "ShopPrev";
    public const string ShopNext = "ShopNext";
    /// <summary>Mouse wheel notches, reported by the desktop's input adapter.</summary>
    public const string WheelUp = "WheelUp";
    public const string WheelDown = "WheelDown";
    /// <summary>Switch between the item shop and the gun shop (G, pad d-pad down).</summary>
    public const string GunShop = "GunShop";
    /// <summary>Move the highlight over the EDIT screen's buttons and press the highlighted one (Tab / pad LT, pad X).</summary>
    public const string FocusNext = "UiFocusNext";
    public const string FocusPress = "UiFocusPress";
}

/// <summary>
/// The EDIT screen's keys and gamepad buttons: build from stock, rotate, step the carousel, switch to
/// the gun shop, and a highlight that walks over every button of the screen so a gamepad can buy
/// packs, ammunition and upgrades too.
/// </summary>
public sealed class EditControls : Component
{
    public static EditControls? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<EditControls?> APISlot = new();

    /// <summary>The item shop's box, hidden while the gun shop is shown.</summary>
    public Entity? ShopBox;
    /// <summary>The building keys' hint, hidden while the gun shop is shown.</summary>
    public Entity? Hint;
    private bool _gunShop;
    private int _focus = -1;
    private Entity? _highlight;
    private readonly List<Entity> _buttons = new();

    public bool GunShopOpen => _gunShop;
    private bool _adsShown;
    /// <summary>The highlighted button (null when none).</summary>
    public Entity? Focused => _focus >= 0 && _focus < _buttons.Count ? _buttons[_focus] : null;

    protected override void Awake() => API = this;

    // Every rig of the map is built by now, the gun shop's rows included.
    protected override void Start()
    {
        if (Entity.Scene != null) BuildRig.LiftGunShopRows(Entity.Scene);
    }
    protected override void OnEnable() => ModeSwicher.ChangeModeEvent += OnModeChange;
    protected override void OnDisable() => ModeSwicher.ChangeModeEvent -= OnModeChange;

    private void OnModeChange(GameModes mode)
    {
        SetGunShop(false);
        _focus = -1;
        _highlight?.SetActive(false);
    }

    public void ToggleGunShop() => SetGunShop(!_gunShop);

    public void SetGunShop(bool open)
    {
        if (open && ModeSwicher.CurrentMode != GameModes.EDIT) return;
        _gunShop = open;
        PGUI.API?.SetPanelView(GuiPanels.GUNSHOP, open);
        ShopBox?.SetActive(!open);
        Hint?.SetActive(!open);
        // The gun shop spans the screen: the next wave's card and the video button stand aside while it
        // is open (they were drawn over its buttons), and come back as they were.
        if (Entity.Scene?.Find("WaveInfoView") is { } preview) preview.SetActive(!open);
        if (Online.VideoAdsSystem.API?.AdsButton is { } ads)
        {
            if (open) { _adsShown = ads.ActiveSelf; ads.SetActive(false); }
            else if (_adsShown) { ads.SetActive(ModeSwicher.CurrentMode == GameModes.EDIT); _adsShown = false; }
        }
        _focus = -1;
        _highlight?.SetActive(false);
    }

    protected override void Update()
    {
        if (ModeSwicher.CurrentMode != GameModes.EDIT || Time.TimeScale == 0f) return;
        var input = Rt.Input;
        var editor = EditorManager.API;
        var selector = XGUIItemSelectSystem.API;
        if (input.WasPressed(BuildActions.Place)) editor?.ClickPlaceItemV2();
        if (input.WasPressed(BuildActions.PlaceStock)) editor?.ClickPlaceItem();
        if (input.WasPressed(BuildActions.Rotate)) editor?.SelectedSlot?.RotateGrid();
        if (!_gunShop && selector != null)
        {
            if (input.WasPressed(BuildActions.ShopPrev) || input.WasPressed(BuildActions.WheelUp)) selector.LeftClick();
            if (input.WasPressed(BuildActions.ShopNext) || input.WasPressed(BuildActions.WheelDown)) selector.RightClick();
        }
        if (input.WasPressed(BuildActions.GunShop)) ToggleGunShop();
        if (input.WasPressed(BuildActions.FocusNext)) MoveFocus();
        if (input.WasPressed(BuildActions.FocusPress) && Focused is { } f && f.ActiveInHierarchy) Rt.UI.Click(f);
    }

    /// <summary>The highlight goes to the next visible button of the EDIT screen, top row first.</summary>
    public void MoveFocus()
    {
        var current = Focused;
        _buttons.Clear();
        var scene = Entity.Scene;
        if (scene == null) return;
        foreach (var b in scene.FindAll<UIButton>())
        {
            if (!b.Entity.ActiveInHierarchy || !b.IsEnabled) continue;
            var panel = PanelOf(b.Entity);
            if (panel is "Panel_EDITGUI" or "Panel_GUNSHOP") _buttons.Add(b.Entity);
        }
        _buttons.Sort((a, c) =>
        {
            int y = -MathF.Round(a.Position.Y / 20f).CompareTo(MathF.Round(c.Position.Y / 20f));
            return y != 0 ? y : a.Position.X.CompareTo(c.Position.X);
        });
        if (_buttons.Count == 0) { _focus = -1; return; }
        int at = current != null ? _buttons.IndexOf(current) : -1;
        _focus = (at + 1) % _buttons.Count;
        ShowHighlight(_buttons[_focus]);
    }

    private static string? PanelOf(Entity e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p.Name.StartsWith("Panel_", StringComparison.Ordinal)) return p.Name;
        return null;
    }

    private void ShowHighlight(Entity target)
    {
        if (_highlight == null)
        {
            var ui = Entity.Scene?.FindFirst<UIRoot>();
            if (ui == null) return;
            _highlight = ui.Entity.CreateChild("FocusHighlight", Vector3.Zero);
            _highlight.AddComponent<UISprite>(s => { s.Roundness = 0.3f; s.Color = new Color(1f, 0.9f, 0.3f, 0.35f); s.Depth = 60; });
        }
        var sprite = _highlight.GetComponent<UISprite>()!;
        var size = target.GetComponent<UIButton>()?.Size ?? new Vector2(200, 100);
        sprite.Width = size.X + 24; sprite.Height = size.Y + 24;
        _highlight.Position = target.Position + new Vector3(0, 0, -1);
        _highlight.SetActive(true);
    }
}
