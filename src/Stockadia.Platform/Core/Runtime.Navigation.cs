using Stockadia.Platform.Navigation;

namespace Stockadia.Platform;

public sealed partial class Runtime
{
    /// <summary>The walkable grid, its distance fields and the agents on it.</summary>
    internal NavWorld? NavWorld { get; private set; }

    partial void InitNavigation() => NavWorld = new NavWorld(this);

    partial void FrameNavigation()
    {
        try { NavWorld?.Tick(Clock.DeltaTime); }
        catch (Exception ex) { Log.Exception(ex, "Navigation"); }
    }
}
