using Stockadia.Game.Arsenal;
using Stockadia.Game.Hero;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Controls;

/// <summary>One weapon kind's button: selects it through the changer and shows the kind's spare stock.</summary>
public sealed class WeaponButton : Component
{
    public WeaponChanger? _WChanger;
    public WEAPONS WEAPONS_TYPE;
    public UILabel? BulletCountLB;
    public UISprite? BackWidget;
    public Color OffColor = Color.FromBytes(40, 44, 52, 200);
    public Color SelectedColor = Color.FromBytes(230, 170, 40, 230);
    private bool selected;

    public bool Selected
    {
        get => selected;
        set
        {
            selected = value;
            if (BackWidget != null) BackWidget.Color = value ? SelectedColor : OffColor;
        }
    }

    /// <summary>
    /// The event is reached through the type, so it outlives this button; the matching removal in
    /// OnDestroy keeps a destroyed button from being called and held in memory.
    /// </summary>
    protected override void Start() => Armory.OnChangeArmory += Armory_OnChangeArmory;

    protected override void OnDestroy() => Armory.OnChangeArmory -= Armory_OnChangeArmory;

    public void OnClick() => _WChanger?.ClickWeaponButton(WEAPONS_TYPE);

    public void Armory_OnChangeArmory(Armory.ArmorySlot armorySlot)
    {
        // The event isn't filtered by kind, so the button picks out its own; the label keeps its
        // built text until the first matching event.
        if (armorySlot.WEAPONS_TYPE == WEAPONS_TYPE && BulletCountLB != null)
            BulletCountLB.Text = NumberFormat.General(armorySlot.DATA);
    }
}

/// <summary>Keeps exactly the clicked weapon button highlighted and selects its kind on the hero.</summary>
public sealed class WeaponChanger : Component
{
    public List<WeaponButton> WeaponButtons = new();

    public void ClickWeaponButton(WEAPONS WEAPONS_TYPE)
    {
        // The loop runs on after a match because the remaining buttons must lose their highlight.
        // A kind with no button clears the highlights and leaves the hero's weapon as it was.
        foreach (var b in WeaponButtons)
        {
            if (b.WEAPONS_TYPE == WEAPONS_TYPE)
            {
                b.Selected = true;
                Hero.Hero.API?.ChangeWeapon(WEAPONS_TYPE);
                AutoShootButton.API?.ChangeWeapon(WEAPONS_TYPE);
            }
            else b.Selected = false;
        }
    }
}

/// <summary>
/// The auto-shoot switch: hold-to-fire on or off, remembered per weapon kind in the preference store,
/// hidden for the rocket launcher.
/// </summary>
public sealed class AutoShootButton : Component, IAutoShootSwitch
{
    /// <summary>How long the switch flashes when it held a tap back.</summary>
    public const float FlashTime = 0.6f;
    /// <summary>Half a flash: the status shows white, then its colour.</summary>
    public const float FlashHalfPeriod = 0.1f;
    public static readonly Color FlashColor = new(1, 1, 1, 1);

    public WEAPONS CURRENT_WEAPON = WEAPONS.GUN;
    public bool status = true;
    public UILabel? StatusLB;
    public Entity? Body;

    public static AutoShootButton? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<AutoShootButton?> APISlot = new();

    protected override void Awake()
    {
        API = this;
        HeroOutlets.AutoShoot = this;
    }

    bool IAutoShootSwitch.Status => status;

    protected override void Start() => SetStatusView();

    private float _flashUntil = float.NegativeInfinity;
    private float _flashFrom;

    /// <summary>True while the switch flashes (it held a tap back).</summary>
    public bool IsFlashing => Time.GameTime < _flashUntil;
    /// <summary>Taps the switch held back (diagnostics and tests).</summary>
    public int HeldBackTaps { get; private set; }

    /// <summary>The status colour, in the palette the player chose.</summary>
    public Color StatusColor => status ? Stockadia.Game.Content.GamePalette.SwitchOn : Stockadia.Game.Content.GamePalette.SwitchOff;

    /// <summary>
    /// A tap was held back because the switch is on and no zombie is in the line of fire: the switch
    /// flashes so the player sees why nothing fired (with flashing reduced it lights up once, steadily).
    /// </summary>
    public void FlashHeldBack()
    {
        HeldBackTaps++;
        _flashFrom = Time.GameTime;
        _flashUntil = Time.GameTime + FlashTime;
    }

    protected override void LateUpdate()
    {
        if (StatusLB == null) return;
        var c = StatusColor;
        if (IsFlashing)
        {
            bool lit = Stockadia.Game.Content.Accessibility.ReduceFlashing || ((int)((Time.GameTime - _flashFrom) / FlashHalfPeriod) & 1) == 0;
            if (lit) c = FlashColor;
        }
        if (StatusLB.Color != c) StatusLB.Color = c;
    }

    public void SetStatusView()
    {
        if (StatusLB != null)
        {
            StatusLB.Text = status ? "ON" : "OFF";
            StatusLB.Color = StatusColor;
        }
        if (TouchSwipe.API != null) TouchSwipe.API.AutoShotEn = status;
        SaveStatus(CURRENT_WEAPON, status);
    }

    public bool SaveStatus(WEAPONS SELECTED_WEAPON, bool stt)
    {
        Rt.Preferences.SetInt(StatusKey(SELECTED_WEAPON), stt ? 1 : 0);
        return stt;
    }

    public bool GetStatus(WEAPONS SELECTED_WEAPON) => Rt.Preferences.GetInt(StatusKey(SELECTED_WEAPON), 1) == 1;

    // Each weapon's preference key is its name, made once (a change of weapon in a fight makes no string).
    private static readonly string?[] StatusKeys = WeaponNames();

    private static string?[] WeaponNames()
    {
        var weapons = Enum.GetValues<WEAPONS>();
        var names = new string?[weapons.Max(w => (int)w) + 1];
        foreach (var w in weapons) if (w >= 0) names[(int)w] = w.ToString();
        return names;
    }

    private static string StatusKey(WEAPONS w) => (uint)w < (uint)StatusKeys.Length && StatusKeys[(int)w] is { } key ? key : w.ToString();

    public void OnClick()
    {
        status = !status;
        SetStatusView();
    }

    public void ChangeWeapon(WEAPONS SELECTED_WEAPON)
    {
        // Set before SetStatusView, which saves under this field and would otherwise store the new
        // kind's status under the previous kind.
        CURRENT_WEAPON = SELECTED_WEAPON;
        switch (SELECTED_WEAPON)
        {
            case WEAPONS.GUN:
            case WEAPONS.SHOTGUN:
            case WEAPONS.SNIPER:
            case WEAPONS.RIFLE:
            case WEAPONS.MACHINEGUN:
                status = GetStatus(SELECTED_WEAPON);
                SetStatusView();
                Body?.SetActive(true);
                break;
            case WEAPONS.ROCKET:
                // Off is forced here instead of being read from the store, and hiding Body takes
                // the switch off the screen.
                status = false;
                SetStatusView();
                Body?.SetActive(false);
                break;
        }
    }
}

/// <summary>The reload button: asks the hero for a top-up and blinks while the magazine is nearly empty.</summary>
public sealed class ReloadButton : Component, IReloadButton
{
    public const float BlinkHalfPeriod = 0.25f;

    public UISprite? ReloadIcon;
    public Color blinkOnColor = Color.FromBytes(255, 70, 50, 255);
    public Color blinkOffColor = Color.FromBytes(255, 255, 255, 255);
    public Action? ActionClickOn;
    private bool blinken;

    public static ReloadButton? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<ReloadButton?> APISlot = new();

    public bool IsBlinking => blinken;

    protected override void Awake()
    {
        API = this;
        HeroOutlets.Reload = this;
    }

    Action? IReloadButton.ActionClickOn { get => ActionClickOn; set => ActionClickOn = value; }

    public void BlinkOn()
    {
        // A second call during a blink would start another timer chain beside the running one.
        if (blinken) return;
        blinken = true;
        OnEffect();
    }

    public void OnEffect()
    {
        if (ReloadIcon != null) ReloadIcon.Color = blinkOnColor;
        // OnEffect and OffEffect schedule each other by name, so a full cycle takes 2 × 0.25 = 0.5
        // s, until BlinkOff cancels the pending call.
        Invoke(nameof(OffEffect), BlinkHalfPeriod);
    }

    public void OffEffect()
    {
        // With flashing reduced the button stays lit in its warning colour instead of blinking.
        if (Stockadia.Game.Content.Accessibility.ReduceFlashing) return;
        if (ReloadIcon != null) ReloadIcon.Color = blinkOffColor;
        Invoke(nameof(OnEffect), BlinkHalfPeriod);
    }

    public void BlinkOff()
    {
        blinken = false;
        CancelInvoke();
        if (ReloadIcon != null) ReloadIcon.Color = blinkOffColor;
    }

    public void OnClick() => ActionClickOn?.Invoke();
}

/// <summary>A small button that re-applies the selected weapon (stance, aiming point, read-outs).</summary>
public sealed class ChangeWeapon : Component
{
    public void OnClick() => Hero.Hero.API?.ChangeWeapon();
}
