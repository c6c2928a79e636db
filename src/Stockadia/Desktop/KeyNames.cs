using System.Globalization;
using System.Text;
using Raylib_cs;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Flow;

namespace Stockadia.Desktop;

/// <summary>
/// How the key table reads to a player: each action and each direction of an axis ("MoveY+") by name,
/// in the order the KEY BINDINGS screen lists them, keys written as they are printed on the keyboard,
/// and which rows may share a key because they never act in the same game mode.
/// </summary>
public static class KeyNames
{
    private static readonly (string Id, string Label)[] Known =
    {
        ("MoveY+", "Walk forward"), ("MoveY-", "Walk back"), ("MoveX-", "Walk left"), ("MoveX+", "Walk right"),
        ("Turn-", "Turn left"), ("Turn+", "Turn right"),
        (ActionNames.Fire, "Fire"), (ActionNames.Reload, "Reload"), (ActionNames.AutoShoot, "Auto-shoot on / off"),
        ("Weapon1", "Weapon 1: pistol"), ("Weapon2", "Weapon 2: shotgun"), ("Weapon3", "Weapon 3: sniper rifle"),
        ("Weapon4", "Weapon 4: rifle"), ("Weapon5", "Weapon 5: rocket launcher"), ("Weapon6", "Weapon 6: machine gun"),
        (ActionNames.NextWeapon, "Next weapon"), (ActionNames.PrevWeapon, "Previous weapon"),
        (ActionNames.CallDroneAmmo, "Call the ammunition drone"), (ActionNames.CallDroneHeart, "Call the health drone"),
        (RunFlow.StartWaveAction, "Start the next wave"),
        (BuildActions.Place, "Build / remove on the slot"), (BuildActions.PlaceStock, "Build from stock / return"),
        (BuildActions.Rotate, "Turn the preview"), (BuildActions.ShopPrev, "Previous shop item"), (BuildActions.ShopNext, "Next shop item"),
        (BuildActions.GunShop, "Gun shop / item shop"), (BuildActions.FocusNext, "Next button"), (BuildActions.FocusPress, "Press the lit button"),
        (HelpOverlay.PauseAction, "Pause / back"), (HelpOverlay.HelpAction, "Show the controls"), ("Screenshot", "Screenshot"),
        (HelpOverlay.OverviewAction, "Town overview (dev)"), ("DebugOverlay", "Frame read-out (dev)"),
        (HelpOverlay.DebugDamageAction, "Hit nearest zombie (dev)"),
    };

    private static readonly Dictionary<string, string> Labels = Known.ToDictionary(k => k.Id, k => k.Label, StringComparer.Ordinal);

    /// <summary>The known rows in the screen's order.</summary>
    public static IEnumerable<string> Order => Known.Select(k => k.Id);

    // Rows that act only between waves, and rows that act only in a fight: one of each may share a key
    // (the defaults give E to turning and to building, G to the ammunition drone and to the gun shop).
    private static readonly HashSet<string> BuildOnly = new(StringComparer.Ordinal)
    {
        BuildActions.Place, BuildActions.PlaceStock, BuildActions.Rotate, BuildActions.ShopPrev, BuildActions.ShopNext,
        BuildActions.GunShop, BuildActions.FocusNext, BuildActions.FocusPress,
    };

    private static readonly HashSet<string> FightOnly = new(StringComparer.Ordinal)
    {
        ActionNames.CallDroneAmmo, ActionNames.CallDroneHeart, "Turn-", "Turn+", ActionNames.Reload, ActionNames.AutoShoot,
        "Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5", "Weapon6", ActionNames.NextWeapon, ActionNames.PrevWeapon,
    };

    /// <summary>Whether two rows holding the same key would fight over it.</summary>
    public static bool Clash(string a, string b) =>
        !(BuildOnly.Contains(a) && FightOnly.Contains(b) || FightOnly.Contains(a) && BuildOnly.Contains(b));

    /// <summary>A row's name in words; an action a hand-written file invents keeps its own name.</summary>
    public static string Label(string id) => Labels.TryGetValue(id, out var l) ? l : id;

    public static bool IsDeveloper(string id) =>
        id is HelpOverlay.OverviewAction or "DebugOverlay" or HelpOverlay.DebugDamageAction;

    /// <summary>Whether the row is one direction of a key axis ("MoveX-", "Turn+").</summary>
    public static bool IsAxisRow(string id) => id.Length > 1 && id[^1] is '+' or '-';

    public static (string Axis, bool Positive) SplitAxis(string id) => (id[..^1], id[^1] == '+');

    /// <summary>A key as a player reads it: "1", "Esc", "Left Shift", "Page Up", "Num 5" (the number pad).</summary>
    public static string Readable(KeyboardKey k) => k switch
    {
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((int)(k - KeyboardKey.Zero)).ToString(CultureInfo.InvariantCulture),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Num " + ((int)(k - KeyboardKey.Kp0)).ToString(CultureInfo.InvariantCulture),
        KeyboardKey.KpEnter => "Num Enter",
        KeyboardKey.Escape => "Esc",
        KeyboardKey.LeftControl => "Left Ctrl",
        KeyboardKey.RightControl => "Right Ctrl",
        KeyboardKey.Backspace => "Backspace",
        KeyboardKey.Apostrophe => "'",
        KeyboardKey.Comma => ",",
        KeyboardKey.Minus => "-",
        KeyboardKey.Period => ".",
        KeyboardKey.Slash => "/",
        KeyboardKey.Semicolon => ";",
        KeyboardKey.Equal => "=",
        KeyboardKey.LeftBracket => "[",
        KeyboardKey.RightBracket => "]",
        KeyboardKey.Backslash => "\\",
        KeyboardKey.Grave => "`",
        _ => Words(k.ToString()),
    };

    // "PageUp" -> "Page Up", "KpAdd" -> "Num Add"
    private static string Words(string name)
    {
        if (name.StartsWith("Kp", StringComparison.Ordinal) && name.Length > 2) name = "Num" + name[2..];
        var sb = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
