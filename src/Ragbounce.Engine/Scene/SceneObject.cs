// SceneObject: a node of the scene hierarchy with a transform, a tag, a layer, an active flag and components.
//
// Notes:
//   An object created with no parent is detached: it belongs to no scene and none of its components
//   has been created yet. Attaching it (Scene.Add, or SetParent under an object of a scene) lets its
//   components be created once the scene is live. This is what lets a scene builder or a prefab set
//   every field of a component before the component's Awake runs.
//   "Running" means: in a live scene, active in the hierarchy and not destroyed. Only running objects
//   receive lifecycle calls; see Component for the order.
namespace Ragbounce.Engine;

/// <summary>A node of the scene hierarchy: name, tag, layer (0–31), active flag, transform and components.</summary>
public sealed class SceneObject
{
    /// <summary>The tag every object starts with.</summary>
    public const string Untagged = "Untagged";

    readonly List<Component> components = new();
    Scene? scene;
    int layer;
    bool activeSelf = true;
    bool activeInHierarchy = true;
    internal bool running;
    internal bool destroyed;
    internal bool destroyQueued;

    // Create an object, detached, or as the last child of a parent (keeping the parent's scene).
    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" unless set).</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The scene this object belongs to, or null while detached.</summary>
    public Scene? Scene => scene;

    /// <summary>The object's layer, 0–31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
            if (layer == value) return;
            layer = value;
            EngineLoop.Current?.Physics.LayersChanged(this);
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    // Whether the tag equals the given text.
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    // End the timed routines and cancel the delayed calls of every component on this object and on every
    // object below it, active or not (what was set going for one run of a level must not reach the next).
    public void EndRoutinesAndCalls()
    {
        var loop = EngineLoop.Current;
        if (loop == null) return;
        loop.Routines.StopUnder(Transform);
        loop.Calls.CancelUnder(Transform);
    }

    // Switch the active flag; children follow through "active in hierarchy".
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        UpdateState();
    }

    // Add a new component of type T.
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    // Add a component built by the caller (fields may already be set); it is created at once if this object is running.
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null) throw new InvalidOperationException($"component {component.GetType().Name} already belongs to '{component.SceneObject.Name}'");
        if (destroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        component.Attach(this);
        components.Add(component);
        if (running) EngineLoop.Require().EnterRunning(component);
        return component;
    }

    // The first component of type T on this object, or null.
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    // Whether this object has a component of type T, and that component.
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    // Every component of type T on this object, appended to results.
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    // The first component of type T on this object or below it, depth first; inactive objects only when asked.
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    // Every component of type T on this object and below it, depth first, appended to results.
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    // The first component of type T on this object or its ancestors, nearest first.
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // Destroy an object and everything below it at the end of the frame (at once when no frame is running).
    public static void Destroy(SceneObject obj)
    {
        if (obj.destroyed || obj.destroyQueued) return;
        var engine = EngineLoop.Current;
        if (engine != null && engine.InFrame && obj.scene != null) { obj.destroyQueued = true; engine.QueueDestroy(obj); }
        else DestroyNow(obj);
    }

    // Destroy a component at the end of the frame (at once when no frame is running).
    public static void Destroy(Component component)
    {
        if (component.destroyed || component.destroyQueued || component.SceneObject == null) return;
        var engine = EngineLoop.Current;
        if (engine != null && engine.InFrame) { component.destroyQueued = true; engine.QueueDestroy(component); }
        else DestroyNow(component);
    }

    // Build a fresh copy of a prefab as a root of the active scene.
    public static SceneObject Instantiate(Prefab prefab) => prefab.Instantiate();

    // Build a fresh copy of a prefab under a parent, keeping the copy's local pose.
    public static SceneObject Instantiate(Prefab prefab, Transform parent) => prefab.Instantiate(parent);

    /// <inheritdoc/>
    public override string ToString() => Name;

    internal static void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        MarkDestroyed(obj);
        obj.UpdateState();
        CallOnDestroy(obj);
        if (obj.Transform.Parent != null) obj.Transform.Parent.ChildList.Remove(obj.Transform);
        else obj.scene?.RemoveRoot(obj);
    }

    internal static void DestroyNow(Component component)
    {
        var owner = component.SceneObject;
        if (component.destroyed || owner == null) return;
        var engine = EngineLoop.Current;
        if (component.enabledCalled) engine?.LeaveRunning(component, true);
        component.destroyed = true;
        engine?.ForgetComponent(component);
        if (component.awakened) SafeCall.Run(component, Hook.OnDestroy);
        owner.components.Remove(component);
    }

    static void MarkDestroyed(SceneObject obj)
    {
        obj.destroyed = true;
        var kids = obj.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) MarkDestroyed(kids[i].SceneObject);
    }

    static void CallOnDestroy(SceneObject obj)
    {
        var engine = EngineLoop.Current;
        var kids = obj.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) CallOnDestroy(kids[i].SceneObject);
        foreach (var c in obj.components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            engine?.ForgetComponent(c);
            if (c.awakened) SafeCall.Run(c, Hook.OnDestroy);
        }
    }

    internal void SetSceneRecursive(Scene? newScene)
    {
        scene = newScene;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.SetSceneRecursive(newScene);
    }

    internal void OnParentChanged() => UpdateState();

    // Recompute "active in hierarchy" and "running" for this subtree and deliver the transitions.
    internal void UpdateState()
    {
        var p = Transform.Parent;
        bool parentActive = p == null || p.SceneObject.activeInHierarchy;
        Apply(parentActive);
    }

    void Apply(bool parentActive)
    {
        bool active = activeSelf && parentActive;
        activeInHierarchy = active;
        bool run = active && !destroyed && scene != null && scene.IsLive;
        if (run != running)
        {
            running = run;
            var engine = EngineLoop.Current;
            if (engine != null)
            {
                if (run) engine.ObjectStarted(this);
                else engine.ObjectStopped(this);
            }
        }
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.Apply(activeInHierarchy);
    }

    internal List<Component> ComponentList => components;
}
