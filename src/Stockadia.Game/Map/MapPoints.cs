namespace Stockadia.Game.Map;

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
