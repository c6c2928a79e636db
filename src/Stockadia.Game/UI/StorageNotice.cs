using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>
/// A strip on screen while the preference store cannot write to the disk (a read-only or full data
/// folder): the player sees that progress is not being kept, not only the log. It goes when writes go
/// through again.
/// </summary>
public sealed class StorageNotice : Component
{
    public const string EntityName = "StorageNotice";
    public float FontSize = 24f;
    /// <summary>The widest the text runs before it breaks into another line.</summary>
    public const float MaxWidth = 1000f;

    public UILabel? Label;
    public UISprite? Strip;
    private float _next;
    private string? _shown;

    /// <summary>Adds the strip to a canvas, pinned to the top of the window at <paramref name="below"/> units under it.</summary>
    public static StorageNotice Attach(Entity canvas, float below, float fontSize)
    {
        var e = UiKit.Anchor(canvas, EntityName, AnchorSide.Top, new Vector2(0, -below));
        var strip = UiKit.Sprite(e, new Vector2(400, fontSize * 1.6f), new Color(0.55f, 0.12f, 0.08f, 0.92f), depth: 480, roundness: 0.4f);
        var label = UiKit.Label(e, "Text", Vector3.Zero, fontSize, new Color(1f, 0.93f, 0.85f), bold: true, 1800, depth: 481);
        var notice = e.AddComponent<StorageNotice>(n => { n.Label = label; n.Strip = strip; n.FontSize = fontSize; });
        notice.Refresh();
        return notice;
    }

    protected override void Update()
    {
        if (Rt.Clock.UnscaledTime < _next) return;
        _next = (float)Rt.Clock.UnscaledTime + 0.5f;
        Refresh();
    }

    private void Refresh()
    {
        var problem = Runtime.Current?.Preferences?.Problem;
        if (problem == _shown && _next > 0) return;
        _shown = problem;
        if (Label == null || Strip == null) return;
        Label.Enabled = Strip.Enabled = problem != null;
        if (problem == null) { Label.Text = ""; return; }
        // At most MaxWidth wide (clear of the corners' buttons), on as many lines as that takes.
        var m = TextMeasure.Default;
        Label.Text = UiKit.Wrap(m, problem, FontSize, MaxWidth, bold: true);
        var (w, lines) = m.Measure(Label.Text, FontSize, forceBold: true);
        Label.Width = w * 1.06f + 20f;
        Label.Height = lines * TextMeasure.LineHeight * FontSize + 4f;
        Strip.Width = Label.Width + 24f;
        Strip.Height = Label.Height + 4f;
    }
}
