// AudioClips: the clips of the game, by name.
namespace Ragbounce.Engine;

/// <summary>The registry of clips sources look up by name.</summary>
public static class AudioClips
{
    static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>Every registered clip.</summary>
    public static IEnumerable<AudioClip> All
    {
        get
        {
            EnsureGameClips();
            return Clips.Values;
        }
    }

    // Register a clip under its name (replacing an earlier one).
    public static void Register(AudioClip clip) => Clips[clip.Name] = clip;

    // The clip of that name, or null; the game's clips are made on the first look-up.
    public static AudioClip? Get(string name)
    {
        EnsureGameClips();
        return Clips.TryGetValue(name, out var c) ? c : null;
    }

    // Make and register every clip the game plays, unless that has been done.
    public static void EnsureGameClips()
    {
        if (Clips.Count > 0) return;
        foreach (var c in AudioSynth.CreateGameClips()) Register(c);
    }
}
