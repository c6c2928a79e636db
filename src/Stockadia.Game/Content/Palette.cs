/*
 * Parses a fixed set of hex strings into colours that model-building code reads by name. The
 * static field initialisers run once per process, in the order written, and the fields cannot be
 * reassigned afterwards. No entry is computed from another, so retuning a base colour leaves its
 * dark or bright partner as it was, and both need editing together. If one FromHex call throws,
 * type initialisation fails and no colour here can be read.
 */
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Content;

/// <summary>
/// The game's colours in one place, so every model reads as one world: warm tan and olive for the
/// hero, muted greens and greys for the dead, metal greys with hazard yellow for what the player builds.
/// </summary>
public static class Palette
{
    // Hero
    public static readonly Color Skin = Color.FromHex("#c99a6e");
    public static readonly Color Tan = Color.FromHex("#b89a6a");
    public static readonly Color Olive = Color.FromHex("#5f6b3a");
    /// <summary>
    /// Olive at about 0.72 in each channel: 95, 107, 58 become 69, 77, 42, so the hue holds while
    /// the shade drops.
    /// </summary>
    public static readonly Color OliveDark = Color.FromHex("#454d2a");
    public static readonly Color Boots = Color.FromHex("#3b2f25");
    public static readonly Color Webbing = Color.FromHex("#6b5a3c");
    /// <summary>
    /// Lies between Olive and OliveDark in all three channels, so it stays distinct from both.
    /// </summary>
    public static readonly Color Helmet = Color.FromHex("#4f5a34");

    // Zombies
    public static readonly Color ZSkin = Color.FromHex("#8fa27a");
    public static readonly Color ZSkinPale = Color.FromHex("#a9b393");
    /// <summary>
    /// About 0.76 of ZSkin per channel (143 to 109 in red).
    /// </summary>
    public static readonly Color ZSkinDark = Color.FromHex("#6d7d5c");
    /// <summary>
    /// The cloth numbers are no light-to-dark scale: 1 is grey, 2 brown, 3 blue-grey and 4 a
    /// yellower brown.
    /// </summary>
    public static readonly Color ZCloth1 = Color.FromHex("#5a5f63");
    public static readonly Color ZCloth2 = Color.FromHex("#6e5e52");
    public static readonly Color ZCloth3 = Color.FromHex("#4a5a6a");
    public static readonly Color ZCloth4 = Color.FromHex("#7a6f5a");
    public static readonly Color ZDenim = Color.FromHex("#3f4d63");
    public static readonly Color ZHair = Color.FromHex("#3a322b");
    public static readonly Color Blood = Color.FromHex("#6e1414");
    public static readonly Color BloodBright = Color.FromHex("#a01c1c");
    public static readonly Color EyeGlow = Color.FromHex("#e8f05a");

    // Bosses
    public static readonly Color BossSkin = Color.FromHex("#7b5b8a");
    /// <summary>
    /// A reddish brown, not a shade of the purple BossSkin.
    /// </summary>
    public static readonly Color BossSkin2 = Color.FromHex("#8a4a3a");
    public static readonly Color BossArmor = Color.FromHex("#2e2a30");
    public static readonly Color BossGlow = Color.FromHex("#ff5a2a");

    // Metal and building
    public static readonly Color Steel = Color.FromHex("#7d8489");
    /// <summary>
    /// Roughly 0.6 of Steel per channel, a stronger drop than OliveDark's.
    /// </summary>
    public static readonly Color SteelDark = Color.FromHex("#4a4f54");
    public static readonly Color Gunmetal = Color.FromHex("#2f3338");
    public static readonly Color Hazard = Color.FromHex("#e0b020");
    /// <summary>
    /// A neutral near-black to contrast with the yellow, not a darkened Hazard.
    /// </summary>
    public static readonly Color HazardDark = Color.FromHex("#1f1f1f");
    public static readonly Color Wood = Color.FromHex("#8a6240");
    public static readonly Color WoodDark = Color.FromHex("#5e4128");
    public static readonly Color Concrete = Color.FromHex("#9a978f");
    public static readonly Color ConcreteDark = Color.FromHex("#6f6c66");
    public static readonly Color Sandbag = Color.FromHex("#a89468");
    public static readonly Color Brick = Color.FromHex("#8a5544");
    public static readonly Color Rust = Color.FromHex("#8b4a2b");
    public static readonly Color Electric = Color.FromHex("#6fd0ff");
    /// <summary>
    /// Differs from BossGlow only in green, 58 against 90.
    /// </summary>
    public static readonly Color Signal = Color.FromHex("#ff3a2a");
    public static readonly Color PowerBar = Color.FromHex("#4cd04c");

    // Pickups
    public static readonly Color Gold = Color.FromHex("#f2c230");
    /// <summary>
    /// Blue is halved (48 to 24) but red falls only to about 0.74, which keeps the shade saturated.
    /// </summary>
    public static readonly Color GoldDark = Color.FromHex("#b48a18");
    public static readonly Color MedWhite = Color.FromHex("#e8e8e2");
    public static readonly Color MedRed = Color.FromHex("#d02a2a");

    // Nature and map
    public static readonly Color Leaf = Color.FromHex("#4a6a34");
    public static readonly Color LeafDark = Color.FromHex("#35502a");
    public static readonly Color Bark = Color.FromHex("#5a4330");
    public static readonly Color Ground = Color.FromHex("#5b5a48");
    public static readonly Color CarRed = Color.FromHex("#7a2e28");
    public static readonly Color CarBlue = Color.FromHex("#2e4a6a");
    public static readonly Color Glass = Color.FromHex("#7f9aa8");
    public static readonly Color Tyre = Color.FromHex("#1c1c1c");
    public static readonly Color Lamp = Color.FromHex("#ffe7a0");

    // Effects
    public static readonly Color Flash = Color.FromHex("#ffd45a");
    /// <summary>
    /// Red stays at 255 as in Flash; higher green and blue make it paler.
    /// </summary>
    public static readonly Color FlashCore = Color.FromHex("#fff4c0");
    public static readonly Color Fire = Color.FromHex("#ff7a1a");
    public static readonly Color Smoke = Color.FromHex("#4a4744");
}
