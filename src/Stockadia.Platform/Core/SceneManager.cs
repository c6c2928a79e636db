namespace Stockadia.Platform;

/// <summary>
/// Scenes registered by name and built by code. Loading replaces every loaded scene (entities marked
/// <see cref="Entity.KeepAcrossLoads"/> move to the kept scene); an asynchronous load builds the scene
/// over frames and can hold its activation back at progress 0.9.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _loading = new();
    private string? _pendingSync;

    internal SceneManager()
    {
        Kept = new Scene("(kept)") { IsLoaded = true };
    }

    /// <summary>The active scene (null before the first load).</summary>
    public Scene? Active { get; private set; }

    /// <summary>The name of the active scene, or the empty text before the first load.</summary>
    public string ActiveName => Active?.Name ?? "";

    /// <summary>Holds the entities kept across loads.</summary>
    public Scene Kept { get; }

    /// <summary>Raised after the active scene changed: (previous, new).</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public IReadOnlyCollection<string> Names => _builders.Keys;

    /// <summary>Registers (or replaces) the code that builds the scene of that name.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads the scene by name, replacing all scenes, at the end of the current frame.</summary>
    public void Load(string name)
    {
        EnsureKnown(name);
        var rt = Runtime.Current;
        if (rt == null || !rt.InFrame) { Activate(Build(name)); return; }
        _pendingSync = name;
    }

    /// <summary>Starts loading the scene in the background; it switches when done and allowed.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        EnsureKnown(name);
        var op = new SceneLoadOperation(name);
        _loading.Add(op);
        return op;
    }

    private void EnsureKnown(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"No scene is registered under the name \"{name}\".", nameof(name));
    }

    private Scene Build(string name)
    {
        var scene = new Scene(name);
        _builders[name](scene);
        return scene;
    }

    /// <summary>Runs at the end of every frame: finishes pending loads.</summary>
    internal void EndOfFrame()
    {
        if (_pendingSync != null)
        {
            var n = _pendingSync;
            _pendingSync = null;
            _loading.Clear();
            Activate(Build(n));
            return;
        }
        for (int i = 0; i < _loading.Count; i++)
        {
            var op = _loading[i];
            op.FramesLoading++;
            if (op.Staged == null)
            {
                // First frame: report some progress; second frame: build the scene (inactive).
                if (op.FramesLoading == 1) { op.Progress = 0.45f; continue; }
                op.Staged = Build(op.SceneName);
                op.Progress = 0.9f;
            }
            if (op.AllowSceneActivation)
            {
                _loading.RemoveAt(i);
                Activate(op.Staged);
                op.Progress = 1f;
                op.IsDone = true;
                // The loads still listed belonged to the replaced scenes' world; drop them.
                foreach (var other in _loading) other.IsDone = true;
                _loading.Clear();
                return;
            }
        }
    }

    private void Activate(Scene scene)
    {
        var previous = Active;
        if (previous != null) Unload(previous);
        Active = scene;
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray()) root.RefreshActive();
        Runtime.Current?.Log.Info($"Scene \"{scene.Name}\" is active.");
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.KeepAcrossLoads) { Kept.Add(root); continue; }
        }
        // Every component is disabled first, then destroyed, as an unload does.
        var roots = scene.Roots.ToArray();
        foreach (var r in roots)
            foreach (var e in r.SelfAndDescendants())
                foreach (var c in e.ComponentList.ToArray()) Lifecycle.Deactivate(c);
        foreach (var r in roots) Lifecycle.DestroyNow(r);
        scene.IsLoaded = false;
        // Copies waiting for reuse belong to the scene's templates: they go with it.
        Runtime.Current?.Pools.Clear();
    }

    internal void UnloadAll()
    {
        if (Active != null) Unload(Active);
        foreach (var r in Kept.Roots.ToArray()) Lifecycle.DestroyNow(r);
        Runtime.Current?.Pools.Clear();
        Active = null;
        _loading.Clear();
        _pendingSync = null;
    }
}
