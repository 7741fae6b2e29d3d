// AudioClip: a mono sound held in memory as float samples.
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
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The clip's name, by which sources find it.</summary>
    public string Name { get; }

    /// <summary>The mono samples, -1 to 1: the array given to the constructor, shared, not a copy.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds (samples over the sample rate); how long <see cref="AudioSource.IsPlaying"/> stays true for a clip played once.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Whatever the audio backend keeps for this clip (its loaded sound).</summary>
    public object? BackendData { get; set; }
}
