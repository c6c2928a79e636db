using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.UI;

public class DrawListTests
{
    // The window lists every canvas's widgets each frame it draws: the walk over the whole UI tree
    // must not leave garbage behind (an enumerator boxed per entity came to kilobytes a frame).
    [Fact]
    public void Listing_the_play_maps_canvases_for_drawing_allocates_nothing_once_warm()
    {
        var rt = PlayMap.Open(out var host, frames: 30);
        using var _ = host;
        var roots = rt.UI.Roots();
        var widgets = new List<UIWidget>();
        int listed = 0;
        void Pass()
        {
            listed = 0;
            foreach (var root in roots) listed += UISystem.DrawList(root, widgets).Count;
        }
        Pass(); Pass();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pass();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(listed > 50, $"only {listed} widgets listed");
        Assert.Equal(0, bytes);
    }
}
