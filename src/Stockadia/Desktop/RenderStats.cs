namespace Stockadia.Desktop;

/// <summary>What the world renderer did in recent frames: the debug overlay shows it, tests read it.</summary>
public static class RenderStats
{
    private const int Keep = 240;

    /// <summary>CPU milliseconds the world pass took, one per frame (the last few hundred frames).</summary>
    public static readonly List<double> DrawMs = new();
    /// <summary>Parts left out last frame because they (and their shadows) were outside the view.</summary>
    public static int Culled;
    /// <summary>Parts drawn and the draw calls they took, last frame.</summary>
    public static int Instances, DrawCalls, Triangles;
    /// <summary>Shadow prints drawn last frame.</summary>
    public static int Shadows;
    /// <summary>Whether overlapping shadows darken once (stencil) or add up.</summary>
    public static bool UniformShadows;
    /// <summary>CPU milliseconds of the last UI pass.</summary>
    public static double UiMs;
    /// <summary>Managed bytes the world pass allocated last frame.</summary>
    public static long AllocatedBytes;

    /// <summary>Where the world pass spends its CPU time, summed over frames since <see cref="ResetStages"/>:
    /// milliseconds per stage (see <see cref="StageNames"/>) and the frames counted.</summary>
    public static readonly string[] StageNames = { "collect", "queue parts", "sort and fill", "upload", "lit draws", "shadow draws", "billboards and text" };
    public static readonly double[] StageMs = new double[StageNames.Length];
    public static int StageFrames;
    public static void ResetStages() { Array.Clear(StageMs); StageFrames = 0; }

    public static void Reset() { DrawMs.Clear(); Culled = Instances = DrawCalls = 0; AllocatedBytes = 0; }

    public static void AddFrame(double ms, long allocated)
    {
        if (DrawMs.Count >= Keep) DrawMs.RemoveAt(0);
        DrawMs.Add(ms);
        AllocatedBytes = allocated;
    }
}
