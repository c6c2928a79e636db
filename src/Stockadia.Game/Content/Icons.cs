/*
 * Draws the UI's icons in software and hands them to the sprite library as images.
 * Icons.RegisterAll enumerates DrawAll, which gives a fresh IconCanvas to a painter for each name;
 * the painter combines distance functions from Shapes, layers them with Fill, and ToSprite turns
 * the float pixels into bytes. Paint order matters, because a later Fill covers an earlier one.
 * Painter coordinates are pixels on a 64 by 64 grid, with y growing downwards. EnsureRegistered
 * skips the work when the coin icon is already in the library.
 */
using System.Numerics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using Vantor;
using XGUITypes;

namespace Stockadia.Game.Content;

/// <summary>A signed distance (negative inside) at a pixel position, in pixels.</summary>
public delegate float Sdf(float x, float y);

/// <summary>An RGBA canvas that paints anti-aliased shapes given as distance functions.</summary>
public sealed class IconCanvas
{
    public readonly int W, H;
    /// <summary>
    /// Row by row, four floats per pixel, so pixel (x, y) starts at (y * W + x) * 4. A new array is
    /// all zero, which means fully transparent.
    /// </summary>
    public readonly float[] Px; // premultiplied RGBA

    public IconCanvas(int w, int h) { W = w; H = h; Px = new float[w * h * 4]; }

    /// <summary>Paints a shape (optionally with an outline of the given width drawn beneath it).</summary>
    public void Fill(Sdf s, Color c, float outline = 0f, Color? outlineColor = null)
    {
        // The outline is the same shape grown by its width, and it must go first so that the fill
        // leaves only the rim visible. With an outline of 3, a point 2 px outside gets distance 2
        // - 3 = -1 and is painted.
        if (outline > 0) Paint(s, outlineColor ?? Icons.Outline, -outline);
        Paint(s, c, 0f);
    }

    /// <summary>
    /// Blends one colour over the canvas wherever the shape covers it; a negative grow enlarges the
    /// shape by that many pixels. It calls the distance function once per pixel of the whole
    /// canvas, so cost rises with canvas area and shape count.
    /// </summary>
    private void Paint(Sdf s, Color c, float grow)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Samples at the pixel's centre, hence the half-pixel shift.
                float d = s(x + 0.5f, y + 0.5f) + grow;
                // Turns distance into coverage over a one-pixel edge: -0.5 or less gives 1, 0
                // gives 0.5, and 0.5 or more gives 0. Multiplying by the colour's alpha makes
                // translucent paint blend by the same formula.
                float cov = Math.Clamp(0.5f - d, 0f, 1f) * c.A;
                if (cov <= 0f) continue;
                int i = (y * W + x) * 4;
                // Source-over blending on premultiplied values: the new colour is weighted by its
                // coverage and the old pixel keeps the remainder. Alpha below follows the same
                // rule, so the four channels stay consistent.
                Px[i] = c.R * cov + Px[i] * (1 - cov);
                Px[i + 1] = c.G * cov + Px[i + 1] * (1 - cov);
                Px[i + 2] = c.B * cov + Px[i + 2] * (1 - cov);
                Px[i + 3] = cov + Px[i + 3] * (1 - cov);
            }
    }

    /// <summary>
    /// Converts to 8-bit RGBA with straight alpha, undoing the premultiplication that Paint relies
    /// on. The canvas itself is left unchanged.
    /// </summary>
    public SpriteImage ToSprite(string name)
    {
        var rgba = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            // Dividing by alpha restores the full colour: red stored as 0.5 at alpha 0.5 becomes
            // 1, then 255. An untouched pixel has alpha 0 and is written as 0, which avoids a
            // division by zero.
            float a = Px[i * 4 + 3];
            for (int k = 0; k < 3; k++)
                rgba[i * 4 + k] = (byte)Math.Clamp(MathF.Round((a > 0 ? Px[i * 4 + k] / a : 0) * 255f), 0, 255);
            rgba[i * 4 + 3] = (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255);
        }
        return new SpriteImage(name, W, H, rgba);
    }
}

/// <summary>Distance-function shapes for icons.</summary>
public static class Shapes
{
    /// <summary>
    /// Distance to the centre less the radius, so the value is -r at the centre and 0 on the rim.
    /// </summary>
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// Taking the absolute distance to the circle's rim turns it into a band w wide, centred on r:
    /// radius 20 and width 4 cover radii 18 to 22.
    /// </summary>
    public static Sdf Ring(float cx, float cy, float r, float w) { var c = Circle(cx, cy, r); return (x, y) => MathF.Abs(c(x, y)) - w / 2; }

    /// <summary>A box by centre and half sizes, with rounded corners.</summary>
    public static Sdf Box(float cx, float cy, float hw, float hh, float round = 0f, float rotDeg = 0f)
    {
        // Uses the negative angle because the sample point is turned into the box's own frame
        // instead of turning the box. The box therefore appears turned by +rotDeg, which is
        // clockwise with y pointing down.
        float cs = MathF.Cos(-rotDeg * MathF.PI / 180f), sn = MathF.Sin(-rotDeg * MathF.PI / 180f);
        return (x, y) =>
        {
            float px = x - cx, py = y - cy;
            float rx = px * cs - py * sn, ry = px * sn + py * cs;
            // The core box is shrunk by the rounding, and the next line subtracts it again, so hw
            // and hh remain the outer half sizes. For hw 6 and round 2, a point at rx 6 on the
            // axis gives qx 2, and 2 - 2 = 0 is the edge.
            float qx = MathF.Abs(rx) - hw + round, qy = MathF.Abs(ry) - hh + round;
            // The root measures distance outside the core, corners included; the Min term supplies
            // the negative depth when the point lies inside it.
            return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - round;
        };
    }

    /// <summary>A thick line with round ends.</summary>
    public static Sdf Line(float x0, float y0, float x1, float y1, float w) => (x, y) =>
    {
        float dx = x1 - x0, dy = y1 - y0;
        // Position of the nearest point along the segment, from 0 to 1. The clamp produces the
        // round ends, and the small constant keeps a zero-length line from dividing by zero,
        // leaving a dot of diameter w.
        float h = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy + 1e-6f), 0f, 1f);
        float ex = x - x0 - dx * h, ey = y - y0 - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - w / 2;
    };

    /// <summary>A convex or concave polygon (even-odd inside test).</summary>
    public static Sdf Poly(params float[] xy) => (x, y) =>
    {
        // Points come as x, y pairs; an odd trailing number is ignored. With no points the
        // distance stays huge and nothing is painted.
        int n = xy.Length / 2;
        float d = float.MaxValue; bool inside = false;
        // j trails i and starts at the last point, so the closing edge is covered without
        // repeating the first point.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = xy[i * 2], yi = xy[i * 2 + 1], xj = xy[j * 2], yj = xy[j * 2 + 1];
            float ex = xj - xi, ey = yj - yi, wx = x - xi, wy = y - yi;
            float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey + 1e-6f), 0f, 1f);
            float bx = wx - ex * h, by = wy - ey * h;
            // Squared distances are enough for comparing edges, so the root is taken only once, at
            // the end.
            d = MathF.Min(d, bx * bx + by * by);
            // Counts edges crossed by a ray running towards larger x; an odd count means inside.
            // Comparing with > on both ends makes a vertex shared by two edges count once, and it
            // skips horizontal edges.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi + 1e-9f) + xi) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    };

    /// <summary>A ring arc from a0 to a1 degrees (0 = right, clockwise on screen).</summary>
    public static Sdf Arc(float cx, float cy, float r, float w, float a0, float a1) => (x, y) =>
    {
        // Atan2 gives -180 to 180; the next step moves negative angles up so that they compare
        // with a0 and a1 in 0 to 360.
        float a = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI;
        if (a < 0) a += 360f;
        // When a0 is greater than a1 the arc runs through 0. Speaker uses 300 to 60, which accepts
        // 330 and 30 but rejects 180.
        bool inArc = a0 <= a1 ? a >= a0 && a <= a1 : a >= a0 || a <= a1;
        float ring = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w / 2;
        if (inArc) return ring;
        // Outside the angle range, the nearest part of the arc is one of its two ends. Measuring
        // to those points gives round caps, which reach w / 2 past the given angles.
        float e0x = cx + r * MathF.Cos(a0 * MathF.PI / 180f), e0y = cy + r * MathF.Sin(a0 * MathF.PI / 180f);
        float e1x = cx + r * MathF.Cos(a1 * MathF.PI / 180f), e1y = cy + r * MathF.Sin(a1 * MathF.PI / 180f);
        float d0 = MathF.Sqrt((x - e0x) * (x - e0x) + (y - e0y) * (y - e0y));
        float d1 = MathF.Sqrt((x - e1x) * (x - e1x) + (y - e1y) * (y - e1y));
        return MathF.Min(d0, d1) - w / 2;
    };

    /// <summary>
    /// The nearest shape wins. Filling a union gives one outline around the merged silhouette,
    /// whereas separate fills would draw outlines across the joins. An empty list paints nothing.
    /// </summary>
    public static Sdf Union(params Sdf[] s) => (x, y) => { float d = float.MaxValue; foreach (var f in s) d = MathF.Min(d, f(x, y)); return d; };
    /// <summary>
    /// Keeps a where b is absent. An outline also grows into the cut-out: the gear's hole of radius
    /// 8 with outline 3 stays open only to radius 5.
    /// </summary>
    public static Sdf Cut(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
}

/// <summary>
/// The UI's icons, drawn by code at 64×64 and registered in <see cref="SpriteLibrary"/> by
/// <see cref="RegisterAll"/>. Names:
/// "icon_weapon_GUN", "icon_weapon_SHOTGUN", "icon_weapon_SNIPER", "icon_weapon_RIFLE", "icon_weapon_ROCKET",
/// "icon_weapon_MACHINEGUN", "icon_weapon_MINE";
/// "icon_item_BARRIER_V1", "icon_item_BARRIER_V2", "icon_item_BARRIER_V3", "icon_item_DOOR_V1", "icon_item_TURRET_V1",
/// "icon_item_TURRET_V2", "icon_item_TURRET_V1_GUN", "icon_item_TURRET_GUN", "icon_item_TURRET_RIFLE",
/// "icon_item_TURRET_SNIPER", "icon_item_TURRET_SHOTGUN", "icon_item_MINE";
/// "icon_coin", "icon_heart", "icon_ammo", "icon_reload", "icon_auto_shoot", "icon_pause", "icon_settings",
/// "icon_sound_on", "icon_sound_off", "icon_music_on", "icon_music_off", "icon_drone_ammo", "icon_drone_heart",
/// "icon_video_reward", "icon_arrow_left", "icon_arrow_right", "icon_add", "icon_delete", "icon_rotate".
/// </summary>
public static class Icons
{
    /// <summary>
    /// The painters below use fixed coordinates for this size, so changing it alone would resize
    /// the canvas but not the drawings.
    /// </summary>
    public const int Size = 64;
    /// <summary>
    /// Default outline colour for IconCanvas.Fill, also used directly as the fill of the sniper
    /// scopes.
    /// </summary>
    public static readonly Color Outline = Color.FromHex("#1b1d1f");
    private static readonly Color Light = Color.FromHex("#e9e6dc"), Mid = Color.FromHex("#a8aaa4"), DarkMetal = Color.FromHex("#5c6166");

    /// <summary>
    /// The sprite name contains the enum member's own name, so renaming a member changes the name
    /// under which its icon is registered and looked up.
    /// </summary>
    public static string Weapon(WEAPONS kind) => "icon_weapon_" + kind;
    public static string Item(GameItems kind) => "icon_item_" + kind;

    public const string Coin = "icon_coin", Heart = "icon_heart", Ammo = "icon_ammo", Reload = "icon_reload",
        AutoShoot = "icon_auto_shoot", Pause = "icon_pause", Settings = "icon_settings", SoundOn = "icon_sound_on",
        SoundOff = "icon_sound_off", MusicOn = "icon_music_on", MusicOff = "icon_music_off", DroneAmmo = "icon_drone_ammo",
        DroneHeart = "icon_drone_heart", VideoReward = "icon_video_reward", ArrowLeft = "icon_arrow_left",
        ArrowRight = "icon_arrow_right", Add = "icon_add", Delete = "icon_delete", Rotate = "icon_rotate";

    /// <summary>Every icon, drawn fresh.</summary>
    public static IEnumerable<SpriteImage> DrawAll()
    {
        // This is an iterator: an icon is drawn only when the caller reaches it, and enumerating
        // again draws again. Going through the enums gives new members an icon too, by way of the
        // painters' default cases.
        foreach (var w in Enum.GetValues<WEAPONS>()) yield return Draw(Weapon(w), c => WeaponIcon(c, w));
        foreach (var i in Enum.GetValues<GameItems>()) yield return Draw(Item(i), c => ItemIcon(c, i));
        yield return Draw(Coin, CoinIcon);
        yield return Draw(Heart, c => HeartIcon(c, 32, 34, 1f));
        yield return Draw(Ammo, AmmoIcon);
        yield return Draw(Reload, c => RotateArrows(c, Palette.Hazard));
        yield return Draw(AutoShoot, AutoShootIcon);
        yield return Draw(Pause, c => c.Fill(Shapes.Union(Shapes.Box(22, 32, 6, 20, 2), Shapes.Box(42, 32, 6, 20, 2)), Light, 3));
        yield return Draw(Settings, GearIcon);
        yield return Draw(SoundOn, c => Speaker(c, true));
        yield return Draw(SoundOff, c => Speaker(c, false));
        yield return Draw(MusicOn, c => Note(c, true));
        yield return Draw(MusicOff, c => Note(c, false));
        yield return Draw(DroneAmmo, c => Drone(c, Palette.Olive, false));
        yield return Draw(DroneHeart, c => Drone(c, Palette.MedWhite, true));
        yield return Draw(VideoReward, VideoIcon);
        yield return Draw(ArrowLeft, c => c.Fill(Shapes.Poly(40, 10, 40, 54, 14, 32), Light, 3));
        // The left arrow mirrored about the middle, x becoming 64 - x: 40 turns into 24 and 14
        // into 50.
        yield return Draw(ArrowRight, c => c.Fill(Shapes.Poly(24, 10, 24, 54, 50, 32), Light, 3));
        // The plus is two bars with their half sizes swapped, filled without an outline so that it
        // lies flat on the disc.
        yield return Draw(Add, c => { c.Fill(Shapes.Circle(32, 32, 26), Palette.PowerBar.Scale(0.8f), 3); c.Fill(Shapes.Union(Shapes.Box(32, 32, 14, 4, 1), Shapes.Box(32, 32, 4, 14, 1)), Light); });
        // The cross is the same bar drawn twice, turned by 45 and -45 degrees.
        yield return Draw(Delete, c => { c.Fill(Shapes.Circle(32, 32, 26), Palette.MedRed, 3); c.Fill(Shapes.Union(Shapes.Box(32, 32, 14, 4, 1, 45), Shapes.Box(32, 32, 14, 4, 1, -45)), Light); });
        yield return Draw(Rotate, c => RotateArrows(c, Light));
    }

    /// <summary>Registers the icons unless that was done already in this process (they never change).</summary>
    public static void EnsureRegistered()
    {
        // The coin stands for the whole set, so RegisterAll has to keep registering an icon under
        // that name, or this check would redraw the set on each call.
        if (SpriteLibrary.Get(Coin) == null) RegisterAll();
    }

    /// <summary>Draws every icon and registers it in the sprite library; returns the names.</summary>
    public static IReadOnlyList<string> RegisterAll()
    {
        var names = new List<string>();
        // Images are registered as they are drawn: weapons first, then items, then the rest. The
        // returned names keep that order.
        foreach (var s in DrawAll()) { SpriteLibrary.Register(s); names.Add(s.Name); }
        return names;
    }

    private static SpriteImage Draw(string name, Action<IconCanvas> paint)
    {
        // A new canvas per icon means nothing carries over from the previous drawing.
        var c = new IconCanvas(Size, Size);
        paint(c);
        return c.ToSprite(name);
    }

    // ------------------------------------------------------------------ weapons (side view, muzzle right)

    private static void WeaponIcon(IconCanvas c, WEAPONS w)
    {
        // Most cases follow one pattern: the first fill merges the gun's parts into a single
        // outlined silhouette, then fills without an outline recolour details on top.
        switch (w)
        {
            case WEAPONS.GUN:
                c.Fill(Shapes.Union(Shapes.Box(34, 24, 16, 5, 1), Shapes.Box(24, 36, 5, 11, 2, -15)), Mid, 2.5f);
                c.Fill(Shapes.Box(36, 21, 12, 1.5f), Light);
                break;
            case WEAPONS.SHOTGUN:
                c.Fill(Shapes.Union(Shapes.Box(38, 27, 22, 2.5f), Shapes.Box(20, 30, 9, 4, 1), Shapes.Poly(4, 30, 14, 27, 14, 35, 6, 40)), Mid, 2.5f);
                // The stock polygon repeats the silhouette's points exactly, so wood replaces the
                // metal there; change both together.
                c.Fill(Shapes.Union(Shapes.Box(36, 33, 7, 3, 1.5f), Shapes.Poly(4, 30, 14, 27, 14, 35, 6, 40)), Palette.Wood);
                break;
            case WEAPONS.SNIPER:
                c.Fill(Shapes.Union(Shapes.Box(40, 32, 22, 2), Shapes.Box(20, 33, 9, 4, 1), Shapes.Poly(3, 32, 12, 30, 12, 38, 5, 42),
                    Shapes.Box(24, 24, 10, 3.5f, 3), Shapes.Line(38, 36, 34, 46, 2), Shapes.Line(38, 36, 42, 46, 2)), Mid, 2.5f);
                // Repaints the scope with the same box as in the silhouette, leaving it solid
                // dark.
                c.Fill(Shapes.Box(24, 24, 10, 3.5f, 3), Outline);
                break;
            case WEAPONS.RIFLE:
                c.Fill(Shapes.Union(Shapes.Box(42, 29, 17, 2), Shapes.Box(26, 30, 10, 5, 1), Shapes.Poly(6, 28, 16, 27, 16, 36, 8, 40),
                    Shapes.Box(27, 41, 3.5f, 7, 1, 12), Shapes.Box(26, 23, 7, 2)), Mid, 2.5f);
                c.Fill(Shapes.Box(40, 30, 7, 3, 1), Palette.OliveDark);
                break;
            case WEAPONS.ROCKET:
                c.Fill(Shapes.Union(Shapes.Box(30, 30, 24, 6, 2), Shapes.Poly(54, 24, 62, 30, 54, 36), Shapes.Box(24, 40, 3, 6), Shapes.Box(38, 40, 3, 5)), Palette.Olive, 2.5f);
                c.Fill(Shapes.Poly(54, 24, 62, 30, 54, 36), Palette.Leaf);
                // Half height 6.5 against the tube's 6 makes the band lap slightly over the
                // outline.
                c.Fill(Shapes.Box(16, 30, 2, 6.5f), Palette.Hazard);
                break;
            case WEAPONS.MACHINEGUN:
                c.Fill(Shapes.Union(Shapes.Box(28, 28, 14, 6, 1), Shapes.Box(50, 28, 12, 3), Shapes.Poly(4, 26, 14, 24, 14, 34, 6, 38),
                    Shapes.Box(24, 40, 6, 6, 1), Shapes.Line(46, 31, 42, 46, 2), Shapes.Line(46, 31, 52, 46, 2)), DarkMetal, 2.5f);
                c.Fill(Shapes.Box(24, 40, 6, 6, 1), Palette.Olive);
                break;
            default:
                // Reached by the mine and by any weapon without a case above.
                MineIcon(c);
                break;
        }
    }

    private static void MineIcon(IconCanvas c)
    {
        // Stacked from the base upwards, so the upper disc covers the base's outline and the light
        // covers the disc's. The stripe comes last and stays inside the base: half width 22
        // against 24.
        c.Fill(Shapes.Box(32, 40, 24, 7, 4), Palette.OliveDark, 2.5f);
        c.Fill(Shapes.Box(32, 32, 16, 5, 3), Palette.Olive, 2f);
        c.Fill(Shapes.Circle(32, 25, 4), Palette.Signal, 2f);
        c.Fill(Shapes.Box(32, 40, 22, 1.5f), Palette.Hazard);
    }

    // ------------------------------------------------------------------ items

    private static void ItemIcon(IconCanvas c, GameItems i)
    {
        switch (i)
        {
            case GameItems.BARRIER_V1:
                // The posts go down first so that the planks cross in front of them.
                c.Fill(Shapes.Union(Shapes.Box(14, 36, 3, 20), Shapes.Box(50, 36, 3, 20)), Palette.WoodDark, 2.5f);
                c.Fill(Shapes.Union(Shapes.Box(32, 24, 26, 4, 1), Shapes.Box(32, 36, 26, 4, 1, 3), Shapes.Box(32, 48, 26, 4, 1)), Palette.Wood, 2.5f);
                break;
            case GameItems.BARRIER_V2:
                // Rows hold 3, 2 and 3 bags from the bottom up. The middle row shifts by 9, half
                // the 18 px spacing, so its bags at x 23 and 41 sit over the joints between 14, 32
                // and 50.
                for (int r = 0; r < 3; r++)
                    for (int k = 0; k < 3 - (r % 2); k++)
                        c.Fill(Shapes.Box(14 + k * 18 + (r % 2) * 9, 50 - r * 12, 8.5f, 5.5f, 5), Palette.Sandbag, 2f);
                break;
            case GameItems.BARRIER_V3:
                c.Fill(Shapes.Union(Shapes.Box(10, 34, 2.5f, 20), Shapes.Box(32, 34, 2.5f, 20), Shapes.Box(54, 34, 2.5f, 20)), DarkMetal, 2f);
                // The wires run from x 10 to 54, the centres of the outer posts. The bolt is
                // painted afterwards and lies over them.
                for (int k = 0; k < 3; k++) c.Fill(Shapes.Box(32, 22 + k * 10, 22, 1), Palette.Electric);
                c.Fill(Shapes.Poly(34, 12, 24, 34, 32, 34, 28, 52, 42, 28, 34, 28, 38, 12), Palette.Hazard, 2f);
                break;
            case GameItems.DOOR_V1:
                // The cut-out reaches y 61, past the frame's lower edge at 60, so the frame has
                // two sides and a top but no bottom bar.
                c.Fill(Shapes.Cut(Shapes.Box(32, 34, 22, 26, 1), Shapes.Box(32, 38, 17, 23)), DarkMetal, 2.5f);
                c.Fill(Shapes.Box(32, 38, 15, 21), Mid, 1.5f);
                for (int k = 0; k < 3; k++) c.Fill(Shapes.Box(22 + k * 10, 52, 3, 5, 0, 35), Palette.Hazard);
                break;
            case GameItems.MINE:
                // Placed: set into the ground, with a warning ring around it.
                c.Fill(Shapes.Ring(32, 36, 28, 3), Palette.Hazard);
                // The ring is already down, so the mine hides its middle. The ground strip follows
                // and crosses the mine's lower outline, which makes it look buried.
                MineIcon(c);
                c.Fill(Shapes.Box(32, 50, 26, 2), Palette.Ground, 1.5f);
                break;
            default:
                // Any item without a case of its own is drawn as a turret.
                TurretIcon(c, i);
                break;
        }
    }

    private static void TurretIcon(IconCanvas c, GameItems i)
    {
        // Chooses the box base over the tripod. Models.BuildTurret tests the same four items, so
        // the two lists must match for an icon to resemble its model.
        bool v2 = i is GameItems.TURRET_V2 or GameItems.TURRET_GUN or GameItems.TURRET_RIFLE or GameItems.TURRET_SNIPER;
        if (v2)
        {
            c.Fill(Shapes.Box(30, 50, 20, 8, 1), DarkMetal, 2.5f);
            c.Fill(Shapes.Box(30, 46, 20, 2), Palette.Hazard);
        }
        else
        {
            c.Fill(Shapes.Union(Shapes.Line(30, 34, 14, 58, 3), Shapes.Line(30, 34, 46, 58, 3), Shapes.Line(30, 34, 30, 58, 3)), DarkMetal, 2f);
        }
        // Items for which TurretGunKind returns null are drawn with a machine gun, as BuildTurret
        // does.
        var kind = Models.TurretGunKind(i) ?? WEAPONS.MACHINEGUN;
        float len = kind switch { WEAPONS.SNIPER => 30, WEAPONS.GUN => 14, WEAPONS.SHOTGUN => 22, WEAPONS.RIFLE => 24, _ => 26 };
        // Centre and half width both use len / 2, so the barrel starts at x 36 whatever its
        // length; a length of 14 ends at 50.
        c.Fill(Shapes.Union(Shapes.Box(28, 32, 11, 7, 2), Shapes.Box(36 + len / 2, 30, len / 2, kind == WEAPONS.SHOTGUN ? 3.5f : 2.5f)), Mid, 2.5f);
        // The second barrel sets this turret apart from TURRET_V1, which carries the same gun kind
        // and so has the same five pips.
        if (i == GameItems.TURRET_V2) c.Fill(Shapes.Box(48, 36, 14, 2), Mid, 2f);
        if (kind == WEAPONS.SNIPER) c.Fill(Shapes.Box(30, 22, 8, 3, 2), Outline);
        // A kind badge: a tiny pip count helps tell the five turret guns apart.
        int pips = kind switch { WEAPONS.GUN => 1, WEAPONS.SHOTGUN => 2, WEAPONS.RIFLE => 3, WEAPONS.SNIPER => 4, _ => 5 };
        for (int k = 0; k < pips; k++) c.Fill(Shapes.Circle(8 + k * 7, 8, 2.6f), Palette.Hazard, 1.2f);
        // TURRET_V1 gets a light badge and the four box-base turrets an electric one;
        // TURRET_V1_GUN and TURRET_SHOTGUN get none.
        if (v2 || i == GameItems.TURRET_V1) c.Fill(Shapes.Box(56, 8, 5, 4, 1), i is GameItems.TURRET_V1 or GameItems.TURRET_V1_GUN or GameItems.TURRET_SHOTGUN ? Light : Palette.Electric, 1.2f);
    }

    // ------------------------------------------------------------------ the rest

    private static void CoinIcon(IconCanvas c)
    {
        c.Fill(Shapes.Circle(32, 32, 26), Palette.Gold, 3);
        c.Fill(Shapes.Ring(32, 32, 19, 3), Palette.GoldDark);
        // Ten points alternating between the star's tips and its inner corners, starting at the
        // top tip.
        c.Fill(Shapes.Poly(32, 18, 36, 28, 46, 29, 38, 36, 41, 46, 32, 40, 23, 46, 26, 36, 18, 29, 28, 28), Palette.GoldDark);
    }

    /// <summary>
    /// Positions and radii scale by k around (cx, cy), but the outline stays 3 px, so the drone's
    /// half-size heart has a relatively heavier rim.
    /// </summary>
    private static void HeartIcon(IconCanvas c, float cx, float cy, float k)
    {
        var heart = Shapes.Union(Shapes.Circle(cx - 11 * k, cy - 8 * k, 12 * k), Shapes.Circle(cx + 11 * k, cy - 8 * k, 12 * k),
            Shapes.Poly(cx - 22.5f * k, cy - 5 * k, cx + 22.5f * k, cy - 5 * k, cx, cy + 22 * k));
        c.Fill(heart, Palette.MedRed, 3);
        // Half alpha halves the coverage in Paint, so the highlight mixes with the red beneath.
        c.Fill(Shapes.Circle(cx - 13 * k, cy - 11 * k, 4 * k), Color.White.WithAlpha(0.5f));
    }

    private static void AmmoIcon(IconCanvas c)
    {
        for (int k = 0; k < 3; k++)
        {
            float x = 18 + k * 14;
            // Case and tip share one outline; the tip is then repainted with the same triangle,
            // and the rim is 0.5 px wider than the case on either side.
            c.Fill(Shapes.Union(Shapes.Box(x, 40, 5, 14, 1), Shapes.Poly(x - 5, 27, x + 5, 27, x, 12)), Palette.Gold, 2.5f);
            c.Fill(Shapes.Poly(x - 5, 27, x + 5, 27, x, 12), Palette.Rust);
            c.Fill(Shapes.Box(x, 52, 5.5f, 2), Palette.GoldDark);
        }
    }

    private static void RotateArrows(IconCanvas c, Color col)
    {
        // Two 140 degree arcs leave gaps at the sides for the arrowheads. The second head is the
        // first turned half a circle about (32, 32): (50, 14) becomes (14, 50).
        c.Fill(Shapes.Union(Shapes.Arc(32, 32, 19, 6, 200, 340), Shapes.Arc(32, 32, 19, 6, 20, 160),
            Shapes.Poly(50, 14, 54, 30, 40, 26), Shapes.Poly(14, 50, 10, 34, 24, 38)), col, 3);
    }

    private static void AutoShootIcon(IconCanvas c)
    {
        c.Fill(Shapes.Union(Shapes.Ring(32, 32, 20, 4), Shapes.Box(32, 8, 2, 7), Shapes.Box(32, 56, 2, 7), Shapes.Box(8, 32, 7, 2), Shapes.Box(56, 32, 7, 2)), Light, 2.5f);
        c.Fill(Shapes.Circle(32, 32, 6), Palette.Signal, 2);
        c.Fill(Shapes.Poly(44, 44, 60, 44, 52, 60), Palette.Hazard, 1.5f);
    }

    private static void GearIcon(IconCanvas c)
    {
        var teeth = new List<Sdf> { Shapes.Circle(32, 32, 18) };
        // Eight teeth, 45 degrees apart on a radius of 20, are turned by their own angle so that
        // they face outwards. They overlap the disc of radius 18, which keeps the gear in one
        // piece.
        for (int k = 0; k < 8; k++) teeth.Add(Shapes.Box(32 + 20 * MathF.Cos(k * MathF.PI / 4), 32 + 20 * MathF.Sin(k * MathF.PI / 4), 5, 5, 1, k * 45));
        c.Fill(Shapes.Cut(Shapes.Union(teeth.ToArray()), Shapes.Circle(32, 32, 8)), Mid, 3);
    }

    private static void Speaker(IconCanvas c, bool on)
    {
        c.Fill(Shapes.Union(Shapes.Box(14, 32, 6, 9, 1), Shapes.Poly(16, 23, 32, 10, 32, 54, 16, 41)), Light, 3);
        if (on)
        {
            // Both waves wrap through 0 degrees and so open to the right, away from the speaker
            // box.
            c.Fill(Shapes.Arc(32, 32, 12, 4, 300, 60), Light, 2.5f);
            c.Fill(Shapes.Arc(32, 32, 22, 4, 305, 55), Light, 2.5f);
        }
        else c.Fill(Shapes.Union(Shapes.Line(40, 22, 58, 42, 5), Shapes.Line(58, 22, 40, 42, 5)), Palette.MedRed, 2.5f);
    }

    private static void Note(IconCanvas c, bool on)
    {
        c.Fill(Shapes.Union(Shapes.Circle(18, 48, 8), Shapes.Circle(44, 42, 8), Shapes.Box(24, 30, 2.5f, 18), Shapes.Box(50, 24, 2.5f, 18),
            Shapes.Poly(22, 12, 52, 6, 52, 14, 22, 20)), Light, 3);
        // The muted form is the same note with a bar painted across it.
        if (!on) c.Fill(Shapes.Line(8, 8, 56, 56, 6), Palette.MedRed, 2.5f);
    }

    private static void Drone(IconCanvas c, Color body, bool heart)
    {
        c.Fill(Shapes.Union(Shapes.Line(10, 18, 54, 18, 3), Shapes.Box(32, 24, 12, 6, 2), Shapes.Box(12, 14, 8, 1.5f), Shapes.Box(52, 14, 8, 1.5f)), body, 2.5f);
        // The link goes on before the cargo, whose outline then covers its lower end.
        c.Fill(Shapes.Line(32, 30, 32, 36, 2), DarkMetal);
        if (heart) HeartIcon(c, 32, 48, 0.5f);
        else
        {
            c.Fill(Shapes.Box(32, 46, 12, 8, 1), Palette.Olive, 2.5f);
            c.Fill(Shapes.Box(32, 46, 12, 2), Palette.Hazard);
        }
    }

    private static void VideoIcon(IconCanvas c)
    {
        c.Fill(Shapes.Box(32, 30, 24, 17, 4), DarkMetal, 3);
        c.Fill(Shapes.Poly(26, 20, 26, 40, 42, 30), Light);
        // Painted after the screen, so the coin covers its lower right corner.
        c.Fill(Shapes.Circle(50, 50, 10), Palette.Gold, 2.5f);
        c.Fill(Shapes.Circle(50, 50, 5), Palette.GoldDark);
    }
}
