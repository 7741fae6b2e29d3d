// AudioAdPlayer: plays the audio ad's jingle through raylib while an audio ad unit is playing.
//
// Notes:
//   The jingle is its own raylib sound, outside the game's voices, so the fade of the game's sounds
//   (the listener volume) leaves it at full level: that is the point of the fade. Its volume follows the
//   unit's (0 while muted), it pauses with the application and stops when the ad ends.
//   Without an audio device the player is never loaded and every call returns at once, silently.
using Raylib_cs;
using Ragbounce.Platform;

namespace Ragbounce.Desktop;

/// <summary>The raylib voice of the audio ad.</summary>
internal sealed unsafe class AudioAdPlayer : IDisposable
{
    Sound sound;
    bool loaded, playing, paused;
    float volume = -1f;

    // Make the jingle's sound; call once the audio device is open.
    public void Load()
    {
        if (loaded) return;
        var samples = Jingle.Samples();
        fixed (float* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Jingle.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        loaded = true;
    }

    // Start, follow and stop the jingle as the audio ad unit plays; call once a frame.
    public void Update()
    {
        if (!loaded) return;
        var unit = AdTapRouter.PlayingUnit();
        if (unit == null)
        {
            if (playing) Raylib.StopSound(sound);
            playing = paused = false;
            return;
        }
        if (!playing)
        {
            playing = true;
            paused = false;
            volume = -1f;
            Raylib.PlaySound(sound);
        }
        if (unit.JingleVolume != volume)
        {
            volume = unit.JingleVolume;
            Raylib.SetSoundVolume(sound, volume);
        }
        bool pause = Services.AudioAds is LocalAudioAds service && service.Paused;
        if (pause == paused) return;
        paused = pause;
        if (pause) Raylib.PauseSound(sound);
        else Raylib.ResumeSound(sound);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadSound(sound);
        loaded = false;
    }
}
