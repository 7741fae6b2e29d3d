// SceneManager: scenes registered by name with a builder; loading, asynchronous loading, and objects
// kept across loads.
//
// Notes:
//   A load asked for during a frame happens at the start of the next frame: the old scene's objects are
//   destroyed (except those kept across loads), the builder fills a new scene, and the new scene is
//   activated, so its components are created. An asynchronous load builds the scene at the start of the
//   next frame (progress 0.9) and activates it at the start of the first frame at which loading has
//   finished and AllowSceneActivation is true.
namespace Ragbounce.Engine;

/// <summary>Registers, loads and activates scenes; keeps the objects that survive loads.</summary>
public sealed class SceneManager
{
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly Scene kept = new("KeptAcrossLoads");
    string? pendingLoad;
    SceneLoadOperation? pendingAsync;

    internal SceneManager() => kept.Activate();

    /// <summary>The scene most recently activated, or null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>The scene that holds the objects kept across loads.</summary>
    public Scene KeptScene => kept;

    /// <summary>Raised after a scene has been activated.</summary>
    public event Action<Scene>? SceneLoaded;

    // Register a builder under a scene name (replacing an earlier one).
    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    // Whether a scene of that name is registered.
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The registered scene names.</summary>
    public IEnumerable<string> Names => builders.Keys;

    // Load a scene at the start of the next frame, replacing the active one.
    public void Load(string name)
    {
        RequireRegistered(name);
        pendingLoad = name;
    }

    // Start loading a scene; it activates once loaded and allowed.
    public SceneLoadOperation LoadAsync(string name)
    {
        RequireRegistered(name);
        pendingAsync = new SceneLoadOperation(name);
        return pendingAsync;
    }

    // Load a scene now, outside a frame (start-up and tests).
    public Scene LoadNow(string name)
    {
        RequireRegistered(name);
        var scene = Build(name);
        Activate(scene);
        return scene;
    }

    // Build a scene now without activating it: its objects stay detached and none of its components is
    // created until LoadBuilt activates it, so a start-up may build it on another thread while the main
    // thread opens the window (as long as nothing runs frames meanwhile).
    public Scene BuildNow(string name)
    {
        RequireRegistered(name);
        return Build(name);
    }

    // Activate, now and outside a frame, a scene made by BuildNow, replacing the active one.
    public void LoadBuilt(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.IsLive) throw new ArgumentException($"scene '{scene.Name}' is already live", nameof(scene));
        Activate(scene);
    }

    // Move a root object (and its subtree) into the scene kept across loads.
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == kept) return;
        if (root.Scene == null)
        {
            kept.Add(root);
            return;
        }
        root.Scene.RemoveRoot(root);
        kept.AddRootInternal(root);
        root.SetSceneRecursive(kept);
        root.UpdateState();
    }

    // Every component of type T on running objects of the live scenes, in hierarchy order.
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        Collect(kept, results, includeInactive);
        if (ActiveScene != null) Collect(ActiveScene, results, includeInactive);
        return results;
    }

    // The first component of type T on a running object of the live scenes, or null.
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    // The first object with the name anywhere in the live scenes, or null.
    public SceneObject? Find(string name)
    {
        return FindIn(kept, name) ?? (ActiveScene != null ? FindIn(ActiveScene, name) : null);
    }

    static SceneObject? FindIn(Scene scene, string name)
    {
        foreach (var r in scene.Roots)
        {
            var f = FindBelow(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindBelow(SceneObject o, string name)
    {
        if (string.Equals(o.Name, name, StringComparison.Ordinal) && !o.IsDestroyed) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var f = FindBelow(o.Transform.GetChild(i).SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    static void Collect<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        foreach (var r in scene.Roots) r.GetComponentsInChildren(results, includeInactive);
    }

    void RequireRegistered(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
    }

    Scene Build(string name)
    {
        var scene = new Scene(name);
        builders[name](scene);
        return scene;
    }

    void Activate(Scene scene)
    {
        ActiveScene?.Unload();
        ActiveScene = scene;
        scene.Activate();
        EngineLoop.Current?.Physics.Prepare(scene);
        SceneLoaded?.Invoke(scene);
    }

    // Start of frame: carry out a pending load, build a pending asynchronous load, or activate it.
    internal void ProcessPending()
    {
        if (pendingLoad != null)
        {
            string name = pendingLoad;
            pendingLoad = null;
            Activate(Build(name));
        }
        var op = pendingAsync;
        if (op == null) return;
        if (op.Loaded == null)
        {
            op.Loaded = Build(op.SceneName);
            op.Progress = 0.9f;
            return;
        }
        if (!op.AllowSceneActivation) return;
        pendingAsync = null;
        Activate(op.Loaded);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    internal void UnloadAll()
    {
        ActiveScene?.Unload();
        ActiveScene = null;
        kept.Unload();
    }
}
