// AudioClips: the clips of the game, by name.
namespace Ragbounce.Engine;

/// <summary>The registry of clips sources look up by name.</summary>
public static class AudioClips
{
    static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>Every registered clip (the game's clips are made first when the registry is empty); a live view, so register nothing while enumerating it.</summary>
    public static IEnumerable<AudioClip> All
    {
        get
        {
            EnsureGameClips();
            return Clips.Values;
        }
    }

    /// <summary>
    /// Adds a clip under its <see cref="AudioClip.Name"/>, replacing one of the same name (ordinal case).
    /// The registry is one process-wide table, not locked: register on one thread at a time, before the
    /// frames that play the clips (the window registers the clips made beside its opening). Registering
    /// anything before the first look-up stops <see cref="EnsureGameClips"/> from making the game's clips.
    /// </summary>
    public static void Register(AudioClip clip) => Clips[clip.Name] = clip;

    /// <summary>
    /// The clip registered under a name (ordinal, case-sensitive), or null when there is none. The first
    /// look-up in a process with an empty registry synthesises every game clip first (allocates);
    /// later look-ups allocate nothing. A null name throws <see cref="ArgumentNullException"/>.
    /// </summary>
    public static AudioClip? Get(string name)
    {
        EnsureGameClips();
        return Clips.TryGetValue(name, out var c) ? c : null;
    }

    /// <summary>
    /// Synthesises and registers every clip the game plays when the registry is still empty; does nothing
    /// once any clip is registered (so clips registered first are never topped up). Not thread-safe.
    /// </summary>
    public static void EnsureGameClips()
    {
        if (Clips.Count > 0) return;
        foreach (var c in AudioSynth.CreateGameClips()) Register(c);
    }
}
