// AudioListener: the global volume of everything the game plays.
namespace Ragbounce.Engine;

/// <summary>The listener's volume (0 mutes the game).</summary>
public static class AudioListener
{
    /// <summary>The running engine's listener volume, clamped to 0..1, which multiplies every source's; with no engine running it reads 1 and a set is dropped.</summary>
    public static float Volume
    {
        get => EngineLoop.Current?.Audio.ListenerVolume ?? 1f;
        set
        {
            var engine = EngineLoop.Current;
            if (engine != null) engine.Audio.ListenerVolume = Math.Clamp(value, 0f, 1f);
        }
    }
}
