using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using RColor = Raylib_cs.Color;
using GColor = Stockadia.Platform.Rendering.Color;

namespace Stockadia.Desktop;

/// <summary>
/// Draws the running scenes: a sky gradient, then every active mesh renderer in view through a lit,
/// fogged shader (a draw or a few per primitive mesh, level of detail and winding; boxes and planes lit per
/// face, round parts per pixel), their sun shadows, particles, billboards and 3D text; the UI comes after.
///
/// A crowd costs triangles: a software GPU sets each one up on the thread that draws, at about the same
/// cost however small it is. So a box is its three faces towards the eye, a ball the half towards the
/// eye, and past the nearest couple of dozen models in view (zombies, the hero, turrets: any subtree of
/// several parts a few metres across), a model casts one ellipse for its body instead of a print per
/// part, leaves out its small plain details and the faces of its boxes that the eye sees almost edge on,
/// and takes the coarser round meshes sooner. The batches of a crowd are built on a few threads of the
/// renderer's own (see <see cref="RenderWorkers"/>), in fixed pieces joined in scene order, and handed
/// to the GPU in runs (see <see cref="FlushTriangles"/>), so that the software GPU's threads fill the
/// first runs while the frame thread still sets up the later ones.
///
/// Handedness: the game's world is left-handed (Y up, +Z forward, +X right) and OpenGL is right-handed,
/// so the whole world is mirrored in X on its way to the GPU (model matrices, camera, light) and a
/// right-handed camera looking down the mirrored scene shows the game's +X on the right of the screen.
/// Mirroring flips the winding of every triangle, so the world pass culls front faces (GL's
/// counter-clockwise ones), and parts whose own transform mirrors them again are culled the other way.
///
/// The draw path keeps its arrays from frame to frame and allocates nothing once they have grown.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    // Each vertex belongs to one copy of the unit mesh in a repeated buffer (see RepeatedMesh); the
    // copy's number picks its part's matrix from the part texture: four texels a part, a column each.
    private const string PartMatrix = """
        uniform sampler2D parts;
        uniform int firstPart;
        uniform int vertsPerPart;
        mat4 partMatrix()
        {
            int id = firstPart + gl_VertexID / vertsPerPart;
            ivec2 t = ivec2((id & 255) * 4, id >> 8);
            return mat4(texelFetch(parts, t, 0), texelFetch(parts, t + ivec2(1, 0), 0),
                        texelFetch(parts, t + ivec2(2, 0), 0), texelFetch(parts, t + ivec2(3, 0), 0));
        }
        """;

    // The lit shaders come in two kinds: SMOOTH for round parts, whose normal is interpolated and lit
    // per pixel; flat for boxes and planes, whose triangles each take their face's normal from their last
    // corner, so the sun and sky on a face are worked out once, at that corner, and only the highlight
    // and the fog, which follow the eye, per pixel. FACE (far boxes, a few pixels a face) works the whole
    // colour out at that corner, highlight and fog too, and fills the face with it.
    private const string VertexShader = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        uniform mat4 mvp;
        #if FACE
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        flat out vec3 faceColor;
        #else
        out vec3 fragPos;
        #endif
        #if FACE
        #elif SMOOTH
        smooth out vec3 fragNormal;
        flat out vec3 baseColor;
        flat out float emission;
        #else
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        flat out vec3 fragNormal;
        // The face's colour under sky, sun and glow, and the colour of the sun's highlight on it.
        flat out vec3 lit;
        flat out vec3 shine;
        #endif

        """ + PartMatrix + """

        void main()
        {
            // The colour rides in the unused projective row of each part matrix.
            mat4 m = partMatrix();
            vec3 base = vec3(m[0][3], m[1][3], m[2][3]);
            float glow = m[3][3] - 1.0;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            #if !FACE
            fragPos = world.xyz;
            #endif
            // The cofactor matrix is the inverse transpose up to the determinant; its sign keeps the
            // normal pointing out through the mirror.
            mat3 a = mat3(m);
            vec3 c0 = cross(a[1], a[2]);
            mat3 cof = mat3(c0, cross(a[2], a[0]), cross(a[0], a[1]));
            vec3 normal = (dot(a[0], c0) < 0.0 ? -1.0 : 1.0) * (cof * vertexNormal);
            #if FACE
            vec3 n = normalize(normal);
            vec3 l = -lightDir;
            float diff = max(dot(n, l), 0.0);
            vec3 e = viewPos - world.xyz;
            float d = length(e);
            float s1 = max(dot(n, normalize(l + e / max(d, 1e-6))), 0.0);
            float s2 = s1 * s1, s4 = s2 * s2, s8 = s4 * s4;
            vec3 col = base * (ambient * (0.8 + 0.2 * n.y) + lightColor * diff + glow) + lightColor * (diff * 0.15) * (s8 * s8 * s8);
            float f = fogOn * clamp((d - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0);
            vec3 c = clamp(mix(col, fogColor, f), 0.0, 1.0);
            vec3 r = sqrt(c);
            faceColor = c * (1.09762 - 0.15390 * r) + 0.05503 * r;
            #elif SMOOTH
            fragNormal = normal;
            baseColor = base;
            emission = glow;
            #else
            vec3 n = normalize(normal);
            float diff = max(dot(n, -lightDir), 0.0);
            // Sky from above, ground bounce from below.
            lit = base * (ambient * (0.8 + 0.2 * n.y) + lightColor * diff + glow);
            shine = lightColor * (diff * 0.15);
            fragNormal = n;
            #endif
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentShader = """
        #if FACE
        flat in vec3 faceColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(faceColor, 1.0); }
        #else
        in vec3 fragPos;
        #if SMOOTH
        smooth in vec3 fragNormal;
        flat in vec3 baseColor;
        flat in float emission;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #else
        flat in vec3 fragNormal;
        flat in vec3 lit;
        flat in vec3 shine;
        #endif
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        out vec4 finalColor;
        void main()
        {
            // A software GPU runs this for every pixel: the light comes normalised, the eye vector
            // serves the highlight and the fog, and the highlight's 24th power is five products.
            vec3 l = -lightDir;
            #if SMOOTH
            vec3 n = normalize(fragNormal);
            float diff = max(dot(n, l), 0.0);
            // Sky from above, ground bounce from below.
            vec3 lit = baseColor * (ambient * (0.8 + 0.2 * n.y) + lightColor * diff + emission);
            vec3 shine = lightColor * (diff * 0.15);
            #else
            vec3 n = fragNormal;
            #endif
            vec3 e = viewPos - fragPos;
            float d = length(e);
            float s1 = max(dot(n, normalize(l + e / max(d, 1e-6))), 0.0);
            float s2 = s1 * s1, s4 = s2 * s2, s8 = s4 * s4;
            vec3 col = lit + shine * (s8 * s8 * s8);
            float f = fogOn * clamp((d - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0);
            col = mix(col, fogColor, f);
            // The display curve x^(1/1.1), to within a third of an 8-bit step on 0..1 (the screen
            // clips above): square roots cost a software GPU far less than powers.
            vec3 c = clamp(col, 0.0, 1.0);
            vec3 r = sqrt(c);
            finalColor = vec4(c * (1.09762 - 0.15390 * r) + 0.05503 * r, 1.0);
        }
        #endif
        """;

    /// <summary>A lit shader's source of the given kind.</summary>
    private static string Lit(string source, bool smooth, bool face = false) =>
        "#version 330\n#define SMOOTH " + (smooth ? "1" : "0") + "\n#define FACE " + (face ? "1" : "0") + "\n" + source;

    private const string ShadowVertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out float dist;

        """ + PartMatrix + """

        void main()
        {
            vec4 world = partMatrix() * vec4(vertexPosition, 1.0);
            dist = length(viewPos - world.xyz);
            gl_Position = mvp * world;
        }
        """;

    private const string ShadowFragmentShader = """
        #version 330
        in float dist;
        uniform vec4 shadowColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        out vec4 finalColor;
        void main()
        {
            // Shadows fade with the fog like the ground they lie on.
            float f = fogOn * clamp((dist - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(shadowColor.rgb, shadowColor.a * (1.0 - f));
        }
        """;

    // Meshes: the cube, the cube of far models, its +X and +Y faces and its +X face alone (far boxes seen edge on), levels of
    // detail for each round shape (the last ones for parts a few pixels across: eyes, buttons, rivets),
    // the plane. The shadow pass has its own mesh in each slot; its second sphere slot holds the coarser
    // print of a far model's body.
    private const int MCube = 0, MCubeFar = 1, MCubeTwo = 2, MCubeOne = 3, MSphere = 4, MCylinder = 10, MCone = 14, MPlane = 17;
    internal const int MeshCount = 18;
    private const int MBlob = MSphere + 1;
    private const int SphereLods = 6, CylinderLods = 4, ConeLods = 3;
    /// <summary>Projected radius in pixels from which a round part gets each level of detail (finest first);
    /// the crowd step (see <see cref="CrowdParts"/>) moves the first two down a level.</summary>
    private static readonly float[] LodPixels = { 36f, 11f, 4f, 2f, 1.25f };
    /// <summary>Parts (and shadows) whose bounding sphere covers less than this many pixels are left out.</summary>
    internal const float MinPixels = 0.5f;
    private const float MinShadowPixels = 1.5f;
    /// <summary>Details smaller than this (eyes, buttons, fingers; half-size in metres) cast no shadow: their
    /// prints vanish inside the body's own.</summary>
    private const float MinShadowSize = 0.045f;
    /// <summary>A model whose bounding sphere shows smaller than this (radius in pixels) casts one soft print
    /// for its body and drops parts under <see cref="FarMinPixels"/>; nearer ones are drawn as built.</summary>
    private const float BlobPixels = 80f, FarMinPixels = 1f;
    /// <summary>This many models nearest the eye are drawn as built whatever their size on screen.</summary>
    private const int NearModels = 24;
    /// <summary>Half-size in metres under which a far model's plain parts are left out.</summary>
    private const float FarDetailSize = 0.06f;
    /// <summary>A far model's box whose least visible face shows less than this share of the box's
    /// projected area is drawn with its two other faces (four triangles instead of six).</summary>
    internal static float FarFaceShare { get; set; } = 0.2f;
    private float[] _modelDistances = new float[64];
    /// <summary>The body print's width against the model's box (arms and legs leave the box's corners empty).</summary>
    private const float BlobScale = 0.8f;

    private readonly RepeatedMesh[] _meshes = new RepeatedMesh[MeshCount];
    /// <summary>The shapes' shadow prints: a box's and a ball's flat outline, coarse solids for cylinders and cones.</summary>
    private readonly RepeatedMesh[] _solids = new RepeatedMesh[MeshCount];
    /// <summary>This frame's part matrices, lit parts and shadow prints, as the shaders read them.</summary>
    private readonly PartTexture _parts = new();
    /// <summary>Instances per mesh and winding (even: as modelled, odd: mirrored by their own transform).</summary>
    private readonly InstanceList[] _lit = new InstanceList[MeshCount * 2];
    private readonly InstanceList[] _shadows = new InstanceList[MeshCount * 2];
    /// <summary>What this frame draws, in scene order.</summary>
    private readonly Collected _scene = new();
    private List<MeshRenderer> _renderers => _scene.Renderers;
    private List<Matrix4x4> _worlds => _scene.Worlds;
    private List<SceneModel> _models => _scene.Models;
    private RenderSettings? _settings => _scene.Settings;
    private DirectionalLight? _sun => _scene.Sun;

    // A crowd is collected and queued in pieces on the renderer's own threads (see RenderWorkers):
    // the children of a wide entity (the zombies under their spawner) in fixed runs, the models in
    // fixed runs; each piece fills its own buffers and the pieces are joined in order, as one thread
    // would have done it.
    private readonly RenderWorkers _workers;
    private readonly int _pieces;
    /// <summary>The runs a wide entity's children are walked in.</summary>
    internal int Pieces => _pieces;
    private readonly Collected[] _walked;
    private readonly PartQueue[] _queued;
    /// <summary>Particles, queued on the frame thread after every model.</summary>
    private readonly PartQueue _tail = new();
    private readonly Action<int> _walkPiece, _queuePiece, _joinList;
    private Entity? _wide;
    private float _nearLimit;
    /// <summary>Threads a renderer made from now on takes besides the frame thread: up to seven more, as the
    /// software GPU's own threads are idle while a frame is queued. Whatever the number, a frame draws the
    /// same (the tests compare).</summary>
    internal static int WorkerThreads { get; set; } = Math.Clamp(Environment.ProcessorCount - 1, 0, 7);
    /// <summary>Fewer renderers than this are queued on the frame thread alone.</summary>
    private const int QueueInPiecesFrom = 1024;

    /// <summary>The lit pass: round parts take their normals smooth across each triangle; boxes and
    /// planes take one per triangle, from its last corner (see <see cref="PrimitiveMeshes.CubeCorner"/>).</summary>
    private readonly LitProgram _smooth, _flat, _face;
    /// <summary>The program each mesh's lit parts are drawn with, and each shadow print's.</summary>
    private readonly PassLocations[] _litProgram = new PassLocations[MeshCount], _shadowProgram = new PassLocations[MeshCount];
    private Shader _shadowShader;
    private readonly PassLocations _shadowLocs;
    private int _locShadowColor, _locShadowView, _locShadowFogRange, _locShadowFogOn;
    private readonly bool _stencil;
    private Texture2D _white;
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;

    // Per-frame view state.
    private Frustum _view;
    private bool _castShadows;
    private Matrix4x4 _shadowProjection;
    private float _shadowPlane, _shadowStretch;
    private Vector3 _lightDir;
    private int _culled, _shadowCount, _lodBias;

    /// <summary>
    /// Triangles after which a pass hands what it queued to the GPU. A software GPU sets triangles up on
    /// the thread that draws and rasterises them on its own threads only once they are handed over; handed
    /// over in runs, the crowd's first parts are filled while the frame thread queues the rest, instead of
    /// everything waiting for the end of the frame.
    /// </summary>
    internal static int FlushTriangles { get; set; } = 32768;

    /// <summary>Parts drawn in the last frame above which the next one drops a detail step.</summary>
    private const int CrowdParts = 5000;

    public SceneRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
        // A box shows at most three faces; each part's axes are turned so that those are the ones drawn.
        _meshes[MCube] = new(PrimitiveMeshes.CubeCorner());
        _meshes[MCubeFar] = new(PrimitiveMeshes.CubeCorner());
        _meshes[MCubeTwo] = new(PrimitiveMeshes.CubeCorner(faces: 2));
        _meshes[MCubeOne] = new(PrimitiveMeshes.CubeCorner(faces: 1));
        _meshes[MPlane] = new(PrimitiveMeshes.Plane());
        // Balls are drawn as the half facing the eye; a few pixels across, one ring of a few slices is a
        // round enough outline, and each triangle costs a software GPU about the same however small.
        int[] domeRings = { 6, 4, 2, 1, 1, 1 }, domeSlices = { 20, 12, 8, 6, 5, 4 }, slices = { 20, 12, 8, 5 };
        for (int lod = 0; lod < SphereLods; lod++) _meshes[MSphere + lod] = new(PrimitiveMeshes.Dome(domeRings[lod], domeSlices[lod]));
        for (int lod = 0; lod < CylinderLods; lod++) _meshes[MCylinder + lod] = new(PrimitiveMeshes.Cylinder(slices[lod]));
        for (int lod = 0; lod < ConeLods; lod++) _meshes[MCone + lod] = new(PrimitiveMeshes.Cone(slices[lod]));
        // Shadow prints: a box's and a ball's print is its outline on the ground (a hexagon, an ellipse),
        // so they are drawn as that flat outline; cylinders and cones as coarse solids squashed flat.
        _solids[MCube] = new(PrimitiveMeshes.BoxOutline());
        _solids[MSphere] = new(PrimitiveMeshes.Disc(12));
        _solids[MBlob] = new(PrimitiveMeshes.Disc(8));
        _solids[MCylinder] = new(PrimitiveMeshes.SolidCylinder(8));
        _solids[MCone] = new(PrimitiveMeshes.SolidCone(8));
        if (!RepeatedMesh.Init()) Console.Error.WriteLine("[warning] Renderer: glDrawElements could not be found; the world is not drawn");
        for (int i = 0; i < _lit.Length; i++) { _lit[i] = new InstanceList(); _shadows[i] = new InstanceList(); }
        _workers = new RenderWorkers(WorkerThreads);
        _pieces = _workers.Threads + 1;
        _walked = new Collected[_pieces];
        _queued = new PartQueue[_pieces];
        for (int i = 0; i < _pieces; i++) { _walked[i] = new Collected(); _queued[i] = new PartQueue(); }
        _walkPiece = WalkPiece;
        _queuePiece = QueuePiece;
        _joinList = JoinList;

        _smooth = new LitProgram(LoadPartShader(Lit(VertexShader, true), Lit(FragmentShader, true), "lit"));
        _flat = new LitProgram(LoadPartShader(Lit(VertexShader, false), Lit(FragmentShader, false), "flat lit"));
        _face = new LitProgram(LoadPartShader(Lit(VertexShader, false, face: true), Lit(FragmentShader, false, face: true), "face lit"));
        _shadowShader = LoadPartShader(ShadowVertexShader, ShadowFragmentShader, "shadow");
        _shadowLocs = new PassLocations(_shadowShader);
        for (int mesh = 0; mesh < MeshCount; mesh++)
        {
            _litProgram[mesh] = mesh is MCube or MPlane ? _flat.Locs : mesh is MCubeFar or MCubeTwo or MCubeOne ? _face.Locs : _smooth.Locs;
            _shadowProgram[mesh] = _shadowLocs;
        }
        _locShadowColor = Raylib.GetShaderLocation(_shadowShader, "shadowColor");
        _locShadowView = Raylib.GetShaderLocation(_shadowShader, "viewPos");
        _locShadowFogRange = Raylib.GetShaderLocation(_shadowShader, "fogRange");
        _locShadowFogOn = Raylib.GetShaderLocation(_shadowShader, "fogOn");
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);

        _stencil = GlStencil.Init();
        RenderStats.Reset();
        RenderStats.UniformShadows = _stencil;
        if (!_stencil) Console.Error.WriteLine($"[warning] Renderer: {GlStencil.Problem}; overlapping shadows will look darker");
    }

    private static Shader LoadPartShader(string vs, string fs, string what)
    {
        var sh = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(sh)) Console.Error.WriteLine($"[warning] Renderer: {what} shader failed to compile, using the default one");
        return sh;
    }

    /// <summary>Parts drawn last frame, and the draw calls it took (for diagnostics).</summary>
    public int LastInstances { get; private set; }
    public int LastDrawCalls { get; private set; }
    /// <summary>Triangles sent last frame, lit parts and shadow prints together.</summary>
    public int LastTriangles { get; private set; }
    /// <summary>True when overlapping shadows darken only once (the window has a stencil buffer).</summary>
    public bool UniformShadows => _stencil;

    internal static Vector3 ToGl(Vector3 v) => new(-v.X, v.Y, v.Z);
    internal static RColor ToRl(GColor c) => new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));
    private static Vector3 V3(GColor c) => new(c.R, c.G, c.B);

    public static IEnumerable<Scene> RunningScenes(Runtime rt)
    {
        if (rt.Scenes.Active is { } a) yield return a;
        if (rt.Scenes.Kept is { } k && k != rt.Scenes.Active) yield return k;
    }

    /// <summary>The Raylib camera for a game camera (mirrored into GL space).</summary>
    public static Camera3D CameraFor(Camera? cam)
    {
        if (cam == null) return new Camera3D(ToGl(new Vector3(0, 6, -12)), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        var e = cam.Entity;
        return new Camera3D(ToGl(e.Position), ToGl(e.Position + e.Forward), ToGl(e.Up),
            cam.Orthographic ? cam.OrthographicSize * 2 : cam.FieldOfView,
            cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    public void Draw(Runtime rt, int screenW, int screenH)
    {
        long t0 = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        DrawWorld(rt, screenW, screenH);
        RenderStats.Culled = _culled;
        RenderStats.Shadows = _shadowCount;
        RenderStats.Instances = LastInstances;
        RenderStats.DrawCalls = LastDrawCalls;
        RenderStats.Triangles = LastTriangles;
        RenderStats.AddFrame(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    private void DrawWorld(Runtime rt, int screenW, int screenH)
    {
        var cam = rt.Cameras.Main;
        long t = Stopwatch.GetTimestamp();
        _scene.Clear();
        var active = rt.Scenes.Active;
        var kept = rt.Scenes.Kept;
        if (active != null) Collect(active);
        if (kept != null && kept != active) Collect(kept);

        t = Stage(0, t);
        var rlCam = CameraFor(cam);
        _view = Frustum.Of(cam, screenW, screenH);
        var sky = SkyColors(cam);
        Raylib.ClearBackground(ToRl(sky.horizon));
        DrawSky(sky.horizon, sky.zenith, screenW, screenH);
        SetLighting(cam);

        // A big crowd on screen draws every part one detail step coarser: on a CPU renderer the
        // vertices are the cost, and at that size the steps are hard to see.
        _lodBias = LastInstances > CrowdParts ? 1 : 0;
        foreach (var b in _lit) b.Count = 0;
        foreach (var b in _shadows) b.Count = 0;
        _culled = 0; _shadowCount = 0;
        SetupShadows();
        t = Stopwatch.GetTimestamp();
        AddRenderers();
        _tail.Clear();
        foreach (var ps in _scene.Particles) AddParticles(_tail, ps);
        JoinQueues();
        t = Stage(1, t);

        Raylib.BeginMode3D(rlCam);
        int calls = 0, instances = 0;
        long triangles = 0;
        // Both passes read one texture of this frame's part matrices.
        _parts.Clear();
        int litFirst = _parts.Count;
        foreach (var l in _lit) _parts.Append(l.Items, l.Order, l.Count);
        int shadowFirst = _parts.Count;
        if (_castShadows) foreach (var l in _shadows) _parts.Append(l.Items.AsSpan(0, l.Count));
        t = Stage(2, t);
        _parts.Upload();
        t = Stage(3, t);
        Rlgl.DrawRenderBatchActive();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // A flat square is seen from both sides.
        // Lit parts are opaque: without blending the renderer need not read back what lies under them.
        Rlgl.DisableColorBlend();
        DrawPass(_lit, _meshes, 1 << MPlane, _litProgram, litFirst, mvp, ref calls, ref instances, ref triangles);
        Rlgl.EnableColorBlend();
        t = Stage(4, t);
        if (_castShadows)
        {
            // Shadows go on top of the ground without writing depth, so they never hide what stands on
            // them; the stencil lets each pixel darken once however many prints overlap there.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            if (_stencil) GlStencil.BeginOncePerPixel();
            int ignored = 0;
            // Outlines lie flat whichever way they wind.
            DrawPass(_shadows, _solids, 1 << MCube | 1 << MSphere | 1 << MBlob, _shadowProgram, shadowFirst, mvp, ref calls, ref ignored, ref triangles);
            if (_stencil) GlStencil.End();
            Rlgl.EnableDepthMask();
        }
        t = Stage(5, t);
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        LastDrawCalls = calls;
        LastInstances = instances;
        LastTriangles = (int)Math.Min(int.MaxValue, triangles);
        foreach (var b in _scene.Billboards)
        {
            var tex = b.SpriteName != null ? _textures.Sprite(b.SpriteName) : null;
            Raylib.DrawBillboard(rlCam, tex ?? _white, ToGl(b.Entity.Position + b.Offset), b.Size, ToRl(b.Color));
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        if (cam != null) foreach (var text in _scene.Texts) DrawText3D(text, cam, rlCam, screenW, screenH);
        Stage(6, t);
        RenderStats.StageFrames++;
    }

    private static long Stage(int stage, long since)
    {
        long now = Stopwatch.GetTimestamp();
        RenderStats.StageMs[stage] += Stopwatch.GetElapsedTime(since, now).TotalMilliseconds;
        return now;
    }

    /// <summary>Draws every list of a pass, in plain draws of its repeated mesh, each mesh with its program in
    /// <paramref name="programs"/>; the lists' parts lie in the part texture one after the other from
    /// <paramref name="first"/>.</summary>
    private void DrawPass(InstanceList[] lists, RepeatedMesh[] meshes, int twoSided, PassLocations[] programs, int first, in Matrix4x4 mvp, ref int calls, ref int instances, ref long triangles)
    {
        int flushTriangles = FlushTriangles, sinceFlush = 0;
        const int Unit = 3;
        int unit = Unit;
        Rlgl.ActiveTextureSlot(Unit);
        Rlgl.EnableTexture(_parts.Id);
        uint program = 0;
        for (int slot = 0; slot < lists.Length; slot++)
        {
            var list = lists[slot];
            if (list.Count == 0) continue;
            var mesh = meshes[slot / 2];
            ref readonly var use = ref programs[slot / 2];
            if (use.Program != program)
            {
                program = use.Program;
                Rlgl.EnableShader(program);
                Rlgl.SetUniformMatrix(use.Mvp, mvp);
                Rlgl.SetUniform(use.Parts, &unit, (int)ShaderUniformDataType.Int, 1);
            }
            instances += list.Count;
            triangles += (long)list.Count * mesh.TriangleCount;
            if ((twoSided & (1 << (slot / 2))) != 0) Rlgl.DisableBackfaceCulling();
            else
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(slot % 2 == 0 ? 0 : 1);
            }
            int verts = mesh.VertexCount;
            Rlgl.SetUniform(use.VertsPerPart, &verts, (int)ShaderUniformDataType.Int, 1);
            // A big list goes in runs of about FlushTriangles, each handed to the rasteriser as soon as it
            // is queued (see FlushTriangles).
            int run = list.Count;
            if (flushTriangles > 0) run = Math.Max(1, Math.Min(run, flushTriangles / mesh.TriangleCount));
            for (int done = 0; done < list.Count; done += run)
            {
                int n = Math.Min(run, list.Count - done), firstPart = first + done;
                Rlgl.SetUniform(use.FirstPart, &firstPart, (int)ShaderUniformDataType.Int, 1);
                mesh.Draw(n);
                calls++;
                sinceFlush += n * mesh.TriangleCount;
                if (flushTriangles > 0 && sinceFlush >= flushTriangles)
                {
                    RepeatedMesh.Flush();
                    sinceFlush = 0;
                }
            }
            first += list.Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    // ------------------------------------------------------------------ sky

    private (GColor horizon, GColor zenith) SkyColors(Camera? cam)
    {
        var sky = _settings?.Sky ?? cam?.Background ?? new GColor(0.45f, 0.55f, 0.7f);
        // The horizon is the fog's colour, so fogged ground and props melt into it; the zenith is a
        // deeper, bluer shade of the sky.
        var horizon = _settings is { Fog: true } s ? s.FogColor : GColor.Lerp(sky, GColor.White, 0.18f);
        var zenith = new GColor(sky.R * 0.62f, sky.G * 0.74f, Math.Min(1f, sky.B * 0.9f + 0.05f), 1f);
        return (horizon, zenith);
    }

    /// <summary>
    /// A vertical gradient behind the world: each screen row gets the colour of the height above the
    /// horizon its view ray points at, so the horizon stays where the ground meets the sky as the camera pitches.
    /// </summary>
    private void DrawSky(GColor horizon, GColor zenith, int w, int h)
    {
        const int Bands = 24;
        if (_view.Orthographic) { Raylib.DrawRectangle(0, 0, w, h, ToRl(SkyAt(_view.Forward.Y, horizon, zenith))); return; }
        float eTop = RowElevation(0f);
        var top = ToRl(SkyAt(eTop, horizon, zenith));
        for (int i = 0; i < Bands; i++)
        {
            int y0 = h * i / Bands, y1 = h * (i + 1) / Bands;
            float eBottom = RowElevation((float)y1 / h);
            if (eTop <= 0 && eBottom <= 0) break; // below the horizon the cleared screen already has the colour
            var bottom = ToRl(SkyAt(eBottom, horizon, zenith));
            Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, top, bottom);
            top = bottom;
            eTop = eBottom;
        }
    }

    /// <summary>Sine of the elevation of the view ray through a screen row (0 top, 1 bottom; centre column).</summary>
    private float RowElevation(float row)
    {
        var d = _view.Forward + _view.Up * ((1f - 2f * row) * _view.TanY);
        return d.Y / d.Length();
    }

    private static GColor SkyAt(float elevation, GColor horizon, GColor zenith)
    {
        if (elevation <= 0) return horizon;
        float t = 1f - Math.Clamp(elevation / 0.45f, 0f, 1f);
        float k = 1f - t * t; // quick at the horizon, settling towards the zenith
        return GColor.Lerp(horizon, zenith, k);
    }

    // ------------------------------------------------------------------ collecting

    private void Collect(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var box = Box.Empty;
            _scene.Walk(roots[i], ref box, this);
        }
    }

    /// <summary>Walks the children of a wide entity in <see cref="_pieces"/> runs, one after the other in
    /// child order, and joins what they found into the frame's collection as one walk would have.</summary>
    internal void WalkChildren(Entity e, ref Box box)
    {
        // The pieces read the matrices of the entities above them: those are worked out here first,
        // so that the pieces only ever write to their own subtrees.
        _ = e.WorldMatrix;
        _wide = e;
        int pieces = Math.Min(_pieces, e.Children.Count);
        _workers.Run(_walkPiece, pieces);
        _wide = null;
        for (int k = 0; k < pieces; k++)
        {
            var w = _walked[k];
            _scene.Join(w);
            if (w.Bounds.Valid) box.Add(w.Bounds.Min, w.Bounds.Max);
        }
    }

    private void WalkPiece(int k)
    {
        var children = _wide!.Children;
        int n = children.Count, pieces = Math.Min(_pieces, n);
        var w = _walked[k];
        w.Clear();
        var box = Box.Empty;
        for (int i = k * n / pieces, end = (k + 1) * n / pieces; i < end; i++) w.Walk(children[i], ref box, null);
        w.Bounds = box;
    }

    /// <summary>
    /// Queues every collected renderer. A model wholly out of view (with its shadow) is skipped at once;
    /// a model far enough to be small on screen leaves out its tiniest details and prints one soft
    /// ellipse under its body instead of a shadow per part. Near models are drawn part by part as built.
    /// </summary>
    private void AddRenderers()
    {
        // The nearest few models on screen keep their shadows part by part, however big the crowd.
        float nearLimit = float.MaxValue;
        if (_models.Count > NearModels)
        {
            if (_modelDistances.Length < _models.Count) _modelDistances = new float[_models.Count * 2];
            for (int mi = 0; mi < _models.Count; mi++)
            {
                // Ranked among those in view only: the ones behind the eye would take the near places.
                var b = _models[mi].Bounds;
                var c = (b.Min + b.Max) * 0.5f;
                _modelDistances[mi] = _view.Sees(c, Vector3.Distance(b.Min, b.Max) * 0.5f)
                    ? Vector3.DistanceSquared(c, _view.Position) : float.MaxValue;
            }
            Array.Sort(_modelDistances, 0, _models.Count);
            nearLimit = _modelDistances[NearModels - 1];
        }
        _nearLimit = nearLimit;
        // Loop step mi queues the loose renderers before model mi, then the model; the last step the
        // renderers after the last model. The steps go to the pieces in fixed runs.
        int pieces = _renderers.Count >= QueueInPiecesFrom ? Math.Min(_pieces, _models.Count + 1) : 1;
        _queueRuns = pieces;
        _workers.Run(_queuePiece, pieces);
    }

    private int _queueRuns;

    private void QueuePiece(int k)
    {
        var q = _queued[k];
        q.Clear();
        int steps = _models.Count + 1, from = k * steps / _queueRuns, to = (k + 1) * steps / _queueRuns;
        QueueSteps(q, from, to, _nearLimit);
    }

    /// <summary>Joins the pieces' queues, then the particles', into the frame's lists in that order.</summary>
    private void JoinQueues()
    {
        for (int k = 0; k <= _queueRuns; k++)
        {
            var q = k < _queueRuns ? _queued[k] : _tail;
            _culled += q.Culled;
            _shadowCount += q.ShadowCount;
        }
        // Each list is joined (and the lit ones put in drawing order) on its own, a crowd's on the threads.
        int lists = _lit.Length + _shadows.Length;
        if (_queueRuns > 1) _workers.Run(_joinList, lists);
        else for (int i = 0; i < lists; i++) JoinList(i);
    }

    /// <summary>Joins the pieces' parts for list <paramref name="i"/> (the lit lists first, then the shadow
    /// lists) in piece order, then the particles'; a lit list is then sorted for drawing.</summary>
    private void JoinList(int i)
    {
        bool lit = i < _lit.Length;
        int slot = lit ? i : i - _lit.Length;
        var into = lit ? _lit[slot] : _shadows[slot];
        for (int k = 0; k <= _queueRuns; k++)
        {
            var q = k < _queueRuns ? _queued[k] : _tail;
            into.AddRange(lit ? q.Lit[slot] : q.Shadows[slot]);
        }
        if (lit) into.Sort();
    }

    private void QueueSteps(PartQueue q, int from, int to, float nearLimit)
    {
        int next = from == 0 ? 0 : _models[from - 1].End;
        for (int mi = from; mi < to; mi++)
        {
            int first = mi < _models.Count ? _models[mi].First : _renderers.Count;
            q.MinPixels = MinPixels;
            q.PartShadows = true;
            q.FarLod = false;
            for (int i = next; i < first; i++) AddRenderer(q, _renderers[i], _worlds[i]);
            if (mi == _models.Count) break;
            var model = _models[mi];
            next = model.End;
            var b = model.Bounds;
            var centre = (b.Min + b.Max) * 0.5f;
            var half = (b.Max - b.Min) * 0.5f;
            float radius = half.Length();
            bool seen = _view.Sees(centre, radius);
            float px = _view.Pixels(centre, radius);
            bool near = px >= BlobPixels || Vector3.DistanceSquared(centre, _view.Position) <= nearLimit;
            // The print of the whole model reaches at most its height along the light from its foot.
            bool printSeen = false;
            if (_castShadows && b.Max.Y > _shadowPlane + 0.03f)
            {
                var print = Vector3.Transform(centre, _shadowProjection);
                printSeen = _view.Sees(print, radius * _shadowStretch);
            }
            if (!seen && !printSeen) { q.Culled += model.End - model.First; continue; }
            bool blob = _castShadows && !near && AnyCastsShadow(model);
            q.MinPixels = near ? MinPixels : FarMinPixels;
            q.FarLod = !near;
            q.PartShadows = !blob;
            for (int i = model.First; i < model.End; i++) AddRenderer(q, _renderers[i], _worlds[i]);
            if (blob && printSeen && px >= MinShadowPixels)
            {
                // An upright ellipsoid filling the body's box, its print drawn as a flat ellipse; the
                // stencil keeps it from darkening twice where the parts' own prints would have overlapped.
                var body = Matrix4x4.CreateScale(2f * half.X * BlobScale, 2f * half.Y, 2f * half.Z * BlobScale) * Matrix4x4.CreateTranslation(centre);
                var r1 = new Vector3(body.M11, body.M12, body.M13);
                var r2 = new Vector3(body.M21, body.M22, body.M23);
                var r3 = new Vector3(body.M31, body.M32, body.M33);
                var c1 = Vector3.Cross(r2, r3);
                AddShadow(q, PrimitiveShape.Sphere, body, c1, Vector3.Cross(r3, r1), Vector3.Cross(r1, r2), Vector3.Dot(r1, c1), blob: true);
                q.ShadowCount++;
            }
        }
    }

    private bool AnyCastsShadow(in SceneModel model)
    {
        for (int i = model.First; i < model.End; i++) if (_renderers[i].CastShadows) return true;
        return false;
    }

    private void AddRenderer(PartQueue q, MeshRenderer mr, in Matrix4x4 partMatrix)
    {
        var col = mr.SharedMaterial.Color;
        if (mr.SharedMaterial.HasColor("_TintColor"))
        {
            var t = mr.SharedMaterial.GetColor("_TintColor");
            col = new GColor(col.R * t.R, col.G * t.G, col.B * t.B, col.A * t.A);
        }
        float emission = mr.SharedMaterial.Emission;
        if (mr.Shape == PrimitiveShape.Capsule)
        {
            // Body cylinder plus two end spheres of the capsule's diameter.
            float d = Math.Max(mr.Size.X, mr.Size.Z), h = Math.Max(mr.Size.Y, d);
            var basis = Matrix4x4.CreateFromQuaternion(mr.LocalRotation) * Matrix4x4.CreateTranslation(mr.Offset) * mr.Entity.WorldMatrix;
            Add(q, PrimitiveShape.Cylinder, Matrix4x4.CreateScale(mr.Size.X, h - d, mr.Size.Z) * basis, col, emission, mr.CastShadows);
            Add(q, PrimitiveShape.Sphere, Matrix4x4.CreateScale(mr.Size.X, d, mr.Size.Z) * Matrix4x4.CreateTranslation(0, (h - d) / 2, 0) * basis, col, emission, mr.CastShadows);
            Add(q, PrimitiveShape.Sphere, Matrix4x4.CreateScale(mr.Size.X, d, mr.Size.Z) * Matrix4x4.CreateTranslation(0, -(h - d) / 2, 0) * basis, col, emission, mr.CastShadows);
            return;
        }
        Add(q, mr.Shape, partMatrix, col, emission, mr.CastShadows);
    }

    private void AddParticles(PartQueue q, ParticleSystem ps)
    {
        foreach (ref readonly var p in ps.Particles)
        {
            float s = ps.SizeOf(p);
            Add(q, PrimitiveShape.Sphere, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(p.Position), ps.ColorOf(p), 0.8f);
        }
    }

    /// <summary>Queues one part (world matrix of the unit primitive) and its shadow, when they can be seen.</summary>
    private void Add(PartQueue q, PrimitiveShape shape, in Matrix4x4 world, GColor color, float emission, bool castShadow = false)
    {
        // The unit primitives fit the cube ±0.5, so the rows' lengths bound the part.
        var r1 = new Vector3(world.M11, world.M12, world.M13);
        var r2 = new Vector3(world.M21, world.M22, world.M23);
        var r3 = new Vector3(world.M31, world.M32, world.M33);
        float l1 = r1.Length(), l2 = r2.Length(), l3 = r3.Length();
        float radius = 0.5f * (l1 + l2 + l3);
        var centre = world.Translation;
        // Rows of the inverse's transpose, up to the determinant: a world direction's local coordinates
        // are its dot products with them, divided by the determinant.
        var c1 = Vector3.Cross(r2, r3);
        var c2 = Vector3.Cross(r3, r1);
        var c3 = Vector3.Cross(r1, r2);
        float det = Vector3.Dot(r1, c1);
        bool drawn = false;
        float widest = 0.5f * MathF.Max(l1, MathF.Max(l2, l3));

        // Past the nearest models, small plain details (buttons, seams, fingers) are left out; the
        // glowing ones (eyes) stay, they are what shows of a zombie in a crowd.
        bool detail = q.FarLod && widest < FarDetailSize && emission <= 0f;
        if (!detail && _view.Sees(centre, radius) && _view.Pixels(centre, radius) >= q.MinPixels)
        {
            var m = world;
            int boxFaces = 3;
            if (shape == PrimitiveShape.Cube)
            {
                // Of each pair of opposite faces at most the one on the eye's side shows: turn the axes
                // so that it is the + face, which is all the box mesh has.
                var toEye = _view.Orthographic ? -_view.Forward : _view.Position - centre;
                float e1 = Vector3.Dot(toEye, c1) * det, e2 = Vector3.Dot(toEye, c2) * det, e3 = Vector3.Dot(toEye, c3) * det;
                if (e1 < 0) { m.M11 = -m.M11; m.M12 = -m.M12; m.M13 = -m.M13; }
                if (e2 < 0) { m.M21 = -m.M21; m.M22 = -m.M22; m.M23 = -m.M23; }
                if (e3 < 0) { m.M31 = -m.M31; m.M32 = -m.M32; m.M33 = -m.M33; }
                if (q.FarLod) boxFaces = FewerFaces(ref m, MathF.Abs(e1), MathF.Abs(e2), MathF.Abs(e3));
            }
            else if (shape == PrimitiveShape.Sphere)
            {
                // Only the half of a ball on the eye's side shows: the dome mesh is turned, in the ball's
                // own space (where it is round), to face the eye.
                var toEye = _view.Orthographic ? -_view.Forward : _view.Position - centre;
                float sign = det < 0 ? -1f : 1f;
                var n = new Vector3(Vector3.Dot(toEye, c1), Vector3.Dot(toEye, c2), Vector3.Dot(toEye, c3)) * sign;
                float len = n.Length();
                if (len > 1e-12f)
                {
                    n /= len;
                    var u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
                    var v = Vector3.Cross(n, u);
                    m = new Matrix4x4(u.X, u.Y, u.Z, 0, n.X, n.Y, n.Z, 0, v.X, v.Y, v.Z, 0, 0, 0, 0, 1) * m;
                }
            }
            // A transform that mirrors the part turns its faces inside out once more.
            int flip = Determinant3(m) < 0 ? 1 : 0;
            // Models past the nearest few take each coarser mesh at twice the size on screen.
            int mesh = boxFaces == 2 ? MCubeTwo : boxFaces == 1 ? MCubeOne : shape == PrimitiveShape.Cube && q.FarLod ? MCubeFar : MeshOf(shape, _view.Pixels(centre, widest) * (q.FarLod ? 0.5f : 1f), _lodBias);
            m *= Mirror;
            m.M14 = color.R; m.M24 = color.G; m.M34 = color.B; m.M44 = 1f + Math.Max(0, emission);
            // Near parts first, so the depth test spares the pixels behind them; a part's far side
            // orders it, so the ground and the long flat pieces on it come after what stands there.
            q.Lit[mesh * 2 + flip].Add(m, Vector3.Dot(centre - _view.Position, _view.Forward) + radius);
            drawn = true;
        }
        if (castShadow && _castShadows && q.PartShadows && shape != PrimitiveShape.Plane && widest >= MinShadowSize)
        {
            // Parts lying on or under the ground (the ground itself, floor tiles) cast nothing.
            float top = world.M42 + 0.5f * (MathF.Abs(world.M12) + MathF.Abs(world.M22) + MathF.Abs(world.M32));
            if (top > _shadowPlane + 0.03f)
            {
                var print = Vector3.Transform(centre, _shadowProjection);
                float printRadius = radius * _shadowStretch;
                if (_view.Sees(print, printRadius) && _view.Pixels(print, radius) >= MinShadowPixels)
                {
                    AddShadow(q, shape, world, c1, c2, c3, det);
                    q.ShadowCount++;
                    drawn = true;
                }
            }
        }
        if (!drawn) q.Culled++;
    }

    /// <summary>
    /// Queues a part's print on the ground. A box's print is the outline of six of its corners: with its
    /// axes turned to point against the light, always the same six in the same order. A ball's print is
    /// the shadow of its great circle across the light (in the part's own space, where the ball is round),
    /// drawn as a flat disc. Cylinders and cones are squashed flat whole.
    /// </summary>
    private void AddShadow(PartQueue q, PrimitiveShape shape, in Matrix4x4 world, Vector3 c1, Vector3 c2, Vector3 c3, float det, bool blob = false)
    {
        var l = _lightDir;
        Matrix4x4 m;
        int slot;
        switch (shape)
        {
            case PrimitiveShape.Cube:
                m = world;
                if (Vector3.Dot(l, c1) * det > 0) { m.M11 = -m.M11; m.M12 = -m.M12; m.M13 = -m.M13; }
                if (Vector3.Dot(l, c2) * det > 0) { m.M21 = -m.M21; m.M22 = -m.M22; m.M23 = -m.M23; }
                if (Vector3.Dot(l, c3) * det > 0) { m.M31 = -m.M31; m.M32 = -m.M32; m.M33 = -m.M33; }
                slot = MCube * 2;
                break;
            case PrimitiveShape.Sphere:
                {
                    // The light's direction in the part's own space (the scale of it does not matter).
                    var n = new Vector3(Vector3.Dot(l, c1), Vector3.Dot(l, c2), Vector3.Dot(l, c3));
                    float len = n.Length();
                    if (!(len > 1e-12f)) return;
                    n /= len;
                    var u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
                    var v = Vector3.Cross(n, u);
                    // The disc mesh lies in its XZ plane: X along u, Z along v.
                    m = new Matrix4x4(u.X, u.Y, u.Z, 0, n.X, n.Y, n.Z, 0, v.X, v.Y, v.Z, 0, 0, 0, 0, 1) * world;
                    slot = (blob ? MBlob : MSphere) * 2;
                    break;
                }
            default:
                m = world;
                slot = (shape == PrimitiveShape.Cone ? MCone : MCylinder) * 2 + (Determinant3(world) < 0 ? 1 : 0);
                break;
        }
        q.Shadows[slot].Add(m * _shadowProjection * Mirror);
    }

    /// <summary>
    /// The faces a far box is drawn with, given how squarely the eye sees each (|toEye · its area vector|,
    /// which goes with its share of the box's projected area): the faces seen almost edge on, together under
    /// <see cref="FarFaceShare"/> of the whole, are left out. The box's axes are swapped so that the faces
    /// kept are the +X (and +Y) the smaller meshes have; a unit cube is the same whichever way its axes run.
    /// </summary>
    internal static int FewerFaces(ref Matrix4x4 m, float e1, float e2, float e3)
    {
        float limit = FarFaceShare * (e1 + e2 + e3);
        // Put the axes in order of how much their faces show, most first.
        if (e2 > e1) { SwapAxes(ref m, 1, 2); (e1, e2) = (e2, e1); }
        if (e3 > e1) { SwapAxes(ref m, 1, 3); (e1, e3) = (e3, e1); }
        if (e3 > e2) { SwapAxes(ref m, 2, 3); (e2, e3) = (e3, e2); }
        return e2 + e3 < limit ? 1 : e3 < limit ? 2 : 3;
    }

    private static void SwapAxes(ref Matrix4x4 m, int a, int b)
    {
        var ra = Axis(m, a);
        SetAxis(ref m, a, Axis(m, b));
        SetAxis(ref m, b, ra);

        static Vector3 Axis(in Matrix4x4 m, int i) => i == 1 ? new(m.M11, m.M12, m.M13) : i == 2 ? new(m.M21, m.M22, m.M23) : new(m.M31, m.M32, m.M33);
        static void SetAxis(ref Matrix4x4 m, int i, Vector3 v)
        {
            if (i == 1) (m.M11, m.M12, m.M13) = (v.X, v.Y, v.Z);
            else if (i == 2) (m.M21, m.M22, m.M23) = (v.X, v.Y, v.Z);
            else (m.M31, m.M32, m.M33) = (v.X, v.Y, v.Z);
        }
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>The mesh for a part of this shape whose widest half-size shows with <paramref name="pixels"/> pixels.</summary>
    private static int MeshOf(PrimitiveShape shape, float pixels, int lodBias)
    {
        int lod = 0;
        while (lod < LodPixels.Length && pixels < LodPixels[lod]) lod++;
        if (lod < 2) lod = Math.Min(2, lod + lodBias);
        return shape switch
        {
            PrimitiveShape.Sphere => MSphere + Math.Min(lod, SphereLods - 1),
            PrimitiveShape.Cylinder => MCylinder + Math.Min(lod, CylinderLods - 1),
            PrimitiveShape.Cone => MCone + Math.Min(lod, ConeLods - 1),
            PrimitiveShape.Plane => MPlane,
            _ => MCube,
        };
    }

    // ------------------------------------------------------------------ light and shadows

    /// <summary>
    /// Cheap sun shadows: every caster flattened onto the ground plane along the light, drawn as a dark
    /// translucent print. Good for the game's flat maps, and one extra pass on a software GPU.
    /// </summary>
    private void SetupShadows()
    {
        _castShadows = false;
        var sun = _sun;
        if (sun == null || !sun.Shadows || _settings is { ShadowStrength: <= 0 }) return;
        var l = Vector3.Normalize(sun.Direction);
        if (l.Y > -0.1f) return; // a low or rising sun would smear shadows across the map
        _shadowPlane = _settings?.ShadowPlaneY ?? 0f;
        float h = _shadowPlane + 0.015f;
        float kx = l.X / l.Y, kz = l.Z / l.Y;
        _shadowProjection = new Matrix4x4(
            1, 0, 0, 0,
            -kx, 0, -kz, 0,
            0, 0, 1, 0,
            kx * h, h, kz * h, 1);
        _shadowStretch = 1f / MathF.Abs(l.Y);
        _lightDir = l;
        _castShadows = true;
        float strength = _settings?.ShadowStrength ?? 0.35f;
        Raylib.SetShaderValue(_shadowShader, _locShadowColor, new Vector4(0f, 0f, 0.05f, Math.Clamp(strength, 0f, 1f)), ShaderUniformDataType.Vec4);
    }

    private void SetLighting(Camera? cam)
    {
        var settings = _settings;
        var sun = _sun;
        var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        var lightCol = sun != null ? V3(sun.Color) * sun.Intensity : new Vector3(1f, 0.96f, 0.9f);
        var amb = settings != null ? V3(settings.Ambient) : new Vector3(0.35f, 0.38f, 0.45f);
        var fogCol = settings != null ? V3(settings.FogColor) : Vector3.One;
        var fogRange = settings != null ? new Vector2(settings.FogStart, settings.FogEnd) : new Vector2(1000, 2000);
        float fogOn = settings?.Fog == true ? 1f : 0f;
        var viewPos = ToGl(cam?.Entity.Position ?? new Vector3(0, 6, -12));
        var glDir = ToGl(Vector3.Normalize(dir));
        _smooth.SetLighting(glDir, lightCol, amb, viewPos, fogCol, fogRange, fogOn);
        _flat.SetLighting(glDir, lightCol, amb, viewPos, fogCol, fogRange, fogOn);
        _face.SetLighting(glDir, lightCol, amb, viewPos, fogCol, fogRange, fogOn);
        Raylib.SetShaderValue(_shadowShader, _locShadowView, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shadowShader, _locShadowFogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shadowShader, _locShadowFogOn, fogOn, ShaderUniformDataType.Float);
    }

    private void DrawText3D(Text3D t, Camera cam, Camera3D rlCam, int sw, int sh)
    {
        var world = t.Entity.Position + t.Offset;
        float depth = Vector3.Dot(world - cam.Entity.Position, cam.Entity.Forward);
        if (depth <= cam.NearClip) return;
        var sp = Raylib.GetWorldToScreen(ToGl(world), rlCam);
        float px = cam.Orthographic
            ? t.CharacterSize * sh / (cam.OrthographicSize * 2)
            : t.CharacterSize * sh / (2f * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * depth);
        if (px < 4) return;
        px = MathF.Max(px, t.MinPixels);
        TextDraw.Lines(_fonts, TextDraw.Parsed(t.Text, t.Color), sp, px, t.Alignment, vCenter: true);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_smooth.Shader);
        Raylib.UnloadShader(_flat.Shader);
        Raylib.UnloadShader(_face.Shader);
        Raylib.UnloadShader(_shadowShader);
        foreach (var m in _meshes) m?.Dispose();
        foreach (var m in _solids) m?.Dispose();
        _parts.Dispose();
        _workers.Dispose();
        Raylib.UnloadTexture(_white);
    }
}
