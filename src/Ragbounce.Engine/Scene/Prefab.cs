// Prefab: a named factory that builds a fresh object tree, the stand-in for copying an authored template.
namespace Ragbounce.Engine;

/// <summary>A named template: each instantiation builds a fresh copy of the object tree.</summary>
public sealed class Prefab
{
    readonly Func<SceneObject> build;

    // Make a prefab from a function that returns a new, detached object tree each time it is called.
    public Prefab(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>The template's name; copies are named after it.</summary>
    public string Name { get; }

    // Build a copy as a root of the active scene, at the template's own pose.
    public SceneObject Instantiate()
    {
        var obj = BuildDetached();
        var scene = EngineLoop.Current?.Scenes.ActiveScene;
        scene?.Add(obj);
        return obj;
    }

    // Build a copy under a parent, keeping the template's local pose.
    public SceneObject Instantiate(Transform parent)
    {
        var obj = BuildDetached();
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    // Build a copy that belongs to no scene yet.
    public SceneObject BuildDetached()
    {
        var obj = build();
        if (obj.Scene != null || obj.Transform.Parent != null)
            throw new InvalidOperationException($"prefab '{Name}' must build a detached object");
        return obj;
    }
}
