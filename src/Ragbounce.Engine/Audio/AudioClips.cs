// AudioClips: the clips sources play, by name.
//
// Notes:
//   The registry is process-wide. The game hands it a loader (its synthesised clips, say); the first
//   look-up that finds the registry empty runs the loader, so a headless run or a test that never asks for
//   a sound makes none. Clips registered before that (made ahead on another thread at start-up) count as
//   loaded. Look-ups and registrations happen on the thread that builds and runs scenes.
namespace Ragbounce.Engine;

/// <summary>The registry of clips sources look up by name.</summary>
public static class AudioClips
{
    static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>Makes the clips the registry starts with; run by the first look-up that finds the registry
    /// empty (see <see cref="EnsureLoaded"/>). Null until the game sets it: the registry then holds only what
    /// is registered by hand.</summary>
    public static Func<IEnumerable<AudioClip>>? Loader { get; set; }

    /// <summary>Every registered clip, after loading them if none is registered yet.</summary>
    public static IEnumerable<AudioClip> All
    {
        get
        {
            EnsureLoaded();
            return Clips.Values;
        }
    }

    /// <summary>
    /// Adds a clip under its <see cref="AudioClip.Name"/>, replacing one of the same name (ordinal case); a
    /// null clip throws <see cref="ArgumentNullException"/>. The registry is one process-wide table, not
    /// locked: register on one thread at a time, before the frames that play the clips. Registering anything
    /// before the first look-up stops <see cref="EnsureLoaded"/> from running the loader.
    /// </summary>
    public static void Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clips[clip.Name] = clip;
    }

    /// <summary>The clip of that name (ordinal, case-sensitive), or null; the first look-up with an empty
    /// registry runs the loader first (allocates), later look-ups allocate nothing. A null name throws
    /// <see cref="ArgumentNullException"/>.</summary>
    public static AudioClip? Get(string name)
    {
        EnsureLoaded();
        return Clips.TryGetValue(name, out var c) ? c : null;
    }

    /// <summary>Runs <see cref="Loader"/> and registers what it makes, unless a clip is registered already
    /// or there is no loader. A window calls it at start-up so that no sound is made in play.</summary>
    public static void EnsureLoaded()
    {
        if (Clips.Count > 0 || Loader is not { } load) return;
        foreach (var c in load()) Register(c);
    }
}
