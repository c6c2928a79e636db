using Stockadia.Platform;

namespace Stockadia.Game.Online;

/// <summary>
/// The rewarded-video client's front. For now it only prepares a video at the start of each wave;
/// showing it and granting the reward come with the advertising work.
/// </summary>
public sealed class VideoAdsSystem : Component
{
    public static VideoAdsSystem? API;

    /// <summary>How many times a video was prepared.</summary>
    public int LoadCount { get; private set; }

    protected override void Awake() => API = this;

    /// <summary>Prepares a rewarded video (the embedded house advertisement needs no download).</summary>
    public void LoadVideo()
    {
        LoadCount++;
        Rt.Log.Debug("Rewarded video prepared.");
    }
}
