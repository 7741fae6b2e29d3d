// Prefab: a named factory that builds a fresh object tree, the stand-in for copying an authored template.
namespace Ragbounce.Engine;

/// <summary>A named template: each instantiation runs the build function again for a fresh copy of the object tree, so it
/// allocates (pools instantiate at load, not in play). Frame thread, unless the copy stays detached.</summary>
public sealed class Prefab
{
    readonly Func<SceneObject> build;

    /// <summary>A prefab from a function that returns a new, detached object tree (no parent, no scene) each time it is
    /// called; the function is kept and called on every instantiation. Neither argument is checked for null.</summary>
    public Prefab(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>The template's name, used in error messages; the copies are named by the build function.</summary>
    public string Name { get; }

    /// <summary>Builds a copy as the last root of the active scene, at the template's own pose; it runs at once if that
    /// scene is live. With no running engine or no active scene the copy is returned detached. Throws as
    /// <see cref="BuildDetached"/> does.</summary>
    public SceneObject Instantiate()
    {
        var obj = BuildDetached();
        var scene = EngineLoop.Current?.Scenes.ActiveScene;
        scene?.Add(obj);
        return obj;
    }

    /// <summary>Builds a copy as the last child of <paramref name="parent"/> (must not be null), keeping the template's
    /// local pose; it runs at once if the parent runs.</summary>
    public SceneObject Instantiate(Transform parent)
    {
        var obj = BuildDetached();
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>Builds a copy that belongs to no scene yet (none of its components is created); throws
    /// <see cref="InvalidOperationException"/> if the build function returned an object with a parent or a scene.</summary>
    public SceneObject BuildDetached()
    {
        var obj = build();
        if (obj.Scene != null || obj.Transform.Parent != null)
            throw new InvalidOperationException($"prefab '{Name}' must build a detached object");
        return obj;
    }
}
