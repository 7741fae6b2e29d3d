// AudioSource: plays a clip on an object: play, stop, loop, volume.
//
// Notes:
//   Whether a source is playing is kept here on game time (a non-looping clip ends after its length),
//   so game code reads the same answer headless and with no audio device.
namespace Ragbounce.Engine;

/// <summary>Plays one clip at a time, at a volume, once or looping.</summary>
public sealed class AudioSource : Component
{
    float volume = 1f;
    double startedAt = -1;
    AudioClip? oneShot;

    /// <summary>The clip <see cref="Play"/> starts; changing it leaves a sound already playing alone until the next Play.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>The clip's name; setting it looks the clip up in AudioClips (an unknown name logs a warning).</summary>
    public string ClipName
    {
        get => Clip?.Name ?? "";
        set
        {
            Clip = AudioClips.Get(value);
            if (Clip == null) Log.Warning($"audio clip '{value}' not found for '{Name}'");
        }
    }

    /// <summary>Volume, clamped to 0..1 and multiplied by the listener's; a change reaches a sound already playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (IsPlaying) EngineLoop.Current?.Audio.SetVolume(this);
        }
    }

    /// <summary>Whether the clip starts again at its end until <see cref="Stop"/>; set it before <see cref="Play"/>, where the backend reads it.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether the source plays each time it is enabled (its object becoming active included); disabling stops it either way.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Whatever the audio backend keeps for this source.</summary>
    public object? BackendData { get; set; }

    /// <summary>Whether the clip is sounding, reckoned from game time since <see cref="Play"/> rather than asked of the device, so it reads the same headless and with no audio device; a looping source plays until stopped. After <see cref="PlayOneShot"/>, whether the one-shot is.</summary>
    public bool IsPlaying => startedAt >= 0 && (oneShot != null
        ? Time.GameTimeAsDouble - startedAt < oneShot.Length
        : Clip != null && (Loop || Time.GameTimeAsDouble - startedAt < Clip.Length));

    /// <summary>
    /// Starts <see cref="Clip"/> from its beginning, cutting off what this source was playing, and hands it
    /// to the running engine's audio backend. Does nothing when there is no clip or the source is not
    /// active and enabled. From then <see cref="IsPlaying"/> follows game time. Frame thread only.
    /// </summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        oneShot = null;
        startedAt = Time.GameTimeAsDouble;
        EngineLoop.Current?.Audio.Play(this);
    }

    /// <summary>
    /// Plays another clip once, not looping, through this source's one voice (what it was playing stops, a
    /// loop included: the backend sees a play with <see cref="Loop"/> off), then puts <see cref="Clip"/> and
    /// <see cref="Loop"/> back for the next <see cref="Play"/>. <see cref="IsPlaying"/> follows the one-shot:
    /// once it has ended the source is quiet. A null clip, or a source not active and enabled, plays nothing.
    /// </summary>
    public void PlayOneShot(AudioClip clip)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var keep = Clip;
        bool loop = Loop;
        Clip = clip;
        Loop = false;
        Play();
        Clip = keep;
        Loop = loop;
        oneShot = clip;
    }

    /// <summary>Stops the sound and tells the backend; does nothing when the source was never started or is stopped already.</summary>
    public void Stop()
    {
        if (startedAt < 0) return;
        startedAt = -1;
        EngineLoop.Current?.Audio.Stop(this);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();
}
