// Options screen: vibration and sound. This first version applies the stored options to the listener
// volume; the screen itself comes later.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>The options screen's controller.</summary>
public sealed class UIControllManager : Component
{
    /// <summary>The one options controller.</summary>
    public static UIControllManager? inst;

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    // Apply the stored options: sound off mutes the listener.
    public void StartUpdate()
    {
        var engine = EngineLoop.Current;
        if (engine != null) engine.Audio.ListenerVolume = MainSystem.GetSounds() ? 0f : 1f;
    }
}
