using System.Numerics;
using Stockadia.Game.Core;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Controls;

/// <summary>
/// Edge markers for the zombies close to the hero that the camera does not show (behind it, off the
/// sides, or under the controls along the bottom edge): a dot on the screen's edge in the zombie's direction with an arrow, a larger one with
/// "!" for a boss, so an attack from behind never comes without warning. Only the nearest few are
/// marked; the markers take no clicks.
/// </summary>
public sealed class ThreatMarkers : Component
{
    /// <summary>Zombies within this distance of the hero are marked when out of view.</summary>
    public const float Reach = 12f;
    /// <summary>Markers kept on the screen at most (the nearest zombies).</summary>
    public const int Most = 8;
    /// <summary>Pixels between the markers and the window's edge.</summary>
    public const float EdgeMargin = 56f;
    public const float DotSize = 46f, BossDotSize = 76f;
    public static readonly Color BossColor = Color.FromHex("#ffb020");
    /// <summary>Reference units along the bottom edge that the weapon row and the stick cover: a zombie there is not in view.</summary>
    public const float CoveredBottom = 150f;

    /// <summary>The markers, made when the controls are built.</summary>
    public List<Marker> Markers = new();

    private readonly Entity?[] _near = new Entity?[Most];
    private readonly float[] _nearDist = new float[Most];
    private readonly bool[] _nearBoss = new bool[Most];
    private Camera? _camera;

    /// <summary>One marker: its dot, its arrow and whether it marks a boss now.</summary>
    public sealed class Marker
    {
        public Entity Entity = null!;
        public UISprite Dot = null!;
        public UISprite Ring = null!;
        public UILabel Arrow = null!;
        public Entity? Zombie;
        public bool Boss;
    }

    /// <summary>Markers shown now.</summary>
    public int Shown { get; private set; }

    /// <summary>Makes the markers under <paramref name="parent"/> (a part of the controls panel).</summary>
    public static ThreatMarkers Build(Entity parent)
    {
        var holder = parent.CreateChild("ThreatMarkers", Vector3.Zero);
        var markers = holder.AddComponent<ThreatMarkers>();
        for (int i = 0; i < Most; i++)
        {
            var e = holder.CreateChild("Marker" + i, Vector3.Zero);
            // A dark ring round the dot keeps it readable over sand and sky alike.
            var ring = e.AddComponent<UISprite>(s => { s.Width = DotSize + 10; s.Height = DotSize + 10; s.Roundness = 1f; s.Depth = 7; s.Color = new Color(0, 0, 0, 0.7f); });
            var dot = e.CreateChild("Dot", Vector3.Zero).AddComponent<UISprite>(s => { s.Width = DotSize; s.Height = DotSize; s.Roundness = 1f; s.Depth = 8; });
            var arrow = Stockadia.Game.UI.UiKit.Text(e, "Arrow", "", Vector2.Zero, 30, Color.White, depth: 9);
            e.SetActive(false);
            markers.Markers.Add(new Marker { Entity = e, Dot = dot, Ring = ring, Arrow = arrow });
        }
        return markers;
    }

    // Looked up once here: finding the camera is not free, and a fight should cost nothing new.
    protected override void Start() => _camera = Camera.Main;

    protected override void LateUpdate()
    {
        int found = ModeSwicher.CurrentMode == GameModes.ATTACK ? FindNear() : 0;
        int shown = 0;
        if (found > 0 && (_camera != null && _camera.IsAlive ? _camera : _camera = Camera.Main) is { } cam
            && Entity.GetComponentInParent<UIRoot>() is { } root)
        {
            var screen = new Vector2(Math.Max(1, Rt.Input.ScreenWidth), Math.Max(1, Rt.Input.ScreenHeight));
            float covered = CoveredBottom * root.ScaleFor(screen);
            for (int i = 0; i < found && shown < Markers.Count; i++)
            {
                if (EdgePoint(cam, _near[i]!.Position + new Vector3(0, 1f, 0), screen, covered) is not var (at, side)) continue;
                Show(Markers[shown++], root, root.ScreenToLocal(at, screen), side, _near[i]!, _nearBoss[i]);
            }
        }
        for (int i = shown; i < Markers.Count; i++)
            if (Markers[i].Entity.ActiveSelf) { Markers[i].Entity.SetActive(false); Markers[i].Zombie = null; }
        Shown = shown;
    }

    /// <summary>
    /// Where on the edge a point out of view is marked, and the arrow towards it (one of "&lt;", "&gt;",
    /// "^", "v"); null when the camera shows it. Behind the camera the projection is mirrored, so the
    /// direction is turned round.
    /// </summary>
    public static (Vector2 At, string Arrow)? EdgePoint(Camera cam, Vector3 world, Vector2 screen, float coveredBottom = 0f)
    {
        var p = cam.WorldToScreenPoint(world);
        bool behind = p.Z <= 0.05f;
        if (!behind && p.X >= 0 && p.X <= screen.X && p.Y >= coveredBottom && p.Y <= screen.Y) return null;
        var centre = screen * 0.5f;
        var d = new Vector2(p.X, p.Y) - centre;
        if (behind) d = -d;
        if (d.LengthSquared() < 1f) d = new Vector2(0, -1);
        // The edge runs inside the window, above the controls along the bottom.
        float bottom = Math.Min(centre.Y - 1f, coveredBottom + EdgeMargin * 0.6f);
        float kx = d.X > 1e-4f ? (screen.X - EdgeMargin - centre.X) / d.X : d.X < -1e-4f ? (centre.X - EdgeMargin) / -d.X : float.PositiveInfinity;
        float ky = d.Y > 1e-4f ? (screen.Y - EdgeMargin - centre.Y) / d.Y : d.Y < -1e-4f ? (centre.Y - bottom) / -d.Y : float.PositiveInfinity;
        string arrow = kx < ky ? (d.X < 0 ? "<" : ">") : (d.Y < 0 ? "v" : "^");
        return (centre + d * MathF.Min(kx, ky), arrow);
    }

    private void Show(Marker m, UIRoot root, Vector2 local, string arrow, Entity zombie, bool boss)
    {
        m.Zombie = zombie;
        m.Boss = boss;
        m.Entity.Position = root.Entity.Position + new Vector3(local, 0);
        float size = boss ? BossDotSize : DotSize;
        var colour = (boss ? BossColor : Stockadia.Game.Content.GamePalette.Enemy).WithAlpha(0.85f);
        if (m.Dot.Width != size) { m.Dot.Width = size; m.Dot.Height = size; m.Ring.Width = m.Ring.Height = size + 10; }
        if (m.Dot.Color != colour) m.Dot.Color = colour;
        // A boss reads by its shape and sign too, not by its colour alone.
        var text = boss ? BossArrow(arrow) : arrow;
        if (m.Arrow.Text != text) m.Arrow.Text = text;
        float font = boss ? 40 : 30;
        if (m.Arrow.FontSize != font) m.Arrow.FontSize = font;
        if (!m.Entity.ActiveSelf) m.Entity.SetActive(true);
    }

    private static string BossArrow(string arrow) => arrow switch { "<" => "!<", ">" => "!>", "^" => "!^", _ => "!v" };

    /// <summary>The living zombies within reach of the hero, nearest first, at most <see cref="Most"/>.</summary>
    private int FindNear()
    {
        var hero = HeroLocator.Find();
        var spawner = GameManager.API?.ZombieCreatorTool;
        if (hero == null || spawner == null) return 0;
        var from = hero.Position;
        int n = 0;
        var parent = spawner.Entity;
        // Under a spawner that stands unturned at the origin, a zombie's world place is its local one
        // bit for bit: a crowd of thousands is measured without working out their world matrices.
        bool plain = parent.WorldMatrix.IsIdentity;
        for (int c = 0; c < parent.ChildCount; c++)
        {
            var z = parent.GetChild(c);
            if (!z.ActiveSelf) continue;
            float d = Vector3.DistanceSquared(plain ? z.LocalPosition : z.Position, from);
            if (d > Reach * Reach || (n == Most && d >= _nearDist[n - 1])) continue;
            var data = z.GetComponent<ZombiePlayData>();
            if (data == null || data.IsDead) continue;
            // Insert in order of distance.
            int at = n < Most ? n++ : Most - 1;
            while (at > 0 && _nearDist[at - 1] > d)
            {
                _near[at] = _near[at - 1]; _nearDist[at] = _nearDist[at - 1]; _nearBoss[at] = _nearBoss[at - 1];
                at--;
            }
            _near[at] = z; _nearDist[at] = d; _nearBoss[at] = z.GetComponent<ZombieV1>()?.IsBoss ?? false;
        }
        for (int i = n; i < Most; i++) _near[i] = null;
        return n;
    }
}
