// AudioSynth: a small synthesiser that makes clips in code from a few voices, so a game can ship
// without sound files.
//
// Notes:
//   A clip is a few voices (sine, square, triangle, noise), each with a pitch sweep and an attack/decay
//   envelope, mixed and soft-clipped. Noise comes from a generator seeded the same for every clip, so a
//   clip is the same on every run. Nothing here is shared between calls: clips may be made on any thread.
namespace Ragbounce.Engine;

/// <summary>The waveform of one synthesiser voice.</summary>
public enum SynthWave
{
    /// <summary>A pure tone.</summary>
    Sine,

    /// <summary>A hollow, buzzing tone: +1 for the first half of each period, −1 for the second.</summary>
    Square,

    /// <summary>A soft tone between a sine and a square.</summary>
    Triangle,

    /// <summary>White noise; the voice's pitch is ignored.</summary>
    Noise,
}

/// <summary>Makes mono clips from simple voices at <see cref="SampleRate"/>.</summary>
public static class AudioSynth
{
    /// <summary>The sample rate of synthesised clips, in samples per second.</summary>
    public const int SampleRate = 22050;

    /// <summary>Makes one clip of the given length in seconds: <paramref name="build"/> adds its voices to
    /// the builder, and the mix is then soft-clipped into −1 to 1. Allocates the clip's samples; call it
    /// while loading, from any thread.</summary>
    public static AudioClip Make(string name, float seconds, Action<ClipBuilder> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return new AudioClip(name, Synthesise(seconds, build), SampleRate);
    }

    /// <summary>The clip <see cref="Make"/> would make, of the same length, its samples synthesised at their
    /// first read (a run that never plays it never makes them).</summary>
    public static AudioClip MakeLazy(string name, float seconds, Action<ClipBuilder> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return new AudioClip(name, ClipBuilder.SampleCount(seconds), SampleRate, () => Synthesise(seconds, build));
    }

    // Mix a clip's voices into its samples.
    static float[] Synthesise(float seconds, Action<ClipBuilder> build)
    {
        var b = new ClipBuilder(seconds);
        build(b);
        b.Finish();
        return b.Samples;
    }
}

/// <summary>The mix of one clip being made by <see cref="AudioSynth.Make"/>; voices add into it. Valid only
/// inside the call that was handed it.</summary>
public sealed class ClipBuilder
{
    internal readonly float[] Samples;
    uint noise = 0x1234567u;

    // An empty mix of the given length in seconds (at least one sample).
    internal ClipBuilder(float seconds) => Samples = new float[SampleCount(seconds)];

    // The number of samples of a clip that long.
    internal static int SampleCount(float seconds) => Math.Max(1, (int)(seconds * AudioSynth.SampleRate));

    /// <summary>Adds one voice from <paramref name="start"/> for <paramref name="length"/> seconds (cut at the
    /// clip's end), its pitch sweeping linearly from <paramref name="f0"/> to <paramref name="f1"/> Hz, at
    /// <paramref name="gain"/> (1 is full scale), rising over <paramref name="attack"/> seconds and then
    /// decaying exponentially to about 2 % by its end.</summary>
    public void Tone(SynthWave wave, float start, float length, float f0, float f1, float gain, float attack)
    {
        int s0 = (int)(start * AudioSynth.SampleRate);
        int n = (int)(length * AudioSynth.SampleRate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < Samples.Length; i++)
        {
            float t = i / (float)AudioSynth.SampleRate;
            float u = i / (float)n;
            float f = f0 + (f1 - f0) * u;
            phase += f / AudioSynth.SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                SynthWave.Sine => MathF.Sin(p * MathF.Tau),
                SynthWave.Square => p < 0.5f ? 1f : -1f,
                SynthWave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                _ => NextNoise(),
            };
            float env = (t < attack ? t / attack : 1f) * MathF.Exp(-4f * u);
            Samples[s0 + i] += v * env * gain;
        }
    }

    // Soft-clip the mix into -1..1.
    internal void Finish()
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
