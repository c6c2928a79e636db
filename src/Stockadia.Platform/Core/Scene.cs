namespace Stockadia.Platform;

/// <summary>A loaded scene: its root entities. Scenes are built by code registered under a name.</summary>
public sealed class Scene
{
    private readonly List<Entity> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public ListView<Entity> Roots => new(_roots);

    /// <summary>True once the scene has been activated and until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Adds a detached entity tree as a root of this scene (activating it if the scene is loaded).</summary>
    public Entity Add(Entity e)
    {
        if (e.Scene == this && e.Parent == null) return e;
        if (e.Parent != null) e.SetParent(null);
        e.Scene?.RemoveRoot(e);
        AddRootInternal(e);
        e.SetSceneRecursive(this);
        e.RefreshActive();
        return e;
    }

    /// <summary>Creates a new empty root entity in this scene.</summary>
    public Entity CreateEntity(string name) => Add(new Entity(name));

    internal void AddRootInternal(Entity e)
    {
        if (!_roots.Contains(e)) _roots.Add(e);
    }

    internal void RemoveRoot(Entity e) => _roots.Remove(e);

    /// <summary>Makes room for this many more entities at the top of the scene (a wave's drops and effects).</summary>
    public void ReserveRoots(int more) => _roots.EnsureCapacity(_roots.Count + more);

    /// <summary>Every entity of the scene, depth first.</summary>
    public IEnumerable<Entity> AllEntities()
    {
        foreach (var r in _roots.ToArray())
            foreach (var e in r.SelfAndDescendants()) yield return e;
    }

    /// <summary>The first entity with that name anywhere in the scene (active or not).</summary>
    public Entity? Find(string name)
    {
        foreach (var e in AllEntities()) if (e.Name == name) return e;
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var e in AllEntities())
            foreach (var c in e.Components) if (c is T t && c.Stage != LifeStage.Destroyed) list.Add(t);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var e in AllEntities())
            foreach (var c in e.Components) if (c is T t && c.Stage != LifeStage.Destroyed) return t;
        return null;
    }

    public IEnumerable<Entity> WithTag(string tag)
    {
        foreach (var e in AllEntities()) if (e.Tag == tag && e.IsAlive) yield return e;
    }

    public override string ToString() => Name;
}

/// <summary>The progress of an asynchronous scene load, with held activation.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 while loading; 0.9 when loaded but held back; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false, a finished load waits at 0.9 instead of switching.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    internal Scene? Staged;
    internal int FramesLoading;
}
