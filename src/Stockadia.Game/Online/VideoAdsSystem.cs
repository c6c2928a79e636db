using System.Numerics;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Content;
using Stockadia.Game.Core;
using Stockadia.Game.Data;
using Stockadia.Game.Hero;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Online;

/// <summary>
/// The rewarded video between waves: the button appears in EDIT mode with the next award of the list
/// (in turn, starting over after the last), a tap shows a video, and the award is given when the video
/// was watched. When no video was ready, it was closed early or it failed, nothing is given and the
/// button stays for another try in the same break.
/// </summary>
public sealed class VideoAdsSystem : Component, IVideoAds
{
    public static VideoAdsSystem? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<VideoAdsSystem?> APISlot = new();

    public Entity? AdsButton;
    public List<AwardItem> AwardList = new();
    private string PlacementsId = "";
    private int WaveCount = 1;
    private bool _showing;
    private bool _loadPending;

    /// <summary>How many times a video was asked to load.</summary>
    public int LoadCount { get; private set; }
    /// <summary>How the last video ended (null before any).</summary>
    public AdResult? LastResult { get; private set; }

    private static IRewardedVideo Client => OnlineServices.Current.Ads;

    /// <summary>The awards of content/awards.json; an unusable file is logged and the list stays empty (no button).</summary>
    public static List<AwardItem> DefaultAwards(Log? log = null)
    {
        try { return AwardSettings.Load().AwardList; }
        catch (ContentException ex)
        {
            log?.Error($"Award tunables rejected, no rewarded video is offered: {ex.Message}");
            return new List<AwardItem>();
        }
    }

    protected override void Awake()
    {
        API = this;
        Outlets.Ads = this;
    }

    protected override void Start()
    {
        WaveCount = 1;
        Button?.SetAward(GetAward());
        PlacementsId = OnlineServices.Current.Settings.AdPlacement;
        ModeSwicher.ChangeModeEvent += OnModeChange;
        InitVideo();
        // The first wave may start before this start step runs; its load request is carried out now.
        if (_loadPending) { _loadPending = false; Client.Load(PlacementsId); }
    }

    protected override void OnDestroy()
    {
        ModeSwicher.ChangeModeEvent -= OnModeChange;
        if (API == this) API = null;
        if (Outlets.Ads == this) Outlets.Ads = null;
    }

    private AdsBtnAnm? Button => AdsButton?.GetComponent<AdsBtnAnm>();

    public void InitVideo() => Client.Initialize(PlacementsId, testMode: false);

    /// <summary>Asks the client for an ad; the wave director calls it at every wave start.</summary>
    public void LoadVideo()
    {
        LoadCount++;
        if (PlacementsId.Length == 0) { _loadPending = true; return; }
        if (Client.IsInitialized) Client.Load(PlacementsId);
    }

    public bool IsShow() => Client.IsReady(PlacementsId);

    /// <summary>The award on offer: the entry at <c>WaveCount</c>, starting over after the last.</summary>
    public AwardItem? GetAward()
    {
        if (AwardList.Count == 0) return null;
        if (WaveCount > AwardList.Count) WaveCount = 1;
        return AwardList[WaveCount - 1];
    }

    private void OnModeChange(GameModes mode)
    {
        if (mode == GameModes.EDIT)
        {
            WaveCount++;
            // With no award to offer there is no button.
            AdsButton?.SetActive(AwardList.Count > 0);
            Button?.SetAward(GetAward());
        }
        else
        {
            AdsButton?.SetActive(false);
            InitVideo();
        }
    }

    /// <summary>Shows the video and hides the button; <paramref name="ended"/> hears how it ended.</summary>
    public void ShowVideo(Action<AdResult>? ended = null)
    {
        if (_showing) return;
        _showing = true;
        AdsButton?.SetActive(false);
        Client.Show(r =>
        {
            _showing = false;
            LastResult = r;
            if (r != AdResult.Completed)
            {
                Rt.Log.Info($"Rewarded video: {r}; no award, the button stays.");
                // Still between waves: the offer stands, with another video asked for (the one loaded
                // was used up, and the next request would come only with the next wave).
                if (IsAlive && ModeSwicher.CurrentMode == GameModes.EDIT)
                {
                    AdsButton?.SetActive(true);
                    if (r == AdResult.ClosedEarly) LoadVideo();
                }
            }
            ended?.Invoke(r);
        });
    }

    /// <summary>Gives an award: HEART fills the hero's health, GCOIN adds its coins.</summary>
    public static void Grant(AwardItem? award)
    {
        if (award == null) return;
        switch (award.AWARD_TYPE)
        {
            case Vantor.AWARD_TYPE.HEART: HeroPower.API?.HeartFull(); break;
            case Vantor.AWARD_TYPE.GCOIN: CaseSystem.API?.AddCoin(award.valFloat); break;
        }
    }

    /// <summary>Builds the button (hidden until the first break) on the overlay panel given.</summary>
    public Entity BuildButton(Entity panel)
    {
        OnlineIcons.Ensure();
        var (button, _) = UiKit.Button(panel, "AdsButton", Vector3.Zero, new Vector2(300, 150),
            new Color(0.16f, 0.42f, 0.66f, 0.95f), "", 30, depth: 40);
        UiKit.Pin(button, AnchorSide.TopRight, new Vector2(-190, -200));
        var sprite = UiKit.Icon(button, "Frame", new Vector3(-80, 10, 0), AdsBtnAnm.Frame1, 96, 41);
        var heart = UiKit.Icon(button, "AwardHeart", new Vector3(60, 10, 0), Icons.Heart, 80, 41).Entity;
        var coin = UiKit.Icon(button, "AwardCoin", new Vector3(60, 10, 0), Icons.Coin, 60, 41).Entity;
        // The coins on offer stand under their coin, clear of the WATCH FOR line.
        var coinLB = UiKit.Label(coin, "CoinLB", new Vector3(0, -36, 0), 28, new Color(1f, 0.85f, 0.3f), bold: true, width: 200, depth: 42);
        UiKit.Label(button, "Hint", new Vector3(0, -58, 0), 22, Color.White, bold: false, width: 300, depth: 42).Text = "WATCH FOR";
        button.AddComponent<AdsBtnAnm>(b =>
        {
            b.AnmSprite = sprite; b.coinLB = coinLB; b.AwardCoin = coin; b.AwardHeart = heart;
        });
        button.SetActive(false);
        AdsButton = button;
        return button;
    }
}

/// <summary>
/// The advertisement button: blinks between two frames while shown, shows the award on offer, and a tap
/// (a second tap within half a second restarts the wait) shows the video; the award follows a watched video.
/// </summary>
public sealed class AdsBtnAnm : Component
{
    public const string Frame1 = "icon_video_reward";
    public const string Frame2 = "icon_video_reward_lit";

    public string spriteFRM01 = Frame1;
    public string spriteFRM02 = Frame2;
    public UISprite? AnmSprite;
    public UILabel? coinLB;
    public Entity? AwardCoin;
    public Entity? AwardHeart;
    private bool status;
    private AwardItem? m_AwardItem;

    public AwardItem? Award => m_AwardItem;

    protected override void Awake() => Frames.EnsureLitFrame();

    protected override void OnEnable() => Invoke(nameof(FrmAnm), 0.5f);

    protected override void OnDisable() => CancelInvoke();

    public void SetAward(AwardItem? awardItem)
    {
        m_AwardItem = awardItem;
        if (awardItem == null) return;
        if (awardItem.AWARD_TYPE == Vantor.AWARD_TYPE.HEART)
        {
            AwardCoin?.SetActive(false);
            AwardHeart?.SetActive(true);
        }
        else if (awardItem.AWARD_TYPE == Vantor.AWARD_TYPE.GCOIN)
        {
            if (coinLB != null) coinLB.Text = "+" + awardItem.valInt.ToString(System.Globalization.CultureInfo.InvariantCulture);
            AwardCoin?.SetActive(true);
            AwardHeart?.SetActive(false);
        }
    }

    private void FrmAnm()
    {
        if (AnmSprite != null) AnmSprite.SpriteName = status ? spriteFRM02 : spriteFRM01;
        status = !status;
        Invoke(nameof(FrmAnm), 0.5f);
    }

    /// <summary>A tap: the blinking stops and the video follows half a second after the last tap.</summary>
    public void OnClick()
    {
        CancelInvoke();
        Invoke(nameof(ClickInvoke), 0.5f);
    }

    public void ClickInvoke()
    {
        var award = m_AwardItem;
        var ads = VideoAdsSystem.API;
        if (ads == null) return;
        ads.ShowVideo(r =>
        {
            if (r == AdResult.Completed) VideoAdsSystem.Grant(award);
        });
    }

    private static class Frames
    {
        // The first frame is the game's video icon; the second is made from it here.
        /// <summary>The button's second frame: its icon, brightened.</summary>
        public static void EnsureLitFrame()
        {
            if (SpriteLibrary.Get(Frame2) != null || SpriteLibrary.Get(Frame1) is not { } src) return;
            var px = (byte[])src.Rgba.Clone();
            for (int i = 0; i < px.Length; i += 4)
                for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Min(255, px[i + k] * 1.35f + 30);
            SpriteLibrary.Register(new SpriteImage(Frame2, src.Width, src.Height, px));
        }
    }
}

/// <summary>The game's icons, drawn once per process when an online panel first needs them.</summary>
internal static class OnlineIcons
{
    public static void Ensure()
    {
        if (SpriteLibrary.Get(Icons.VideoReward) == null) Icons.RegisterAll();
    }
}
