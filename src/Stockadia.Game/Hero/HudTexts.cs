using Stockadia.Platform;

namespace Stockadia.Game.Hero;

/// <summary>Read-outs the combat HUD changes with every hit, each text made once.</summary>
public static class HudTexts
{
    // Every whole per cent's text, made once: a hit taken shows one of them.
    private static readonly string[] s_percent = Enumerable.Range(0, 101).Select(i => "%" + NumberFormat.General(i)).ToArray();

    /// <summary>A health read-out, sign first: "%57".</summary>
    public static string Percent(float value)
    {
        if (value >= 0f && value <= 100f && value == MathF.Floor(value))
        {
            int i = (int)value;
            return s_percent[i];
        }
        return "%" + NumberFormat.General(value);
    }
}
