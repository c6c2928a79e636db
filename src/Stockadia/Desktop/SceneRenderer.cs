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
/// Draws the running scenes: a sky gradient, then every active mesh renderer in view through one lit,
/// fogged, instanced shader (one draw per primitive mesh, level of detail and winding), their sun
/// shadows, particles, billboards and 3D text; the UI comes after.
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
    private const int BatchSize = 8192;
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    /// <summary>raylib's fixed clip distances for 3D mode.</summary>
    private const float ClipNear = 0.01f, ClipFar = 1000f;

    // Both shaders put the instance matrix at the same attribute slots, clear of raylib's own: the mesh's
    // vertex array keeps the slots the last instanced draw set up, so differing slots would leave the
    // lit pass reading its normals from a freed instance buffer.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 baseColor;
        out float emission;
        void main()
        {
            // The colour rides in the unused projective row of each instance matrix.
            mat4 m = instanceTransform;
            baseColor = vec3(m[0][3], m[1][3], m[2][3]);
            emission = m[3][3] - 1.0;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            // The cofactor matrix is the inverse transpose up to the determinant; its sign keeps the
            // normal pointing out through the mirror.
            mat3 a = mat3(m);
            vec3 c0 = cross(a[1], a[2]);
            mat3 cof = mat3(c0, cross(a[2], a[0]), cross(a[0], a[1]));
            fragNormal = (dot(a[0], c0) < 0.0 ? -1.0 : 1.0) * (cof * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 baseColor;
        in float emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            float diff = max(dot(n, l), 0.0);
            vec3 v = normalize(viewPos - fragPos);
            float spec = pow(max(dot(n, normalize(l + v)), 0.0), 24.0) * 0.15;
            // Sky from above, ground bounce from below.
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            vec3 col = baseColor * (amb + lightColor * diff + emission) + lightColor * spec * diff;
            float d = length(viewPos - fragPos);
            float f = fogOn * clamp((d - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0);
            col = mix(col, fogColor, f);
            finalColor = vec4(pow(col, vec3(1.0 / 1.1)), 1.0);
        }
        """;

    private const string ShadowVertexShader = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out float dist;
        uniform vec3 viewPos;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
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

    // Meshes: the cube, three levels of detail for each round shape, the plane.
    private const int MCube = 0, MSphere = 1, MCylinder = 4, MCone = 7, MPlane = 10, MeshCount = 11, Lods = 3;
    /// <summary>Projected radius in pixels from which a round part gets the finest and the middle mesh.</summary>
    private const float FinePixels = 36f, MidPixels = 11f;
    /// <summary>Parts (and shadows) whose bounding sphere covers less than this many pixels are left out.</summary>
    private const float MinPixels = 0.5f, MinShadowPixels = 1.5f;
    /// <summary>Details smaller than this (eyes, buttons, fingers; half-size in metres) cast no shadow: their
    /// prints vanish inside the body's own.</summary>
    private const float MinShadowSize = 0.045f;

    private readonly Mesh[] _meshes = new Mesh[MeshCount];
    /// <summary>The same shapes for shadow prints: positions only, corners shared (a third of a cube's vertices).</summary>
    private readonly Mesh[] _solids = new Mesh[MeshCount];
    /// <summary>Instances per mesh and winding (even: as modelled, odd: mirrored by their own transform).</summary>
    private readonly InstanceList[] _lit = new InstanceList[MeshCount * 2];
    private readonly InstanceList[] _shadows = new InstanceList[MeshCount * 2];
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Billboard> _billboards = new();
    private readonly List<Text3D> _texts = new();
    private RenderSettings? _settings;
    private DirectionalLight? _sun;

    private Raylib_cs.Material _material, _shadowMaterial;
    private Shader _shader, _shadowShader;
    private int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locFogOn;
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
    private int _culled, _shadowCount, _lodBias;
    /// <summary>Parts drawn in the last frame above which the next one drops a detail step.</summary>
    private const int CrowdParts = 5000;

    public SceneRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _meshes[MCube] = PrimitiveMeshes.Cube();
        _meshes[MPlane] = PrimitiveMeshes.Plane();
        _solids[MCube] = PrimitiveMeshes.SolidCube();
        _solids[MPlane] = PrimitiveMeshes.Plane();
        int[] rings = { 12, 8, 5 }, slices = { 20, 12, 8 };
        for (int lod = 0; lod < Lods; lod++)
        {
            _meshes[MSphere + lod] = PrimitiveMeshes.Sphere(rings[lod], slices[lod]);
            _meshes[MCylinder + lod] = PrimitiveMeshes.Cylinder(slices[lod]);
            _meshes[MCone + lod] = PrimitiveMeshes.Cone(slices[lod]);
            _solids[MSphere + lod] = PrimitiveMeshes.Sphere(rings[lod], slices[lod]);
            _solids[MCylinder + lod] = PrimitiveMeshes.SolidCylinder(slices[lod]);
            _solids[MCone + lod] = PrimitiveMeshes.SolidCone(slices[lod]);
        }
        for (int i = 0; i < _lit.Length; i++) { _lit[i] = new InstanceList(); _shadows[i] = new InstanceList(); }

        _shader = LoadInstancedShader(VertexShader, FragmentShader, "lit");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locFogOn = Raylib.GetShaderLocation(_shader, "fogOn");
        _shadowShader = LoadInstancedShader(ShadowVertexShader, ShadowFragmentShader, "shadow");
        _locShadowColor = Raylib.GetShaderLocation(_shadowShader, "shadowColor");
        _locShadowView = Raylib.GetShaderLocation(_shadowShader, "viewPos");
        _locShadowFogRange = Raylib.GetShaderLocation(_shadowShader, "fogRange");
        _locShadowFogOn = Raylib.GetShaderLocation(_shadowShader, "fogOn");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _shadowMaterial = Raylib.LoadMaterialDefault();
        _shadowMaterial.Shader = _shadowShader;
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);

        _stencil = GlStencil.Init();
        RenderStats.Reset();
        RenderStats.UniformShadows = _stencil;
        if (!_stencil) Console.Error.WriteLine($"[warning] Renderer: {GlStencil.Problem}; overlapping shadows will look darker");
    }

    private static Shader LoadInstancedShader(string vs, string fs, string what)
    {
        var sh = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(sh)) Console.Error.WriteLine($"[warning] Renderer: {what} shader failed to compile, using the default one");
        sh.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(sh, "mvp");
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
        return sh;
    }

    /// <summary>Parts drawn last frame, and the draw calls it took (for diagnostics).</summary>
    public int LastInstances { get; private set; }
    public int LastDrawCalls { get; private set; }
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
        RenderStats.AddFrame(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    private void DrawWorld(Runtime rt, int screenW, int screenH)
    {
        var cam = rt.Cameras.Main;
        _renderers.Clear(); _particles.Clear(); _billboards.Clear(); _texts.Clear();
        _settings = null; _sun = null;
        var active = rt.Scenes.Active;
        var kept = rt.Scenes.Kept;
        if (active != null) Collect(active);
        if (kept != null && kept != active) Collect(kept);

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
        foreach (var mr in _renderers) AddRenderer(mr);
        foreach (var ps in _particles) AddParticles(ps);

        Raylib.BeginMode3D(rlCam);
        int calls = 0, instances = 0;
        DrawPass(_lit, _meshes, _material, ref calls, ref instances);
        if (_castShadows)
        {
            // Shadows go on top of the ground without writing depth, so they never hide what stands on
            // them; the stencil lets each pixel darken once however many prints overlap there.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            if (_stencil) GlStencil.BeginOncePerPixel();
            int ignored = 0;
            DrawPass(_shadows, _solids, _shadowMaterial, ref calls, ref ignored);
            if (_stencil) GlStencil.End();
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        LastDrawCalls = calls;
        LastInstances = instances;
        foreach (var b in _billboards)
        {
            var tex = b.SpriteName != null ? _textures.Sprite(b.SpriteName) : null;
            Raylib.DrawBillboard(rlCam, tex ?? _white, ToGl(b.Entity.Position + b.Offset), b.Size, ToRl(b.Color));
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        if (cam != null) foreach (var t in _texts) DrawText3D(t, cam, rlCam, screenW, screenH);
    }

    private static void DrawPass(InstanceList[] lists, Mesh[] meshes, Raylib_cs.Material material, ref int calls, ref int instances)
    {
        for (int slot = 0; slot < lists.Length; slot++)
        {
            var list = lists[slot];
            if (list.Count == 0) continue;
            instances += list.Count;
            if (slot / 2 == MPlane) Rlgl.DisableBackfaceCulling(); // a flat square is seen from both sides
            else
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(slot % 2 == 0 ? 0 : 1);
            }
            fixed (Matrix4x4* p = list.Items)
                for (int start = 0; start < list.Count; start += BatchSize)
                {
                    Raylib.DrawMeshInstanced(meshes[slot / 2], material, p + start, Math.Min(BatchSize, list.Count - start));
                    calls++;
                }
        }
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
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    private void Walk(Entity e)
    {
        if (!e.ActiveSelf) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UIRoot) return; // the overlay is drawn by the UI renderer
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mr: _renderers.Add(mr); break;
                case ParticleSystem ps: _particles.Add(ps); break;
                case Billboard b: _billboards.Add(b); break;
                case Text3D t: _texts.Add(t); break;
                case RenderSettings rs: _settings ??= rs; break;
                case DirectionalLight l: _sun ??= l; break;
            }
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    private void AddRenderer(MeshRenderer mr)
    {
        var col = mr.Material.Color;
        if (mr.Material.HasColor("_TintColor"))
        {
            var t = mr.Material.GetColor("_TintColor");
            col = new GColor(col.R * t.R, col.G * t.G, col.B * t.B, col.A * t.A);
        }
        float emission = mr.Material.Emission;
        if (mr.Shape == PrimitiveShape.Capsule)
        {
            // Body cylinder plus two end spheres of the capsule's diameter.
            float d = Math.Max(mr.Size.X, mr.Size.Z), h = Math.Max(mr.Size.Y, d);
            var basis = Matrix4x4.CreateFromQuaternion(mr.LocalRotation) * Matrix4x4.CreateTranslation(mr.Offset) * mr.Entity.WorldMatrix;
            Add(PrimitiveShape.Cylinder, Matrix4x4.CreateScale(mr.Size.X, h - d, mr.Size.Z) * basis, col, emission, mr.CastShadows);
            Add(PrimitiveShape.Sphere, Matrix4x4.CreateScale(mr.Size.X, d, mr.Size.Z) * Matrix4x4.CreateTranslation(0, (h - d) / 2, 0) * basis, col, emission, mr.CastShadows);
            Add(PrimitiveShape.Sphere, Matrix4x4.CreateScale(mr.Size.X, d, mr.Size.Z) * Matrix4x4.CreateTranslation(0, -(h - d) / 2, 0) * basis, col, emission, mr.CastShadows);
            return;
        }
        Add(mr.Shape, mr.PartMatrix, col, emission, mr.CastShadows);
    }

    private void AddParticles(ParticleSystem ps)
    {
        foreach (ref readonly var p in ps.Particles)
        {
            float s = ps.SizeOf(p);
            Add(PrimitiveShape.Sphere, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(p.Position), ps.ColorOf(p), 0.8f);
        }
    }

    /// <summary>Queues one part (world matrix of the unit primitive) and its shadow, when they can be seen.</summary>
    private void Add(PrimitiveShape shape, in Matrix4x4 world, GColor color, float emission, bool castShadow = false)
    {
        // The unit primitives fit the cube ±0.5, so the rows' lengths bound the part.
        float l1 = new Vector3(world.M11, world.M12, world.M13).Length();
        float l2 = new Vector3(world.M21, world.M22, world.M23).Length();
        float l3 = new Vector3(world.M31, world.M32, world.M33).Length();
        float radius = 0.5f * (l1 + l2 + l3);
        var centre = world.Translation;
        // A transform that mirrors the part turns its faces inside out once more.
        float det = world.M11 * (world.M22 * world.M33 - world.M23 * world.M32)
                    - world.M12 * (world.M21 * world.M33 - world.M23 * world.M31)
                    + world.M13 * (world.M21 * world.M32 - world.M22 * world.M31);
        int flip = det < 0 ? 1 : 0;
        bool drawn = false;

        float widest = 0.5f * MathF.Max(l1, MathF.Max(l2, l3));
        if (_view.Sees(centre, radius) && _view.Pixels(centre, radius) >= MinPixels)
        {
            int lod = Math.Min(Lods - 1, _view.Lod(centre, widest) + _lodBias);
            var m = world * Mirror;
            m.M14 = color.R; m.M24 = color.G; m.M34 = color.B; m.M44 = 1f + Math.Max(0, emission);
            _lit[MeshOf(shape, lod) * 2 + flip].Add(Matrix4x4.Transpose(m));
            drawn = true;
        }
        if (castShadow && _castShadows && shape != PrimitiveShape.Plane && widest >= MinShadowSize)
        {
            // Parts lying on or under the ground (the ground itself, floor tiles) cast nothing.
            float top = world.M42 + 0.5f * (MathF.Abs(world.M12) + MathF.Abs(world.M22) + MathF.Abs(world.M32));
            if (top > _shadowPlane + 0.03f)
            {
                var print = Vector3.Transform(centre, _shadowProjection);
                float printRadius = radius * _shadowStretch;
                if (_view.Sees(print, printRadius) && _view.Pixels(print, radius) >= MinShadowPixels)
                {
                    // Shadows are soft blots: the coarsest shapes do (a third of the finest sphere's vertices).
                    const int lod = Lods - 1;
                    _shadows[MeshOf(shape, lod) * 2 + flip].Add(Matrix4x4.Transpose(world * _shadowProjection * Mirror));
                    _shadowCount++;
                    drawn = true;
                }
            }
        }
        if (!drawn) _culled++;
    }

    private static int MeshOf(PrimitiveShape shape, int lod) => shape switch
    {
        PrimitiveShape.Sphere => MSphere + lod,
        PrimitiveShape.Cylinder => MCylinder + lod,
        PrimitiveShape.Cone => MCone + lod,
        PrimitiveShape.Plane => MPlane,
        _ => MCube,
    };

    // ------------------------------------------------------------------ light and shadows

    /// <summary>
    /// Cheap sun shadows: every caster flattened onto the ground plane along the light, drawn as a dark
    /// translucent print. Good for the game's flat maps, and one extra instanced pass on a software GPU.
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
        Raylib.SetShaderValue(_shader, _locLightDir, ToGl(Vector3.Normalize(dir)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, lightCol, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, fogCol, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locFogOn, fogOn, ShaderUniformDataType.Float);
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
        TextDraw.Lines(_fonts, TextDraw.Parsed(t.Text, t.Color), sp, px, t.Alignment, vCenter: true);
    }

    public void Dispose()
    {
        Raylib.UnloadMaterial(_material);       // unloads its shader too
        Raylib.UnloadMaterial(_shadowMaterial);
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var m in _solids) Raylib.UnloadMesh(m);
        Raylib.UnloadTexture(_white);
    }

    /// <summary>A growing array of instance matrices, kept between frames.</summary>
    private sealed class InstanceList
    {
        public Matrix4x4[] Items = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = m;
        }
    }

    /// <summary>The camera's view volume in game space, for sphere tests and level-of-detail picks.</summary>
    private struct Frustum
    {
        public Vector3 Position, Forward, Right, Up;
        public float TanY, TanX, HalfH, HalfW;
        public bool Orthographic;
        /// <summary>Pixels per world unit at distance 1 (perspective) or anywhere (orthographic).</summary>
        public float PixelsPerUnit;
        private Vector3 _nl, _nr, _nt, _nb;

        public static Frustum Of(Camera? cam, int w, int h)
        {
            var f = new Frustum();
            float aspect = (float)Math.Max(1, w) / Math.Max(1, h);
            if (cam == null)
            {
                f.Position = new Vector3(0, 6, -12);
                f.Forward = Vector3.Normalize(-f.Position);
                f.Right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f.Forward));
                f.Up = Vector3.Cross(f.Forward, f.Right);
                f.TanY = MathF.Tan(30f * MathF.PI / 180f);
            }
            else
            {
                var e = cam.Entity;
                f.Position = e.Position; f.Forward = e.Forward; f.Right = e.Right; f.Up = e.Up;
                f.Orthographic = cam.Orthographic;
                f.TanY = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
                f.HalfH = cam.OrthographicSize;
            }
            f.TanX = f.TanY * aspect;
            f.HalfW = f.HalfH * aspect;
            f.PixelsPerUnit = f.Orthographic ? h / (2f * Math.Max(1e-4f, f.HalfH)) : h / (2f * f.TanY);
            f._nl = Vector3.Normalize(f.Forward * f.TanX + f.Right);
            f._nr = Vector3.Normalize(f.Forward * f.TanX - f.Right);
            f._nt = Vector3.Normalize(f.Forward * f.TanY - f.Up);
            f._nb = Vector3.Normalize(f.Forward * f.TanY + f.Up);
            return f;
        }

        public readonly bool Sees(Vector3 c, float r)
        {
            var d = c - Position;
            float z = Vector3.Dot(d, Forward);
            if (z < ClipNear - r || z > ClipFar + r) return false;
            if (Orthographic)
                return MathF.Abs(Vector3.Dot(d, Right)) <= HalfW + r && MathF.Abs(Vector3.Dot(d, Up)) <= HalfH + r;
            return Vector3.Dot(d, _nl) >= -r && Vector3.Dot(d, _nr) >= -r && Vector3.Dot(d, _nt) >= -r && Vector3.Dot(d, _nb) >= -r;
        }

        /// <summary>The radius in pixels a sphere here shows with.</summary>
        public readonly float Pixels(Vector3 c, float r)
        {
            float px = r * PixelsPerUnit;
            return Orthographic ? px : px / MathF.Max(0.05f, Vector3.Dot(c - Position, Forward));
        }

        /// <summary>The mesh detail for a round part of this radius here: 0 finest .. 2 coarsest.</summary>
        public readonly int Lod(Vector3 c, float r)
        {
            float px = Pixels(c, r);
            return px >= FinePixels ? 0 : px >= MidPixels ? 1 : 2;
        }
    }
}
