using System.Numerics;
using Raylib_cs;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using RColor = Raylib_cs.Color;
using GColor = Stockadia.Platform.Rendering.Color;

namespace Stockadia.Desktop;

/// <summary>
/// Draws the running scenes: every active mesh renderer through one lit, fogged, instanced shader
/// (one draw per primitive shape and batch), particles, billboards and 3D text; the UI comes after.
///
/// Handedness: the game's world is left-handed (Y up, +Z forward, +X right) and OpenGL is right-handed,
/// so the whole world is mirrored in X on its way to the GPU (model matrices, camera, light) and a
/// right-handed camera looking down the mirrored scene shows the game's +X on the right of the screen.
/// Mirroring flips the winding of every triangle, so face culling is switched off for the world pass
/// (the normal matrix carries the mirror, so lighting needs no correction).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int BatchSize = 4096;
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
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
            fragNormal = transpose(inverse(mat3(m))) * vertexNormal;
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
        uniform float shadowAlpha;
        out vec4 finalColor;
        void main()
        {
            // The mirror into GL space makes outside faces wind backwards, so facing says nothing here;
            // the normal matrix already carries the mirror.
            vec3 n = normalize(fragNormal);
            if (emission < -0.5) { finalColor = vec4(0.0, 0.0, 0.05, shadowAlpha); return; }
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

    private readonly Mesh[] _meshes = new Mesh[6];
    private readonly Matrix4x4[] _preTransform = new Matrix4x4[6];
    private readonly List<Matrix4x4>[] _batches = { new(), new(), new(), new(), new(), new() };
    private readonly List<Matrix4x4>[] _shadows = { new(), new(), new(), new(), new(), new() };
    private Matrix4x4? _shadowProjection;
    private float _shadowPlane;
    private Raylib_cs.Material _material;
    private Shader _shader;
    private int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locFogOn, _locShadowAlpha;
    private Texture2D _white;
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;

    public SceneRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _meshes[(int)PrimitiveShape.Cube] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)PrimitiveShape.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        _meshes[(int)PrimitiveShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 18);
        _meshes[(int)PrimitiveShape.Cone] = Raylib.GenMeshCone(0.5f, 1, 18);
        _meshes[(int)PrimitiveShape.Capsule] = _meshes[(int)PrimitiveShape.Cylinder]; // drawn as cylinder + two spheres
        _meshes[(int)PrimitiveShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        for (int i = 0; i < 6; i++) _preTransform[i] = Matrix4x4.Identity;
        // Raylib's cylinder and cone stand on their base; the game's primitives are centred.
        _preTransform[(int)PrimitiveShape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _preTransform[(int)PrimitiveShape.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);

        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) Console.Error.WriteLine("[warning] Renderer: lit shader failed to compile, using the default one");
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locFogOn = Raylib.GetShaderLocation(_shader, "fogOn");
        _locShadowAlpha = Raylib.GetShaderLocation(_shader, "shadowAlpha");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Mesh renderers drawn last frame (for diagnostics).</summary>
    public int LastInstances { get; private set; }
    public int LastDrawCalls { get; private set; }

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
        var cam = rt.Cameras.Main;
        var scenes = RunningScenes(rt).ToList();
        RenderSettings? settings = null;
        DirectionalLight? sun = null;
        foreach (var s in scenes)
        {
            settings ??= s.FindAll<RenderSettings>().FirstOrDefault(x => x.IsActiveAndEnabled);
            sun ??= s.FindAll<DirectionalLight>().FirstOrDefault(x => x.IsActiveAndEnabled);
        }
        var sky = cam?.Background ?? settings?.Sky ?? new GColor(0.45f, 0.55f, 0.7f);
        if (settings != null && cam == null) sky = settings.Sky;
        Raylib.ClearBackground(ToRl(sky));

        var rlCam = CameraFor(cam);
        SetLighting(settings, sun, cam);

        foreach (var b in _batches) b.Clear();
        foreach (var b in _shadows) b.Clear();
        _shadowProjection = ShadowProjection(settings, sun);
        var billboards = new List<Billboard>();
        var texts = new List<Text3D>();
        foreach (var s in scenes) Collect(s, billboards, texts);

        Raylib.BeginMode3D(rlCam);
        Rlgl.DisableBackfaceCulling();
        int calls = 0, instances = 0;
        DrawBatches(_batches, ref calls, ref instances);
        if (_shadowProjection != null)
        {
            // Shadows go on top of the ground without writing depth, so they never hide what stands on them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            int ignored = 0;
            DrawBatches(_shadows, ref calls, ref ignored);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        LastDrawCalls = calls;
        LastInstances = instances;
        foreach (var b in billboards)
        {
            var tex = b.SpriteName != null ? _textures.Sprite(b.SpriteName) : null;
            Raylib.DrawBillboard(rlCam, tex ?? _white, ToGl(b.Entity.Position + b.Offset), b.Size, ToRl(b.Color));
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        if (cam != null) foreach (var t in texts) DrawText3D(t, cam, rlCam, screenW, screenH);
    }

    private void DrawBatches(List<Matrix4x4>[] batches, ref int calls, ref int instances)
    {
        for (int shape = 0; shape < 6; shape++)
        {
            var list = batches[shape];
            instances += list.Count;
            if (list.Count == 0) continue;
            var arr = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            for (int start = 0; start < arr.Length; start += BatchSize)
            {
                int n = Math.Min(BatchSize, arr.Length - start);
                fixed (Matrix4x4* p = &arr[start]) Raylib.DrawMeshInstanced(_meshes[shape], _material, p, n);
                calls++;
            }
        }
    }

    /// <summary>
    /// Cheap sun shadows: every caster flattened onto the ground plane along the light, drawn as a dark
    /// translucent print. Good for the game's flat maps, and one extra instanced pass on a software GPU.
    /// </summary>
    private Matrix4x4? ShadowProjection(RenderSettings? settings, DirectionalLight? sun)
    {
        if (sun == null || !sun.Shadows || settings is { ShadowStrength: <= 0 }) return null;
        var l = Vector3.Normalize(sun.Direction);
        if (l.Y > -0.1f) return null; // a low or rising sun would smear shadows across the map
        float h = (settings?.ShadowPlaneY ?? 0f) + 0.015f;
        _shadowPlane = h - 0.015f;
        float kx = l.X / l.Y, kz = l.Z / l.Y;
        return new Matrix4x4(
            1, 0, 0, 0,
            -kx, 0, -kz, 0,
            0, 0, 1, 0,
            kx * h, h, kz * h, 1);
    }

    private void SetLighting(RenderSettings? settings, DirectionalLight? sun, Camera? cam)
    {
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
        Raylib.SetShaderValue(_shader, _locShadowAlpha, settings?.ShadowStrength ?? 0.35f, ShaderUniformDataType.Float);
    }

    private void Collect(Scene scene, List<Billboard> billboards, List<Text3D> texts)
    {
        foreach (var root in scene.Roots) Walk(root, billboards, texts);
    }

    private void Walk(Entity e, List<Billboard> billboards, List<Text3D> texts)
    {
        if (!e.ActiveSelf) return;
        if (e.GetComponent<UIRoot>() != null) return; // the overlay is drawn by the UI renderer
        foreach (var c in e.Components)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mr: AddRenderer(mr); break;
                case ParticleSystem ps: AddParticles(ps); break;
                case Billboard b: billboards.Add(b); break;
                case Text3D t: texts.Add(t); break;
            }
        }
        foreach (var ch in e.Children) Walk(ch, billboards, texts);
    }

    private void AddRenderer(MeshRenderer mr)
    {
        var col = mr.Material.Color;
        if (mr.Material.HasColor("_TintColor"))
        {
            var t = mr.Material.GetColor("_TintColor");
            col = new GColor(col.R * t.R, col.G * t.G, col.B * t.B, col.A * t.A);
        }
        if (mr.Shape == PrimitiveShape.Capsule)
        {
            // Body cylinder plus two end spheres of the capsule's diameter.
            float d = Math.Max(mr.Size.X, mr.Size.Z), h = Math.Max(mr.Size.Y, d);
            var basis = Matrix4x4.CreateFromQuaternion(mr.LocalRotation) * Matrix4x4.CreateTranslation(mr.Offset) * mr.Entity.WorldMatrix;
            Add(PrimitiveShape.Cylinder, Matrix4x4.CreateScale(mr.Size.X, h - d, mr.Size.Z) * basis, col, mr.Material.Emission, mr.CastShadows);
            Add(PrimitiveShape.Sphere, Matrix4x4.CreateScale(mr.Size.X, d, mr.Size.Z) * Matrix4x4.CreateTranslation(0, (h - d) / 2, 0) * basis, col, mr.Material.Emission, mr.CastShadows);
            Add(PrimitiveShape.Sphere, Matrix4x4.CreateScale(mr.Size.X, d, mr.Size.Z) * Matrix4x4.CreateTranslation(0, -(h - d) / 2, 0) * basis, col, mr.Material.Emission, mr.CastShadows);
            return;
        }
        Add(mr.Shape, mr.PartMatrix, col, mr.Material.Emission, mr.CastShadows);
    }

    private void AddParticles(ParticleSystem ps)
    {
        foreach (ref readonly var p in ps.Particles)
        {
            float s = ps.SizeOf(p);
            Add(PrimitiveShape.Sphere, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(p.Position), ps.ColorOf(p), 0.8f);
        }
    }

    private void Add(PrimitiveShape shape, Matrix4x4 world, GColor color, float emission, bool castShadow = false)
    {
        var local = _preTransform[(int)shape] * world;
        var m = local * Mirror;
        m.M14 = color.R; m.M24 = color.G; m.M34 = color.B; m.M44 = 1f + Math.Max(0, emission);
        _batches[(int)shape].Add(Matrix4x4.Transpose(m));
        if (!castShadow || _shadowProjection is not { } proj || shape == PrimitiveShape.Plane) return;
        // Parts lying on or under the ground (the ground itself, floor tiles) cast nothing.
        float top = local.M42 + 0.5f * (MathF.Abs(local.M12) + MathF.Abs(local.M22) + MathF.Abs(local.M32));
        if (top <= _shadowPlane + 0.03f) return;
        var sm = local * proj * Mirror;
        sm.M14 = 0; sm.M24 = 0; sm.M34 = 0; sm.M44 = 0f; // emission −1 marks a shadow print
        _shadows[(int)shape].Add(Matrix4x4.Transpose(sm));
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
        TextDraw.Runs(_fonts, t.Runs, sp, px, t.Alignment, vCenter: true);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        for (int i = 0; i < 6; i++)
            if (i != (int)PrimitiveShape.Capsule) Raylib.UnloadMesh(_meshes[i]);
        Raylib.UnloadTexture(_white);
    }
}
