namespace Stockadia.Game.Online;

/// <summary>How a rewarded video ended.</summary>
public enum AdResult
{
    /// <summary>Watched far enough to earn the award.</summary>
    Completed,
    /// <summary>The player closed it before the award was earned.</summary>
    ClosedEarly,
    /// <summary>No video was ready to show.</summary>
    NoFill,
    /// <summary>It could not be shown (no screen to show it on, a client error).</summary>
    Failed,
}

/// <summary>
/// The rewarded-video advertising client. Set up with the installation's advertising id, load an ad,
/// ask whether one is ready, show it; <see cref="Show"/> returns at once and reports how it ended once,
/// on the frame thread.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>Sets the client up; a repeated set-up changes nothing.</summary>
    void Initialize(string placementId, bool testMode);
    bool IsInitialized { get; }
    void Load(string placementId);
    bool IsReady(string placementId);
    void Show(Action<AdResult> done);
}
