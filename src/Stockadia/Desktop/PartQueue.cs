namespace Stockadia.Desktop;

/// <summary>The parts and shadow prints one piece of the frame queued, by mesh and winding, and the
/// model now being queued: its smallest part shown, whether its parts print their own shadows, and
/// whether it is past the nearest ones.</summary>
internal sealed class PartQueue
{
    public readonly InstanceList[] Lit = new InstanceList[SceneRenderer.MeshCount * 2];
    public readonly InstanceList[] Shadows = new InstanceList[SceneRenderer.MeshCount * 2];
    public int Culled, ShadowCount;
    public float MinPixels = SceneRenderer.MinPixels;
    public bool PartShadows = true, FarLod;

    public PartQueue()
    {
        for (int i = 0; i < Lit.Length; i++) { Lit[i] = new InstanceList(); Shadows[i] = new InstanceList(); }
    }

    public void Clear()
    {
        foreach (var l in Lit) l.Count = 0;
        foreach (var l in Shadows) l.Count = 0;
        Culled = ShadowCount = 0;
        MinPixels = SceneRenderer.MinPixels;
        PartShadows = true;
        FarLod = false;
    }
}
