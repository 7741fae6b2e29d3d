// SceneLoadOperation: the progress of an asynchronous scene load with held activation.
namespace Ragbounce.Engine;

/// <summary>An asynchronous load: progress reaches 0.9 when loaded, and 1 when the scene has been activated.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>0 until loaded, 0.9 while loaded and waiting for activation, 1 when activated.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the scene may activate once loaded; while false, the load stops at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True once the scene has been activated.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Raised on the main thread when the scene has been activated.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal Scene? Loaded { get; set; }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
