// SceneLoadOperation: the progress of an asynchronous scene load with held activation.
namespace Ragbounce.Engine;

/// <summary>An asynchronous load started by <see cref="SceneManager.LoadAsync"/>: progress reaches 0.9 when the scene has been
/// built (at the start of the next frame), and 1 when it has been activated. Frame thread only.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>0 until loaded, 0.9 while loaded and waiting for activation, 1 when activated.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the scene may activate once loaded (default true); while false, the load waits at 0.9, and setting it
    /// true lets it activate at the start of the next frame.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True once the scene has been activated.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Raised on the frame thread, at the start of the frame that activated the scene, after
    /// <see cref="SceneManager.SceneLoaded"/>.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal Scene? Loaded { get; set; }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
