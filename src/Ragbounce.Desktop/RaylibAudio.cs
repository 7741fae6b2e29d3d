// RaylibAudio: plays the engine's audio sources through raylib's audio device.
//
// Notes:
//   Machines without an audio device (servers, CI) are normal: the device check fails once, one info
//   line says so, and every call after that does nothing. raylib's own logging is silenced for the
//   attempt so it prints nothing of its own.
//   Each clip becomes one raylib sound; each source plays through its own alias of it, so two sources
//   can play the same clip at once. Looping sources are restarted by Update when they run out.
//   The listener volume is applied to each game voice rather than to raylib's master volume, so the
//   audio ad's jingle (its own voice) is not faded along with the game's sounds.
//   The device opens on a thread of its own (BeginOpen: finding that there is none can take a fifth of a
//   second), and the frames do not wait for it: until Update, on the frame thread, sees it open, a sound
//   asked for is not played. A one-shot asked for meanwhile is dropped (played late it would no longer
//   match what it marked); a looping source still playing when the device comes starts then.
using Raylib_cs;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>The raylib implementation of the engine's audio backend.</summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public Sound Sound;
        public AudioClip? Clip;
        public AudioSource? Source;
    }

    readonly Dictionary<AudioClip, Sound> sounds = new(32);
    readonly List<AudioSource> looping = new(16);
    readonly List<Voice> voices = new(64);
    readonly AudioAdPlayer jingle = new();
    float listener = 1f;
    readonly DeviceOpening opening = new();

    /// <summary>Whether a device is open.</summary>
    public bool Ready { get; private set; }

    /// <inheritdoc/>
    public float ListenerVolume
    {
        get => listener;
        set
        {
            listener = Math.Clamp(value, 0f, 1f);
            if (!Ready) return;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.Clip != null && v.Source != null) Raylib.SetSoundVolume(v.Sound, v.Source.Volume * listener);
            }
        }
    }

    /// <summary>Whether the device's opening has finished (open or found missing) and Update has taken it in.</summary>
    public bool Settled => opening.Settled;

    // Start opening the device on a thread of its own; Update takes it in once it is done.
    public void BeginOpen() => opening.Begin(OpenDevice);

    // Open the audio device, or note once that there is none; whether it opened.
    bool OpenDevice()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // The sound libraries below raylib complain on standard error when there is no card; the one
        // line that matters is ours.
        using (QuietStandardError.Begin()) Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            Log.Info("audio: no output device; the game runs silent");
            return false;
        }
        Raylib.SetMasterVolume(1f);
        jingle.Load();
        return true;
    }

    // Take in a finished opening: from now on sounds play (when the device opened), and the looping
    // sources asked for meanwhile start.
    void Settle()
    {
        if (!opening.TryFinish(out bool ready)) return;
        Ready = ready;
        StartupProfile.Mark("audio");
        if (ready) opening.Replay(Play);
    }

    /// <inheritdoc/>
    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        if (!Ready)
        {
            opening.Hold(source);
            return;
        }
        var voice = VoiceOf(source);
        if (voice.Clip != source.Clip)
        {
            if (voice.Clip != null) Raylib.UnloadSoundAlias(voice.Sound);
            voice.Sound = Raylib.LoadSoundAlias(SoundOf(source.Clip));
            voice.Clip = source.Clip;
        }
        Raylib.SetSoundVolume(voice.Sound, source.Volume * listener);
        Raylib.PlaySound(voice.Sound);
        // A play without the loop flag (a one-shot through a looping source) ends the loop: left in the list,
        // Update would start the voice, now holding the one-shot's clip, again and again.
        if (!source.Loop) looping.Remove(source);
        else if (!looping.Contains(source)) looping.Add(source);
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
        looping.Remove(source);
        opening.Release(source);
        if (!Ready || source.BackendData is not Voice voice || voice.Clip == null) return;
        Raylib.StopSound(voice.Sound);
    }

    /// <inheritdoc/>
    public void SetVolume(AudioSource source)
    {
        if (!Ready || source.BackendData is not Voice voice || voice.Clip == null) return;
        Raylib.SetSoundVolume(voice.Sound, source.Volume * listener);
    }

    // Restart looping sources whose sound ran out and follow the audio ad; the host calls this once a frame.
    public void Update()
    {
        if (!Ready) Settle();
        if (!Ready) return;
        jingle.Update();
        for (int i = looping.Count - 1; i >= 0; i--)
        {
            var s = looping[i];
            if (!s.IsPlaying || !s.Loop || s.IsDestroyed)
            {
                looping.RemoveAt(i);
                continue;
            }
            if (s.BackendData is Voice v && v.Clip != null && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    // The source's voice, made on first use.
    Voice VoiceOf(AudioSource source)
    {
        if (source.BackendData is Voice v) return v;
        v = new Voice { Source = source };
        source.BackendData = v;
        voices.Add(v);
        return v;
    }

    // The clip's raylib sound, loaded on first use.
    Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            s = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return s;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        // The device's thread is let finish first: closing under it would race its opening.
        opening.Wait();
        Settle();
        if (!Ready) return;
        jingle.Dispose();
        foreach (var v in voices)
            if (v.Clip != null) Raylib.UnloadSoundAlias(v.Sound);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
