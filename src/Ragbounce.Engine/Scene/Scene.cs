// Scene: a named set of root objects that becomes live when the scene manager activates it.
//
// Notes:
//   Builders add objects to a scene that is not live yet; nothing of theirs is created until activation.
//   The scene manager also keeps one scene of its own that is live from the start: the objects kept
//   across loads live there.
namespace Ragbounce.Engine;

/// <summary>A named collection of root scene objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(string name) => Name = name;

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>True once the scene is activated (its objects run) and until it is unloaded.</summary>
    public bool IsLive { get; private set; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    // Add a detached object (and its subtree) as the last root of this scene.
    public SceneObject Add(SceneObject root)
    {
        if (root.Transform.Parent != null) throw new InvalidOperationException($"'{root.Name}' has a parent; only a root can be added to a scene");
        if (root.Scene == this) return root;
        root.Scene?.RemoveRoot(root);
        roots.Add(root);
        root.SetSceneRecursive(this);
        root.UpdateState();
        return root;
    }

    // Make a new empty object as the last root of this scene.
    public SceneObject Create(string name) => Add(new SceneObject(name));

    // The first root with the given name, or null.
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in roots)
            if (!r.IsDestroyed && string.Equals(r.Name, name, StringComparison.Ordinal)) return r;
        return null;
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void AddRootInternal(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void Activate()
    {
        if (IsLive) return;
        IsLive = true;
        // Walk a copy: Awake may add roots, and those are handled when added.
        var snapshot = roots.ToArray();
        foreach (var r in snapshot)
            if (r.Scene == this) r.UpdateState();
    }

    internal void Unload()
    {
        var snapshot = roots.ToArray();
        foreach (var r in snapshot) SceneObject.DestroyNow(r);
        roots.Clear();
        IsLive = false;
    }
}
