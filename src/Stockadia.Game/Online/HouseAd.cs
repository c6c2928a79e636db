using System.Numerics;
using Stockadia.Game.Content;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Online;

/// <summary>
/// The embedded rewarded-video client: a house advertisement the game draws itself, a card about one
/// of the game's own features. It plays for <see cref="Length"/> seconds and can be skipped, with the
/// award, once <see cref="SkippableAfter"/> seconds have passed; closing it before then earns nothing.
/// One load makes one card ready; showing without a ready card is a no-fill.
/// </summary>
public sealed class HouseAdService : IRewardedVideo
{
    public const float SkippableAfter = 5f;
    public const float Length = 10f;

    /// <summary>The cards, shown in turn: a headline, a line of text and an icon.</summary>
    public static readonly (string Title, string Text, string Icon)[] Cards =
    {
        ("TURRETS HOLD THE LINE", "Place a turret between waves:\nit shoots from your own ammunition stock.", Icons.Item(XGUITypes.GameItems.TURRET_V1)),
        ("MINES CLEAR CROWDS", "A mine on the path takes out\nevery zombie around it.", Icons.Item(XGUITypes.GameItems.MINE)),
        ("UPGRADE YOUR GUNS", "Each upgrade step makes every\nweapon of its kind hit harder at once.", Icons.Weapon(Vantor.WEAPONS.ROCKET)),
        ("CALL A SUPPLY DRONE", "For a few coins a drone brings\nammunition or health into the fight.", Icons.DroneAmmo),
        ("BARRIERS BUY TIME", "Zombies stop to break a barrier:\nbuild them where the dead walk in.", Icons.Item(XGUITypes.GameItems.BARRIER_V1)),
    };

    private string? _placement;
    private bool _ready;
    private int _next;

    public bool IsInitialized { get; private set; }

    public void Initialize(string placementId, bool testMode)
    {
        if (IsInitialized) return;
        _placement = placementId;
        IsInitialized = true;
    }

    public void Load(string placementId)
    {
        if (IsInitialized && placementId == _placement) _ready = true;
    }

    public bool IsReady(string placementId) => _ready && placementId == _placement;

    public void Show(Action<AdResult> done)
    {
        var rt = Runtime.Current;
        if (!_ready) { Report(rt, done, AdResult.NoFill); return; }
        var root = rt?.Scenes.Active?.FindFirst<UIRoot>();
        if (root == null) { Report(rt, done, AdResult.Failed); return; }
        _ready = false;
        var card = Cards[_next++ % Cards.Length];
        HouseAdCard.Open(root.Entity, card.Title, card.Text, card.Icon, done);
    }

    private static void Report(Runtime? rt, Action<AdResult> done, AdResult r)
    {
        if (rt != null) rt.Post(() => done(r));
        else done(r);
    }
}

/// <summary>
/// The house advertisement on screen: a card over a dark shade that swallows taps, a bar that fills over
/// the card's length, and one button, CLOSE until the award is earned and SKIP afterwards. It runs on
/// unscaled time, so a paused game does not stop it. Reports exactly once, also when its scene goes.
/// </summary>
public sealed class HouseAdCard : Component
{
    public const string EntityName = "HouseAd";

    public Action<AdResult>? Done;
    public UILabel? Countdown;
    public UILabel? ButtonCaption;
    public UIProgressBar? Bar;
    public float Elapsed;
    private bool _reported;

    /// <summary>Builds the card on the canvas of <paramref name="uiRoot"/>.</summary>
    public static HouseAdCard Open(Entity uiRoot, string title, string text, string icon, Action<AdResult> done)
    {
        OnlineIcons.Ensure();
        var e = uiRoot.CreateChild(EntityName, new Vector3(0, 0, -5));
        // A canvas of its own over the one it opens on, laid out whole at any UI scale.
        e.AddComponent<UIRoot>(r => r.UserScaled = false);
        // The shade swallows every tap on what lies under the card.
        var shade = UiKit.Panel(e, "Shade", Vector3.Zero, new Vector2(4000, 4000), new Color(0.02f, 0.03f, 0.05f, 0.86f), 300, roundness: 0).Entity;
        UiKit.Clickable(shade, new Vector2(4000, 4000));
        UiKit.Panel(e, "Card", Vector3.Zero, new Vector2(1240, 700), new Color(0.16f, 0.17f, 0.2f, 0.98f), 301, roundness: 0.08f);
        UiKit.Panel(e, "Band", new Vector3(0, 290, 0), new Vector2(1240, 120), new Color(0.78f, 0.2f, 0.16f, 1f), 302, roundness: 0.1f);
        UiKit.Label(e, "Brand", new Vector3(0, 290, 0), 64, new Color(1f, 0.85f, 0.35f), bold: true, width: 1200, depth: 303).Text = "STOCKADIA";
        UiKit.Icon(e, "Picture", new Vector3(-400, 40, 0), icon, 260, 303);
        var head = UiKit.Label(e, "Headline", new Vector3(130, 110, 0), 52, Color.White, bold: true, width: 760, depth: 303);
        head.Text = title;
        var body = UiKit.Label(e, "Text", new Vector3(130, -10, 0), 32, new Color(0.85f, 0.86f, 0.82f), bold: false, width: 760, depth: 303);
        body.Text = text;
        body.Height = 140;

        var bar = UiKit.ProgressBar(e.CreateChild("Progress", new Vector3(0, -190, 0)), new Vector2(1100, 18), new Color(1f, 0.78f, 0.25f), 303, value: 0);
        var countdown = UiKit.Label(e, "Countdown", new Vector3(-250, -265, 0), 34, new Color(0.9f, 0.9f, 0.85f), bold: false, width: 600, depth: 303);
        var (button, caption) = UiKit.Button(e, "AdButton", new Vector3(390, -265, 0), new Vector2(320, 90),
            new Color(0.35f, 0.37f, 0.42f, 1f), "CLOSE", 40, depth: 310);
        var card = e.AddComponent<HouseAdCard>(c => { c.Done = done; c.Countdown = countdown; c.ButtonCaption = caption; c.Bar = bar; });
        button.GetComponent<UIButton>()!.OnClick.Add(card.OnButton);
        card.Refresh();
        return card;
    }

    public bool Skippable => Elapsed >= HouseAdService.SkippableAfter;

    protected override void Start() => Core.ModeSwicher.ChangeModeEvent += OnModeChange;

    // The next wave started under the card (its key works through it): the card gives way to the fight.
    private void OnModeChange(GameModes mode)
    {
        if (mode == GameModes.ATTACK) OnButton();
    }

    protected override void Update()
    {
        if (_reported) return;
        Elapsed += Rt.Clock.UnscaledDeltaTime;
        Refresh();
        if (Elapsed >= HouseAdService.Length) Finish(AdResult.Completed);
    }

    private void Refresh()
    {
        if (Bar != null) Bar.Value = Math.Clamp(Elapsed / HouseAdService.Length, 0f, 1f);
        int left = (int)MathF.Ceiling(HouseAdService.SkippableAfter - Elapsed);
        if (Countdown != null) Countdown.Text = Skippable ? "Reward earned" : "Reward in " + NumberFormat.General(Math.Max(1, left)) + " s";
        if (ButtonCaption != null) ButtonCaption.Text = Skippable ? "SKIP" : "CLOSE";
    }

    /// <summary>The card's button: SKIP keeps the award once it is earned; CLOSE before that gives it up.</summary>
    public void OnButton() => Finish(Skippable ? AdResult.Completed : AdResult.ClosedEarly);

    private void Finish(AdResult result)
    {
        if (_reported) return;
        _reported = true;
        Entity.Destroy(Entity);
        Done?.Invoke(result);
    }

    protected override void OnDestroy()
    {
        Core.ModeSwicher.ChangeModeEvent -= OnModeChange;
        // The scene went away under the card: nothing was earned.
        if (_reported) return;
        _reported = true;
        Done?.Invoke(AdResult.ClosedEarly);
    }
}
