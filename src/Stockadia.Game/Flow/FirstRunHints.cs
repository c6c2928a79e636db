using System.Numerics;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Flow;

/// <summary>
/// Hints for a first run, one at a time in a card at the top of the play map, each shown once and then
/// remembered in the preference store: walk, fire and reload in the first fight; the first coin on the
/// ground; in the first build phase the slot, building, the shop's items, the gun shop and the start of
/// the next wave; the first drone the player can pay for. They name the player's own keys. A hint stays
/// until the player has done what it says (at least a few seconds) or for a while at most; the Settings
/// switch turns them all off.
/// </summary>
public sealed class FirstRunHints : Component
{
    /// <summary>The Settings switch: 1 (the default) shows the hints, 0 never.</summary>
    public const string EnabledKey = "stockadia.hints";
    /// <summary>A hint shown once is kept as "stockadia.hint.ID" = 1.</summary>
    public const string SeenPrefix = "stockadia.hint.";
    /// <summary>A hint shows at least this long, even when the player does it at once.</summary>
    public const float MinSeconds = 3f;

    public const string Walk = "walk", Fire = "fire", Reload = "reload", Coin = "coin", Drone = "drone",
        Slot = "slot", Build = "build", Shop = "shop", GunShop = "gunshop", StartWave = "startwave";

    /// <summary>Every hint, in the order they are offered when several could show.</summary>
    public static readonly string[] Ids = { Walk, Fire, Reload, Coin, Drone, Slot, Build, Shop, GunShop, StartWave };

    public static bool On
    {
        get => Prefs.GetInt(EnabledKey, 1) != 0;
        set
        {
            Prefs.SetInt(EnabledKey, value ? 1 : 0);
            if (!value) API?.Hide();
        }
    }

    // The store keys, made once: the hints are looked at every frame and must not allocate.
    // The same for every run: each hint's preference key.
    [KeepOnReset] private static readonly Dictionary<string, string> SeenKeys = Ids.ToDictionary(id => id, id => SeenPrefix + id, StringComparer.Ordinal);

    /// <summary>Whether the hint has been shown to this player.</summary>
    public static bool Seen(string id) => Prefs.GetInt(SeenKeys.TryGetValue(id, out var key) ? key : SeenPrefix + id, 0) != 0;

    public static FirstRunHints? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<FirstRunHints?> APISlot = new();

    public Entity? Card;
    public UILabel? TitleLB;
    public UILabel? BodyLB;

    private string? _current;
    private float _shownFor;
    // What the counters stood at when the current hint came up: it is done when they move.
    private int _shotsAt, _pickedAt, _dronesAt, _placedAt, _bulletsAt;
    private float _walkedAt;
    private bool _pressed;
    private float _dronePrice = float.PositiveInfinity;
    private readonly Dictionary<string, (string Title, string Body)> _texts = new(StringComparer.Ordinal);
    private object? _textsFor;

    /// <summary>The hint on screen now, or null.</summary>
    public string? Current => _current;

    protected override void Awake() => API = this;

    protected override void OnDestroy()
    {
        if (API == this) API = null;
    }

    protected override void Start()
    {
        Card?.SetActive(false);
        _textsFor = TutorialKeys.Keys;
        foreach (var h in Ids) _texts[h] = Text(h);
        // Every hint's key is in the store from the start (0 until it is shown), so that marking one as
        // shown in the middle of a fight only changes a value.
        foreach (var key in SeenKeys.Values) Prefs.SetInt(key, Prefs.GetInt(key, 0) != 0 ? 1 : 0);
        foreach (var b in Entity.Scene?.FindAll<CallBonusButton>() ?? Enumerable.Empty<CallBonusButton>())
            _dronePrice = Math.Min(_dronePrice, b.Price);
    }

    /// <summary>Takes the hint off the screen without counting it as shown.</summary>
    public void Hide()
    {
        _current = null;
        Card?.SetActive(false);
    }

    protected override void Update()
    {
        if (!On) { if (_current != null) Hide(); return; }
        if (PGUI.IsPaused) return;
        var input = Rt.Input;
        if (_current != null)
        {
            // A hint of the other mode is put away for later (it was not read).
            if (!Fits(_current)) { if (_shownFor >= MinSeconds) Finish(); else Hide(); return; }
            _shownFor += Time.DeltaTime;
            _pressed |= Pressed(_current, input);
            if ((Done(_current) && _shownFor >= MinSeconds) || _shownFor >= MaxSeconds(_current)) Finish();
            return;
        }
        foreach (var id in Ids)
        {
            if (Seen(id) || !Fits(id) || !Ready(id)) continue;
            Show(id);
            break;
        }
    }

    internal void Show(string id)
    {
        _current = id;
        _shownFor = 0f;
        _pressed = false;
        _shotsAt = CombatStats.ShotsFired;
        _walkedAt = CombatStats.HeroDistance;
        _pickedAt = Pickups.PickupsCollected;
        _dronesAt = Pickups.DronesCalled;
        _placedAt = BuildStats.ItemsPlaced;
        _bulletsAt = Magazine()?.CURRENT_BULLET_COUNT ?? 0;
        // The texts are written when the keys change (a rebinding makes a new key table), not at each hint.
        if (!ReferenceEquals(_textsFor, TutorialKeys.Keys))
        {
            _textsFor = TutorialKeys.Keys;
            foreach (var h in Ids) _texts[h] = Text(h);
        }
        var (title, body) = _texts[id];
        if (TitleLB != null) TitleLB.Text = title;
        if (BodyLB != null) BodyLB.Text = body;
        Card?.SetActive(true);
    }

    private void Finish()
    {
        if (_current != null) Prefs.SetInt(SeenKeys[_current], 1);
        Hide();
    }

    private static bool Fighting => ModeSwicher.CurrentMode == GameModes.ATTACK && GameManager.API is { GameIsOver: false };
    private static bool Building => ModeSwicher.CurrentMode == GameModes.EDIT;

    /// <summary>Whether the hint belongs to the mode the game is in.</summary>
    private static bool Fits(string id) => id switch
    {
        Walk or Fire or Reload or Drone => Fighting,
        Coin => Fighting || Building,
        _ => Building,
    };

    /// <summary>Whether the moment for the hint has come.</summary>
    private bool Ready(string id) => id switch
    {
        Walk => true,
        Fire => Seen(Walk),
        Reload => Magazine() is { } w && w.MAX_BULLET_COUNT > 1 && w.CURRENT_BULLET_COUNT <= w.MAX_BULLET_COUNT / 4,
        Coin => CoinOnTheGround(),
        Drone => CaseSystem.API is { } c && c.GetCoin() >= _dronePrice,
        Slot => true,
        Build => Seen(Slot),
        Shop => Seen(Build),
        GunShop => Seen(Shop),
        StartWave => Seen(GunShop),
        _ => false,
    };

    /// <summary>Whether the player has done what the hint says.</summary>
    private bool Done(string id) => id switch
    {
        Walk => CombatStats.HeroDistance - _walkedAt >= 3f,
        // With AUTO on a press fires only at a zombie in the line of fire: trying counts.
        Fire => CombatStats.ShotsFired > _shotsAt || _pressed,
        Reload => (Magazine()?.CURRENT_BULLET_COUNT ?? 0) > _bulletsAt,
        Coin => Pickups.PickupsCollected > _pickedAt,
        Drone => Pickups.DronesCalled > _dronesAt,
        Slot => GridEditor.SLOTVALID,
        Build => BuildStats.ItemsPlaced > _placedAt || _pressed,
        Shop or GunShop => _pressed,
        _ => false,
    };

    private static bool Pressed(string id, Stockadia.Platform.Input.InputState input) => id switch
    {
        Fire => input.WasPressed(ActionNames.Fire),
        Build => input.WasPressed(BuildActions.Place) || input.WasPressed(BuildActions.PlaceStock),
        Shop => input.WasPressed(BuildActions.ShopPrev) || input.WasPressed(BuildActions.ShopNext)
                || input.WasPressed(BuildActions.WheelUp) || input.WasPressed(BuildActions.WheelDown),
        GunShop => input.WasPressed(BuildActions.GunShop),
        _ => false,
    };

    /// <summary>The longest a hint stays; the start of the next wave stays until the wave starts.</summary>
    private static float MaxSeconds(string id) => id switch
    {
        Slot => 20f,
        StartWave => float.PositiveInfinity,
        _ => 12f,
    };

    private static Weapon? Magazine() => Hero.Hero.API is { } h ? h._WeaponSwitcher?.GetWeaponData(h.SelectedWeapon) : null;

    private static bool CoinOnTheGround()
    {
        foreach (var p in Pickups.Live) if (p is MoneBonus) return true;
        return false;
    }

    /// <summary>The keys of an action as the player has bound them ("Z", "Esc / P"); "no key" when none is.</summary>
    public static string Keys(string action)
    {
        var caps = TutorialKeys.For(action);
        return caps.Length == 1 && caps[0] == "-" ? "(no key)" : string.Join(" / ", caps);
    }

    /// <summary>The title and the lines of a hint (up to three, about 40 letters each), with the player's keys.</summary>
    public static (string Title, string Body) Text(string id) => id switch
    {
        Walk => ("WALK", $"{TutorialKeys.First("MoveY+")} {TutorialKeys.First("MoveX-")} {TutorialKeys.First("MoveY-")} {TutorialKeys.First("MoveX+")} walk, the mouse turns you.\nOn a touch screen: press and drag\non the left half of the screen."),
        Fire => ("FIRE", $"{Keys(ActionNames.Fire)} or a click on the right side fires.\nWith AUTO on, only at a zombie in\nthe line of fire; hold to keep firing."),
        Reload => ("RELOAD", $"Your magazine is running low:\n{Keys(ActionNames.Reload)} reloads it.\nThe pistol never runs out of rounds."),
        Coin => ("COINS", "A zombie dropped coins: walk over\nthem to pick them up. Coins buy\ndefences between the waves."),
        Drone => ("DRONES", $"You can pay for a supply drone:\n{Keys(ActionNames.CallDroneAmmo)} brings ammunition, {Keys(ActionNames.CallDroneHeart)} health,\nor click AMMO / HEALTH by the coins."),
        Slot => ("BUILD", "The wave is over. Walk onto a square\nof the build grid to choose a slot\nfor a barricade, a mine or a turret."),
        Build => ("BUILD", $"{Keys(BuildActions.Place)} builds the shop's item on the\nslot, or removes what stands there.\n{Keys(BuildActions.PlaceStock)} builds from your stock."),
        Shop => ("SHOP", $"{Keys(BuildActions.ShopPrev)} / {Keys(BuildActions.ShopNext)} or the mouse wheel change\nthe shop's item.\n{Keys(BuildActions.Rotate)} turns it a quarter turn."),
        GunShop => ("GUN SHOP", $"{Keys(BuildActions.GunShop)} opens the gun shop: ammunition\nand weapon upgrades.\n{Keys(BuildActions.GunShop)} again goes back to the items."),
        StartWave => ("NEXT WAVE", $"Ready?\n{Keys(RunFlow.StartWaveAction)} starts the next wave."),
        _ => ("", ""),
    };

    private static readonly Color CardColor = new(0.05f, 0.06f, 0.08f, 0.86f);
    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Dim = new(0.7f, 0.7f, 0.68f);

    // Narrow enough to stay clear of the drone buttons at the top right on the smallest canvas (1100 wide).
    public const float CardWidth = 580f, TitleSize = 28f, BodySize = 24f, NoteSize = 18f;
    public const int BodyLines = 3;

    /// <summary>Builds the hint card at the top of the overlay (hidden until a hint comes).</summary>
    public static FirstRunHints BuildOn(Entity uiRoot)
    {
        var holder = uiRoot.CreateChild("FirstRunHints", Vector3.Zero);
        // The card's height follows its text: the title, the body's lines and the note, from their font sizes.
        float pad = 12f, titleH = TitleSize * 1.3f, bodyH = BodySize * 1.15f * BodyLines, noteH = NoteSize * 1.3f;
        float height = pad * 2 + titleH + bodyH + noteH;
        var anchor = UiKit.Anchor(holder, "HintCard", AnchorSide.Top, new Vector2(0, -(150f + height / 2f)));
        var card = UiKit.Panel(anchor, "Card", Vector3.Zero, new Vector2(CardWidth, height), CardColor, depth: 88, roundness: 0.2f).Entity;
        float top = height / 2f - pad;
        var title = UiKit.Label(card, "Title", new Vector3(0, top - titleH / 2f, 0), TitleSize, Accent, bold: true, CardWidth - 30f, depth: 89);
        var body = UiKit.Label(card, "Body", new Vector3(0, top - titleH - bodyH / 2f, 0), BodySize, Ink, bold: false, CardWidth - 30f, depth: 89);
        body.Height = bodyH;
        var note = UiKit.Label(card, "Note", new Vector3(0, top - titleH - bodyH - noteH / 2f, 0), NoteSize, Dim, bold: false, CardWidth - 30f, depth: 89);
        note.Text = "Shown once. Settings: First-run hints.";
        return holder.AddComponent<FirstRunHints>(h => { h.Card = card; h.TitleLB = title; h.BodyLB = body; });
    }
}
