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

/// <summary>Registers, loads and activates scenes; keeps the objects that survive loads (see the notes in this file). One per
/// engine (<see cref="EngineLoop.Scenes"/>). Frame thread only, but for <see cref="BuildNow"/>.</summary>
public sealed class SceneManager
{
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly Scene kept = new("KeptAcrossLoads");
    string? pendingLoad;
    SceneLoadOperation? pendingAsync;

    internal SceneManager() => kept.Activate();

    /// <summary>The scene most recently activated (live), or null before the first load; new prefab copies go here.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>The scene that holds the objects kept across loads: live from the start, never unloaded by a load.</summary>
    public Scene KeptScene => kept;

    /// <summary>Raised on the frame thread after a scene has been activated (its components created and enabled, not yet
    /// started), by every kind of load.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers the builder of scene <paramref name="name"/> (ordinal, case-sensitive), replacing an earlier one.
    /// The builder fills a scene that is not live yet: it creates objects and reads content, and leaves anything
    /// tied to the frame thread to the components' own hooks.</summary>
    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    /// <summary>Whether a builder is registered under <paramref name="name"/>.</summary>
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The registered scene names, in no set order (a live view of the table).</summary>
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Loads scene <paramref name="name"/> at the start of the next frame (phase 1), replacing the active one; a
    /// second call before then replaces the first. Throws <see cref="ArgumentException"/> for a name not registered.</summary>
    public void Load(string name)
    {
        RequireRegistered(name);
        pendingLoad = name;
    }

    /// <summary>Starts loading scene <paramref name="name"/>: built at the start of the next frame, activated at the start
    /// of the first frame after that at which <see cref="SceneLoadOperation.AllowSceneActivation"/> is true. A second
    /// call before it activates replaces it (the first never completes). Throws <see cref="ArgumentException"/>
    /// for a name not registered. Allocates the operation.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        RequireRegistered(name);
        pendingAsync = new SceneLoadOperation(name);
        return pendingAsync;
    }

    /// <summary>Builds and activates scene <paramref name="name"/> now, replacing the active one; for start-up and tests,
    /// outside a frame. Throws <see cref="ArgumentException"/> for a name not registered.</summary>
    public Scene LoadNow(string name)
    {
        RequireRegistered(name);
        var scene = Build(name);
        Activate(scene);
        return scene;
    }

    /// <summary>Builds scene <paramref name="name"/> now without activating it: none of its components is created until
    /// <see cref="LoadBuilt"/> activates it, so a start-up may build it on another thread while the frame thread opens
    /// the window, as long as nothing runs frames meanwhile. Throws <see cref="ArgumentException"/> for a name not
    /// registered.</summary>
    public Scene BuildNow(string name)
    {
        RequireRegistered(name);
        return Build(name);
    }

    /// <summary>Activates, now and outside a frame, on the frame thread, a scene made by <see cref="BuildNow"/>, replacing
    /// the active one. Throws <see cref="ArgumentNullException"/> for null and <see cref="ArgumentException"/> for a
    /// scene already live.</summary>
    public void LoadBuilt(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.IsLive) throw new ArgumentException($"scene '{scene.Name}' is already live", nameof(scene));
        Activate(scene);
    }

    /// <summary>Moves the root of <paramref name="obj"/>'s tree (the whole tree, not only obj) into the scene kept across
    /// loads; a detached tree is added there and starts running. Nothing if it is there already.</summary>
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

    /// <summary>Every component of type T in the kept scene and then the active scene, depth first in hierarchy order;
    /// objects inactive in the hierarchy only with <paramref name="includeInactive"/>. Walks every object and
    /// allocates a new list on each call: not for per-frame use.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        Collect(kept, results, includeInactive);
        if (ActiveScene != null) Collect(ActiveScene, results, includeInactive);
        return results;
    }

    /// <summary>The first component that <see cref="FindObjectsOfType{T}"/> would list, or null; walks and allocates as it does.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The first object named <paramref name="name"/> (ordinal) that is not destroyed, active or not, in the kept scene
    /// and then the active scene, depth first; null when none. Walks every object: cache the result.</summary>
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
