using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Map;

/// <summary>
/// The look of a map as a whole: sky colour, ambient light and the sun. The renderer reads the
/// active scene's environment (<see cref="Current"/>) each frame.
/// </summary>
public sealed class MapEnvironment : Component
{
    public static MapEnvironment? Current;

    public Color SkyColor = Color.FromHex("#8fa3b8");
    public Color HorizonColor = Color.FromHex("#c9b79c");
    public Color AmbientColor = new(0.38f, 0.38f, 0.42f);
    public Color SunColor = new(1f, 0.92f, 0.78f);
    /// <summary>Direction the sunlight travels (towards the ground).</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
    public float SunIntensity = 1f;
    /// <summary>Distance at which the haze fully hides the far town.</summary>
    public float FogDistance = 90f;

    protected internal override void Awake() => Current = this;

    protected internal override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}

/// <summary>The named points of the play map that other features hook onto.</summary>
public static class MapPoints
{
    /// <summary>Where the hero is placed at the start; the hero's rig is parented here.</summary>
    public const string HeroStart = "HeroStart";
    /// <summary>The camera rig that follows the hero; its child "Camera" is the view.</summary>
    public const string CameraRig = "CameraRig";
    public const string Camera = "Camera";
    /// <summary>The build grid; its children are the slots, uniquely named.</summary>
    public const string GridDesign = "GridDesign";
    /// <summary>Where placed and restored items live.</summary>
    public const string Items = "Items";
    public const string ZombieCreator = "ZombieCreator";
    public const string SpawnPoints = "SpawnPoints";
    public const string Managers = "Managers";
    public const string UI = "UI";
}
