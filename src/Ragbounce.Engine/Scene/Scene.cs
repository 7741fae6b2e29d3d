// Scene: a named set of root objects that becomes live when the scene manager activates it.
//
// Notes:
//   Builders add objects to a scene that is not live yet; nothing of theirs is created until activation.
//   The scene manager also keeps one scene of its own that is live from the start: the objects kept
//   across loads live there.
namespace Ragbounce.Engine;

/// <summary>A named collection of root scene objects, made by <see cref="SceneManager"/> (see the notes in this file). A scene
/// that is not live yet may be filled on another thread (a builder); a live one only on the frame thread.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(string name) => Name = name;

    /// <summary>The name it was registered and loaded under.</summary>
    public string Name { get; }

    /// <summary>True once the scene is activated (its objects run) and until it is unloaded.</summary>
    public bool IsLive { get; private set; }

    /// <summary>The root objects in order (destroyed ones leave at once; those queued for the end of the frame are still
    /// listed). A live view: do not add or remove roots while iterating it.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a root object (and its subtree) as the last root of this scene, taking it out of any other scene;
    /// returns it. In a live scene its components are created and enabled inside this call. Throws
    /// <see cref="InvalidOperationException"/> for an object with a parent; adding one already here does nothing.</summary>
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

    /// <summary>Makes a new empty object named <paramref name="name"/> as the last root of this scene and returns it.</summary>
    public SceneObject Create(string name) => Add(new SceneObject(name));

    /// <summary>The first root object (children are not searched) named <paramref name="name"/> (ordinal) that is not destroyed, or null.</summary>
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
