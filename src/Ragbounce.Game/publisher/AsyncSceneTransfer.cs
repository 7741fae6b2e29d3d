// AsyncSceneTransfer: loads the next scene in the background and holds its activation until Transfer().
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>Loads a scene with held activation.</summary>
public sealed class AsyncSceneTransfer : Component
{
    /// <summary>The scene to load (authored).</summary>
    public string sceneName = "SampleScene";

    SceneLoadOperation? asyncOp;

    /// <summary>The load, once started.</summary>
    public SceneLoadOperation? Operation => asyncOp;

    /// <summary>Starts: begin the load, replacing the current scenes when it activates; activation held.</summary>
    protected override void Start()
    {
        var engine = EngineLoop.Current;
        if (engine == null || string.IsNullOrEmpty(sceneName)) return;
        asyncOp = engine.Scenes.LoadAsync(sceneName);
        asyncOp.AllowSceneActivation = false;
    }

    // Let the loaded scene activate (as soon as it has finished loading).
    public void Transfer()
    {
        if (asyncOp != null) asyncOp.AllowSceneActivation = true;
    }
}
