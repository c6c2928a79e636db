using Stockadia.KillRig;

namespace Stockadia.Tests.Faults;

/// <summary>
/// The game killed at random moments while it saves at wave boundaries (50 SIGKILLs here; the kill
/// benchmark runs 1,000): the store always passes its integrity check and holds the newest saved run
/// or the one before it, never an older one and never a damaged one.
/// </summary>
public class KillTests
{
    [Fact]
    public void Fifty_kills_while_saving_lose_nothing_and_damage_nothing()
    {
        if (!OperatingSystem.IsLinux()) return;
        string root = Path.Combine(Path.GetTempPath(), "stockadia-killtest-" + Guid.NewGuid().ToString("N"));
        // Four lanes side by side, a dozen kills each: the same fifty kills in half the time of two.
        var r = KillSupervisor.Supervise(50, 4, root);
        Assert.Equal(50, r.Kills);
        Assert.True(r.Lost == 0 && r.Corrupt == 0, string.Join("\n", r.Problems));
        Assert.True(r.Saves >= 50, $"only {r.Saves} saves were begun: the kills did not fall while saving");
        Assert.True(r.NewRecord > 0);
    }
}
