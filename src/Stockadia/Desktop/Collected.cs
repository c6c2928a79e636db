using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Desktop;

/// <summary>What a walk over (part of) the scene found, in scene order.</summary>
internal sealed class Collected
{
    /// <summary>Entities with at least this many children walk them in pieces.</summary>
    private const int WideChildren = 32;
    /// <summary>A model is a subtree of at least this many parts within this many metres corner to corner.</summary>
    private const int MinModelParts = 6;
    private const float MaxModelSize = 4f;

    public readonly List<MeshRenderer> Renderers = new();
    /// <summary>Each renderer's part matrix, taken once while collecting.</summary>
    public readonly List<Matrix4x4> Worlds = new();
    /// <summary>The models among the renderers, in renderer order.</summary>
    public readonly List<SceneModel> Models = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<Billboard> Billboards = new();
    public readonly List<Text3D> Texts = new();
    public RenderSettings? Settings;
    public DirectionalLight? Sun;
    /// <summary>The bounds of a piece's parts.</summary>
    public Box Bounds = Box.Empty;

    public void Clear()
    {
        Renderers.Clear(); Worlds.Clear(); Models.Clear(); Particles.Clear(); Billboards.Clear(); Texts.Clear();
        Settings = null; Sun = null; Bounds = Box.Empty;
    }

    /// <summary>Appends what another walk found after what this one found.</summary>
    public void Join(Collected w)
    {
        int offset = Renderers.Count;
        Renderers.AddRange(w.Renderers);
        Worlds.AddRange(w.Worlds);
        foreach (var m in w.Models) Models.Add(m with { First = m.First + offset, End = m.End + offset });
        Particles.AddRange(w.Particles);
        Billboards.AddRange(w.Billboards);
        Texts.AddRange(w.Texts);
        Settings ??= w.Settings;
        Sun ??= w.Sun;
    }

    /// <summary>Collects what an entity and its children draw, and grows <paramref name="box"/> by the
    /// bounds of their parts. A subtree of several parts that fits in a few metres is a model (a zombie,
    /// the hero, a turret): the largest such subtree is kept as one, to be culled, shadowed and thinned
    /// whole. With a renderer given, a wide entity's children are walked in pieces on its threads.</summary>
    public void Walk(Entity e, ref Box box, SceneRenderer? inPieces)
    {
        if (!e.ActiveSelf) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UIRoot) return; // the overlay is drawn by the UI renderer
        }
        int first = Renderers.Count;
        var own = Box.Empty;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mr:
                    {
                        var m = mr.PartMatrix;
                        Renderers.Add(mr);
                        Worlds.Add(m);
                        // The unit primitives fit the cube ±0.5: the rows' absolute values bound the part.
                        var half = 0.5f * new Vector3(MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
                                                      MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
                                                      MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
                        own.Add(m.Translation - half, m.Translation + half);
                        break;
                    }
                case ParticleSystem ps: Particles.Add(ps); break;
                case Billboard b: Billboards.Add(b); break;
                case Text3D t: Texts.Add(t); break;
                case RenderSettings rs: Settings ??= rs; break;
                case DirectionalLight l: Sun ??= l; break;
            }
        }
        var children = e.Children;
        if (inPieces != null && children.Count >= WideChildren && inPieces.Pieces > 1) inPieces.WalkChildren(e, ref own);
        else for (int i = 0; i < children.Count; i++) Walk(children[i], ref own, inPieces);
        int parts = Renderers.Count - first;
        if (parts >= MinModelParts && own.Valid && Vector3.Distance(own.Min, own.Max) <= MaxModelSize)
        {
            // This subtree takes the place of the models found inside it.
            while (Models.Count > 0 && Models[^1].First >= first) Models.RemoveAt(Models.Count - 1);
            Models.Add(new SceneModel(first, Renderers.Count, own));
        }
        if (own.Valid) box.Add(own.Min, own.Max);
    }
}
