// AudioSynth: the small synthesiser that makes every sound of the game at start-up, so no sound
// files ship.
//
// Notes:
//   Each clip is a few voices (sine, square, triangle, noise) with a pitch sweep and an attack/decay
//   envelope, mixed and soft-clipped. Noise comes from a fixed-seed generator, so the clips are the
//   same on every run.
namespace Ragbounce.Engine;

/// <summary>Makes the game's clips from simple voices.</summary>
public static class AudioSynth
{
    /// <summary>The sample rate of synthesised clips.</summary>
    public const int SampleRate = 22050;

    /// <summary>The names of the clips the game uses.</summary>
    public static readonly string[] GameClipNames =
    {
        "bounce", "coin", "pop", "whoosh", "fire", "charge", "shot", "door", "break",
        "reelTick", "reelStop", "medal", "win", "hand", "adJingle",
    };

    static readonly float[] WinNotes = { 523f, 659f, 784f, 1047f }, JingleNotes = { 392f, 523f, 659f, 523f, 784f };

    enum Wave { Sine, Square, Triangle, Noise }

    // Every clip the game needs, named as in GameClipNames.
    public static List<AudioClip> CreateGameClips()
    {
        var list = new List<AudioClip>(GameClipNames.Length);
        list.Add(Make("bounce", 0.35f, b => { b.Tone(Wave.Sine, 0, 0.35f, 180, 520, 0.9f, 0.005f); b.Tone(Wave.Triangle, 0, 0.2f, 90, 200, 0.4f, 0.005f); }));
        list.Add(Make("coin", 0.3f, b => { b.Tone(Wave.Square, 0, 0.08f, 988, 988, 0.35f, 0.002f); b.Tone(Wave.Square, 0.07f, 0.23f, 1319, 1319, 0.35f, 0.002f); }));
        list.Add(Make("pop", 0.15f, b => { b.Tone(Wave.Noise, 0, 0.08f, 0, 0, 0.8f, 0.001f); b.Tone(Wave.Sine, 0, 0.12f, 600, 150, 0.6f, 0.001f); }));
        list.Add(Make("whoosh", 0.5f, b => b.Tone(Wave.Noise, 0, 0.5f, 0, 0, 0.5f, 0.2f)));
        list.Add(Make("fire", 0.7f, b => { b.Tone(Wave.Noise, 0, 0.7f, 0, 0, 0.6f, 0.05f); b.Tone(Wave.Sine, 0, 0.7f, 70, 50, 0.5f, 0.05f); }));
        list.Add(Make("charge", 0.8f, b => b.Tone(Wave.Triangle, 0, 0.8f, 200, 900, 0.5f, 0.3f)));
        list.Add(Make("shot", 0.5f, b => { b.Tone(Wave.Noise, 0, 0.35f, 0, 0, 0.9f, 0.001f); b.Tone(Wave.Sine, 0, 0.5f, 120, 40, 0.9f, 0.001f); }));
        list.Add(Make("door", 0.4f, b => { b.Tone(Wave.Square, 0, 0.4f, 110, 80, 0.3f, 0.01f); b.Tone(Wave.Noise, 0, 0.15f, 0, 0, 0.3f, 0.001f); }));
        list.Add(Make("break", 0.45f, b => { b.Tone(Wave.Noise, 0, 0.45f, 0, 0, 0.9f, 0.001f); b.Tone(Wave.Triangle, 0, 0.2f, 300, 90, 0.5f, 0.001f); }));
        list.Add(Make("reelTick", 0.05f, b => b.Tone(Wave.Square, 0, 0.04f, 1800, 1800, 0.25f, 0.001f)));
        list.Add(Make("reelStop", 0.2f, b => { b.Tone(Wave.Sine, 0, 0.2f, 660, 660, 0.6f, 0.002f); b.Tone(Wave.Noise, 0, 0.03f, 0, 0, 0.3f, 0.001f); }));
        list.Add(Make("medal", 0.9f, b => { b.Tone(Wave.Sine, 0, 0.9f, 1568, 1568, 0.4f, 0.002f); b.Tone(Wave.Sine, 0, 0.9f, 2093, 2093, 0.25f, 0.002f); }));
        list.Add(Make("win", 1.2f, b => Arpeggio(b, WinNotes, 0.15f, 0.6f)));
        list.Add(Make("hand", 0.3f, b => b.Tone(Wave.Triangle, 0, 0.3f, 300, 160, 0.5f, 0.01f)));
        list.Add(Make("adJingle", 1.6f, b => Arpeggio(b, JingleNotes, 0.22f, 0.7f)));
        return list;
    }

    // Add rising notes one after another, each a square over a sine an octave down.
    static void Arpeggio(Builder b, float[] notes, float step, float tail)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? tail : step * 1.5f;
            b.Tone(Wave.Square, i * step, len, notes[i], notes[i], 0.2f, 0.005f);
            b.Tone(Wave.Sine, i * step, len, notes[i] * 0.5f, notes[i] * 0.5f, 0.3f, 0.005f);
        }
    }

    // Synthesise one clip.
    static AudioClip Make(string name, float seconds, Action<Builder> build)
    {
        var b = new Builder(seconds);
        build(b);
        b.Finish();
        return new AudioClip(name, b.Samples, SampleRate);
    }

    sealed class Builder
    {
        public readonly float[] Samples;
        uint noise = 0x1234567u;

        public Builder(float seconds) => Samples = new float[Math.Max(1, (int)(seconds * SampleRate))];

        // Add one voice: from start for length seconds, pitch sweeping from f0 to f1 Hz, exponential decay.
        public void Tone(Wave wave, float start, float length, float f0, float f1, float gain, float attack)
        {
            int s0 = (int)(start * SampleRate);
            int n = (int)(length * SampleRate);
            double phase = 0;
            for (int i = 0; i < n && s0 + i < Samples.Length; i++)
            {
                float t = i / (float)SampleRate;
                float u = i / (float)n;
                float f = f0 + (f1 - f0) * u;
                phase += f / SampleRate;
                float p = (float)(phase - Math.Floor(phase));
                float v = wave switch
                {
                    Wave.Sine => MathF.Sin(p * MathF.Tau),
                    Wave.Square => p < 0.5f ? 1f : -1f,
                    Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                    _ => NextNoise(),
                };
                float env = (t < attack ? t / attack : 1f) * MathF.Exp(-4f * u);
                Samples[s0 + i] += v * env * gain;
            }
        }

        // Soft-clip the mix into -1..1.
        public void Finish()
        {
            for (int i = 0; i < Samples.Length; i++) Samples[i] = MathF.Tanh(Samples[i]);
        }

        // The next white-noise sample, -1 to 1.
        float NextNoise()
        {
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            return (noise >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
