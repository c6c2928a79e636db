using Raylib_cs;
using Stockadia.Game.Building;
using Stockadia.Platform;

namespace Stockadia.Desktop;

/// <summary>
/// The game's bindings table: the desktop defaults, replaced by "bindings.txt" in the data folder when
/// the player has written one. A broken file is reported with its line and the defaults are used.
/// </summary>
public static class GameBindings
{
    public const string FileName = "bindings.txt";

    public static Bindings Load(string dataDir, Log log)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return Defaults();
        try
        {
            return Bindings.Parse(File.ReadAllText(path), path);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Bindings: {ex.Message}; using the default controls.");
            return Defaults();
        }
    }

    /// <summary>The desktop defaults plus the run's own keys.</summary>
    public static Bindings Defaults() => Bindings.Default()
        .Bind(Stockadia.Game.Flow.RunFlow.StartWaveAction, KeyboardKey.Enter, KeyboardKey.KpEnter)
        .Bind(Stockadia.Game.Flow.RunFlow.StartWaveAction, GamepadButton.MiddleLeft)
        .Bind(Stockadia.Game.Flow.HelpOverlay.HelpAction, KeyboardKey.F1)
        .Bind(Stockadia.Game.Flow.HelpOverlay.DebugDamageAction, KeyboardKey.K)
        .Bind(Stockadia.Game.Flow.HelpOverlay.OverviewAction, KeyboardKey.F4)
        .Bind(Stockadia.Game.Controls.ActionNames.CallDroneAmmo, KeyboardKey.G)
        .Bind(Stockadia.Game.Controls.ActionNames.CallDroneAmmo, GamepadButton.LeftFaceLeft)
        .Bind(Stockadia.Game.Controls.ActionNames.CallDroneHeart, KeyboardKey.H)
        .Bind(Stockadia.Game.Controls.ActionNames.CallDroneHeart, GamepadButton.LeftFaceRight)
        // Building between waves (Fire, a click and pad A build or remove as well).
        .Bind(BuildActions.Place, KeyboardKey.E)
        .Bind(BuildActions.PlaceStock, KeyboardKey.F).Bind(BuildActions.PlaceStock, GamepadButton.RightFaceRight)
        .Bind(BuildActions.Rotate, KeyboardKey.X).Bind(BuildActions.Rotate, GamepadButton.LeftFaceUp)
        .Bind(BuildActions.ShopPrev, KeyboardKey.Z).Bind(BuildActions.ShopPrev, GamepadButton.LeftFaceLeft)
        .Bind(BuildActions.ShopNext, KeyboardKey.C).Bind(BuildActions.ShopNext, GamepadButton.LeftFaceRight)
        .Bind(BuildActions.GunShop, KeyboardKey.G).Bind(BuildActions.GunShop, GamepadButton.LeftFaceDown)
        .Bind(BuildActions.FocusNext, KeyboardKey.Tab).Bind(BuildActions.FocusNext, GamepadButton.LeftTrigger2)
        .Bind(BuildActions.FocusPress, GamepadButton.RightFaceLeft);

    /// <summary>One line per action of the table, for the help card (F1).</summary>
    public static List<string> Describe(Bindings b)
    {
        var lines = new List<string>();
        foreach (var (axis, pairs) in b.KeyAxes)
            lines.Add($"{axis}: " + string.Join(", ", pairs.Select(p => $"{p.neg}/{p.pos}")));
        foreach (var (action, keys) in b.Keys)
        {
            var names = keys.Select(k => k.ToString()).ToList();
            if (b.PadButtons.TryGetValue(action, out var pads)) names.AddRange(pads.Select(p => "pad " + p));
            lines.Add($"{action}: {string.Join(", ", names)}");
        }
        lines.Add("Mouse: move to turn; click or hold on the right side to fire (between waves: build); wheel: shop item; click buttons");
        return lines;
    }
}
