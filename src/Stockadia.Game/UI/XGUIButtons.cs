using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>
/// A button that shows the tap in its colour and runs its actions a quarter of a second later. The
/// delay counts game time, so a plain one tapped while the game is paused waits for time to move.
/// </summary>
public abstract class TapFeedbackButton : Component
{
    public const float PressDelay = 0.25f;

    /// <summary>The widget whose colour shows the tap; the entity's own widget when not set.</summary>
    public UIWidget? Widget;
    public Color ClickColor = new(1f, 0.85f, 0.35f, 1f);
    private Color NormColor;
    /// <summary>The button's actions, in order.</summary>
    public List<Action> onClick = new();

    /// <summary>The colour captured when the button was made.</summary>
    public Color NormalColor => NormColor;

    protected override void Awake()
    {
        Widget ??= GetComponent<UIWidget>();
        if (Widget != null) NormColor = Widget.Color;
    }

    /// <summary>The tap (a click on the button's touch area).</summary>
    public void OnClick()
    {
        BeforeFeedback();
        if (Widget != null) Widget.Color = ClickColor;
        Invoke(nameof(InvokePress), PressDelay);
    }

    protected virtual void BeforeFeedback() { }

    public void InvokePress()
    {
        if (Widget != null) Widget.Color = NormColor;
        foreach (var a in onClick.ToArray()) a();
    }
}

/// <summary>The plain tap-feedback button.</summary>
public sealed class XGUIButton : TapFeedbackButton { }

/// <summary>A tap-feedback button for panels shown while the game is paused: the tap sets game time going again first.</summary>
public sealed class XGUIInpauseButton : TapFeedbackButton
{
    protected override void BeforeFeedback() => Time.TimeScale = 1f;
}

/// <summary>Reports a standard game button to the panel manager after its delay; no colour feedback.</summary>
public sealed class XGUITypeButton : Component
{
    public XGUITypes.StdGameButtons StdGameButtons;
    public float ClickDelay;
    public XGUITypes.OpenCloseType ButtonActionType;

    public void OnClick() => Invoke(nameof(ClickEvent), ClickDelay);

    public void ClickEvent() => PGUI.API?.XGUITypeButtonClickEvent(StdGameButtons, ButtonActionType);
}
