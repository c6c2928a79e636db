namespace Stockadia.Desktop;

/// <summary>The renderers [First, End) of one model and the box around its parts.</summary>
internal readonly record struct SceneModel(int First, int End, Box Bounds);
