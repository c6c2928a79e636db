using Stockadia.Platform;
using Stockadia.Platform.UI;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Persistence;

/// <summary>The lifetime kill count across all runs, kept in the preference store.</summary>
public sealed class KillCounter : Component, Stockadia.Game.Core.IKillTally
{
    private int kill;

    /// <summary>Optional read-out: the count read when the counter was enabled.</summary>
    public UILabel? KillLabel;

    /// <summary>The count held in memory.</summary>
    public int Current => kill;

    // The lifetime count listens once every creation step is done, after the run's own books.
    protected override void Start() => Zombies.ZombiePlayData.ZombieDied += OnZombieDied;

    protected override void OnDestroy() => Zombies.ZombiePlayData.ZombieDied -= OnZombieDied;

    private void OnZombieDied(in Zombies.ZombieDeath death) => AddKill();

    protected override void OnEnable()
    {
        kill = Prefs.GetInt(CloudKeys.KEY_KILLCOUNT, 0);
        if (KillLabel != null) KillLabel.Text = NumberFormat.General(kill);
    }

    /// <summary>One more kill (stored when the counter is disabled or the map is left).</summary>
    public void AddKill() => kill++;

    protected override void OnDisable() => SaveKill();

    public void SaveKill() => Prefs.SetInt(CloudKeys.KEY_KILLCOUNT, kill);

    /// <summary>The stored count, not the one in memory.</summary>
    public int GetCount() => Prefs.GetInt(CloudKeys.KEY_KILLCOUNT, 0);
}
