using Stockadia.Game.Hero;
using Stockadia.Platform;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Controls;

/// <summary>The 2D combat overlay: health bar with its per-cent label, and the magazine count.</summary>
public sealed class XGUIHud : Component, IHealthReadout
{
    public UIProgressBar? HeartSlide;
    public UILabel? HeartValue;
    public UILabel? BulletLB;

    public static XGUIHud? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<XGUIHud?> APISlot = new();

    protected override void Awake()
    {
        API = this;
        HeroOutlets.Health = this;
    }

    /// <summary>Shows the health per cent (sign first); the bar's fill is not clamped here.</summary>
    public void SetHeart(float value)
    {
        if (HeartValue != null) HeartValue.Text = HudTexts.Percent(value);
        if (HeartSlide != null) HeartSlide.Value = value * 0.01f;
    }

    public void SetBullet(int bulletcount)
    {
        if (BulletLB != null) BulletLB.Text = NumberFormat.General(bulletcount);
    }
}

/// <summary>Drives the magazine read-outs (the 2D label and two 3D texts) and owns the reload indicator.</summary>
public sealed class HUDApi : Component, IMagazineReadout
{
    public HUDReload? _HUDReload;
    public Text3D? BulletCountTXT;
    public Text3D? BulletCaseCountTXT;

    public static HUDApi? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<HUDApi?> APISlot = new();

    protected override void Awake()
    {
        API = this;
        HeroOutlets.Magazine = this;
    }

    public void SetBulletHUD(int bulletCount, int bulletCaseCount)
    {
        XGUIHud.API?.SetBullet(bulletCount);
        if (BulletCountTXT != null) BulletCountTXT.Text = NumberFormat.General(bulletCount);
        // A negative spare count is a stock without end: no figure.
        if (BulletCaseCountTXT != null) BulletCaseCountTXT.Text = bulletCaseCount < 0 ? "" : NumberFormat.General(bulletCaseCount);
    }

    public void ReloadView(float ReloadDelay) => _HUDReload?.ReloadView(ReloadDelay);

    public void CloseReloadView() => _HUDReload?.InvokeClose();
}

/// <summary>The reload indicator, shown for the length of a reload. A later reload does not cancel an earlier close.</summary>
public sealed class HUDReload : Component
{
    public Entity? Body;

    /// <summary>Optional sweep that fills over the reload (what the indicator shows).</summary>
    public UISprite? Sweep;
    private float _shownAt = -1f, _duration;

    public void ReloadView(float ReloadDelay)
    {
        Body?.SetActive(true);
        _shownAt = Time.GameTime;
        _duration = ReloadDelay;
        Invoke(nameof(InvokeClose), ReloadDelay);
    }

    public void InvokeClose() => Body?.SetActive(false);

    protected override void Update()
    {
        if (Sweep == null || _shownAt < 0) return;
        Sweep.FillAmount = _duration <= 0 ? 1f : Mathx.Clamp01((Time.GameTime - _shownAt) / _duration);
    }
}
