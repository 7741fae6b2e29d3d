// Jingle: the audio ad's sound, synthesised at start-up (no sound file ships with the game).
//
// Notes:
//   Four rising notes of a major arpeggio, each a sine with a soft attack and an exponential decay,
//   mono, 22050 samples per second, peak about 0.5 so it sits under the game's sounds.
namespace Ragbounce.Platform;

/// <summary>The synthesised audio-ad jingle.</summary>
public static class Jingle
{
    /// <summary>Samples per second.</summary>
    public const int SampleRate = 22050;

    static readonly float[] Notes = [523.25f, 659.25f, 783.99f, 1046.5f];
    const float NoteSeconds = 0.28f;
    static float[]? cached;

    /// <summary>The jingle's length in seconds.</summary>
    public static float Seconds => Notes.Length * NoteSeconds + 0.4f;

    // The jingle's mono samples, -1 to 1 (made once).
    public static float[] Samples() => cached ??= Synthesize();

    // Sum the notes into one buffer.
    static float[] Synthesize()
    {
        int total = (int)(Seconds * SampleRate);
        var samples = new float[total];
        for (int n = 0; n < Notes.Length; n++)
        {
            int start = (int)(n * NoteSeconds * SampleRate);
            for (int i = start; i < total; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float attack = MathF.Min(1f, t / 0.01f);
                float decay = MathF.Exp(-t * 4f);
                samples[i] += 0.25f * attack * decay * MathF.Sin(2f * MathF.PI * Notes[n] * t);
            }
        }
        return samples;
    }
}
