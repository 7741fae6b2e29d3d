// AudioClip: a mono sound held in memory as float samples.
//
// Notes:
//   A clip may be made with its length known and its samples made at their first use (a synthesised
//   clip in a run that never plays it: headless, tests); its length, and so how long a source plays it,
//   is the same either way.
namespace Ragbounce.Engine;

/// <summary>A named mono sound: samples from -1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Wraps samples as a clip. The array is kept, not copied: changing it later changes the sound (and a
    /// backend that has already loaded the clip keeps the old one). A sample rate of zero or less throws
    /// <see cref="ArgumentOutOfRangeException"/>; name and samples are not checked for null.
    /// </summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        Name = name;
        this.samples = samples;
        count = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip of a given number of samples whose samples are made by <paramref name="make"/> at the first
    /// read of <see cref="Samples"/> (once, on any thread); what it makes must be that many samples, else
    /// that read throws <see cref="InvalidOperationException"/>. A count or sample rate of zero or less throws
    /// <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleCount);
        Name = name;
        count = sampleCount;
        SampleRate = sampleRate;
        this.make = make;
    }

    float[]? samples;
    Func<float[]>? make;
    readonly int count;
    readonly Lock gate = new();

    /// <summary>Whether the samples are made (always, for a clip given its samples).</summary>
    public bool SamplesMade => Volatile.Read(ref samples) != null;

    /// <summary>The clip's name, by which sources find it.</summary>
    public string Name { get; }

    /// <summary>The mono samples, -1 to 1: the array given to the constructor, shared, not a copy (or the one
    /// made at this first read).</summary>
    public float[] Samples => Volatile.Read(ref samples) ?? MakeSamples();

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds (samples over the sample rate); how long <see cref="AudioSource.IsPlaying"/> stays true for a clip played once.</summary>
    public float Length => count / (float)SampleRate;

    // Make the samples of a clip made without them, once.
    float[] MakeSamples()
    {
        lock (gate)
        {
            if (samples != null) return samples;
            var made = make!();
            if (made.Length != count) throw new InvalidOperationException($"clip '{Name}': made {made.Length} samples, {count} were promised");
            make = null;
            Volatile.Write(ref samples, made);
            return made;
        }
    }

    /// <summary>Whatever the audio backend keeps for this clip (its loaded sound).</summary>
    public object? BackendData { get; set; }
}
