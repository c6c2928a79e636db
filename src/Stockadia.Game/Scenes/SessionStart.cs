using Stockadia.Game.Online;
using Stockadia.Game.Persistence;
using Stockadia.Game.Replays;

namespace Stockadia.Game.Scenes;

/// <summary>
/// What a host hands a new session before its first frame: the outside services and the run history
/// it installs, and the start flags of the command line. Each goes into the new runtime's session as
/// it is made, so nothing is set on the game's state after the runtime's start.
/// </summary>
public sealed class SessionStart
{
    /// <summary>The services of the data folder; null leaves an in-memory set to be made on first use.</summary>
    public OnlineServices? Online { get; init; }

    /// <summary>The data folder's run history; null leaves one in memory.</summary>
    public RunHistory? History { get; init; }

    /// <summary>The day whose daily run the first play of the map is (null: a run of its own).</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>The play map continues the saved run (the title screen shows CONTINUE as usual instead).</summary>
    public bool ContinueSavedRun { get; init; }

    /// <summary>The seed the first run is given (a ticket with no server run), or null.</summary>
    public RunTicket? Ticket { get; init; }

    /// <summary>Where the "save replay" button and the run history keep replays (the data folder).</summary>
    public string? ReplayFolder { get; init; }

    internal void Apply()
    {
        if (Online != null) OnlineServices.Current = Online;
        if (History != null) RunHistory.Current = History;
        Core.RunPlan.NextDaily = Daily;
        SaveWave.SaveLoadStatus = ContinueSavedRun;
        RunTicket.Offered = Ticket;
        ReplaySession.DataFolder = ReplayFolder;
    }
}
