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

/// <summary>A node of the scene hierarchy: name, tag, layer (0–31), active flag, transform and components (see the notes in
/// this file for detached and running objects). Not thread-safe: a scene builder may build detached objects on
/// another thread before the scene goes live; everything else is for the frame thread.</summary>
public sealed class SceneObject
{
    /// <summary>The tag every object starts with: "Untagged".</summary>
    public const string Untagged = "Untagged";

    readonly List<Component> components = new();
    Scene? scene;
    int layer;
    bool activeSelf = true;
    bool activeInHierarchy = true;
    internal bool running;
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>Creates an object with an identity local pose: detached when <paramref name="parent"/> is null, otherwise
    /// the parent's last child, in the parent's scene (running at once if the parent runs).</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>The object's name, as given; names need not be unique (lookups by name take the first in hierarchy order).</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" unless set), compared by <see cref="CompareTag"/>.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>The object's transform, made with it and never replaced.</summary>
    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (its root's scene), or null while detached.</summary>
    public Scene? Scene => scene;

    /// <summary>The object's layer, 0–31 (default 0), read by physics masks and the layer collision matrix; children do not
    /// follow. Throws <see cref="ArgumentOutOfRangeException"/> outside 0–31; a change on a running object is seen by
    /// the next physics step.</summary>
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

    /// <summary>The object's own active flag (default true), set by <see cref="SetActive"/>.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the object and all its ancestors are active, whether or not it is in a live scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the object or an ancestor has been destroyed: at the end of the frame that asked for it, or at
    /// once outside a frame. A destroyed object cannot take components and never runs again.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The components in the order they were added, destroyed ones leaving at once (those queued for the end of
    /// the frame are still listed). A live view: do not add or destroy components while iterating it.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Whether <see cref="Tag"/> equals <paramref name="tag"/> exactly (ordinal, case-sensitive).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Ends the timed routines and cancels the delayed calls of every component on this object and every object
    /// below it, active or not (what was set going for one run of a level must not reach the next). Nothing when
    /// no engine is running.</summary>
    public void EndRoutinesAndCalls()
    {
        var loop = EngineLoop.Current;
        if (loop == null) return;
        loop.Routines.StopUnder(Transform);
        loop.Calls.CancelUnder(Transform);
    }

    /// <summary>Switches the active flag; children follow through <see cref="ActiveInHierarchy"/>. In a live scene the
    /// OnEnable/OnDisable calls (and, on first activation, Awake) of the whole subtree run inside this call, and
    /// deactivation ends the subtree's routines. The same value again does nothing.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        UpdateState();
    }

    /// <summary>Adds a new component of type T, with the rules of the other overload.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component built by the caller, whose fields may already be set; it is created (Awake, OnEnable) inside
    /// this call if the object is running, else when it first runs, and starts at the next start point. Throws
    /// <see cref="InvalidOperationException"/> if the component already belongs to an object or this object is
    /// destroyed.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null) throw new InvalidOperationException($"component {component.GetType().Name} already belongs to '{component.SceneObject.Name}'");
        if (destroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        component.Attach(this);
        components.Add(component);
        if (running) EngineLoop.Require().EnterRunning(component);
        return component;
    }

    /// <summary>The first component of type T on this object that is not destroyed, or null; a linear search that
    /// allocates nothing.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>Whether this object has a component of type T that is not destroyed; <paramref name="component"/> is that
    /// component, or null when false.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>Appends every component of type T on this object that is not destroyed to <paramref name="results"/> (not
    /// cleared first); allocates only when the list grows.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or below it, depth first in child order; objects inactive in
    /// the hierarchy (and everything below them) are skipped unless <paramref name="includeInactive"/>.</summary>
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

    /// <summary>Appends every component of type T on this object and below it, depth first in child order, to
    /// <paramref name="results"/> (not cleared first), with the rule of <see cref="GetComponentInChildren{T}"/> for
    /// inactive objects.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors, nearest first, active or not.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys an object and everything below it: during a frame, at its end (phase 9; until then it still runs
    /// and <see cref="IsDestroyed"/> is false); outside a frame, or for an object in no scene, at once. OnDisable reaches the
    /// subtree's running components, then OnDestroy the created ones, children before parents; routines and delayed
    /// calls end, and the object leaves its parent or scene. A second call does
    /// nothing. Must not be null.</summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj.destroyed || obj.destroyQueued) return;
        var engine = EngineLoop.Current;
        if (engine != null && engine.InFrame && obj.scene != null) { obj.destroyQueued = true; engine.QueueDestroy(obj); }
        else DestroyNow(obj);
    }

    /// <summary>Destroys one component: during a frame at its end, otherwise at once (OnDisable, then OnDestroy if it was
    /// created; it leaves <see cref="Components"/>). Its routines stop and its delayed calls are dropped. A second
    /// call, or a component never attached, does nothing.</summary>
    public static void Destroy(Component component)
    {
        if (component.destroyed || component.destroyQueued || component.SceneObject == null) return;
        var engine = EngineLoop.Current;
        if (engine != null && engine.InFrame) { component.destroyQueued = true; engine.QueueDestroy(component); }
        else DestroyNow(component);
    }

    /// <summary>Builds a fresh copy of a prefab as a root of the active scene (see <see cref="Prefab.Instantiate()"/>).</summary>
    public static SceneObject Instantiate(Prefab prefab) => prefab.Instantiate();

    /// <summary>Builds a fresh copy of a prefab as the last child of <paramref name="parent"/>, keeping the copy's local pose
    /// (see <see cref="Prefab.Instantiate(Transform)"/>).</summary>
    public static SceneObject Instantiate(Prefab prefab, Transform parent) => prefab.Instantiate(parent);

    /// <summary>The object's <see cref="Name"/>.</summary>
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
