// AudioTests: a synthesised clip, and sources that play, stop and loop on game time with no device.
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Rendering;

public sealed class AudioTests : EngineTest
{
    /// <summary>
    /// Writes each source call down as text in the order it came, so a test can compare the whole
    /// sequence and an extra, missing or swapped call fails it. ListenerVolume is only stored,
    /// never logged.
    /// </summary>
    sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<string> Calls = new();

        public float ListenerVolume { get; set; } = 1f;

        public void Play(AudioSource source) => Calls.Add("play " + source.ClipName + (source.Loop ? " looping" : ""));

        public void Stop(AudioSource source) => Calls.Add("stop " + source.ClipName);

        /// <summary>
        /// The invariant culture keeps the decimal point, so 0.5 reads "volume 0.5" on a machine
        /// that writes decimals with a comma.
        /// </summary>
        public void SetVolume(AudioSource source) => Calls.Add("volume " + source.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // A clip of two loud voices (their sum passes full scale) and a noise voice.
    static AudioClip Loud() => AudioSynth.Make("tone", 0.3f, b =>
    {
        b.Tone(SynthWave.Square, 0, 0.3f, 440, 440, 1.5f, 0.002f);
        b.Tone(SynthWave.Sine, 0.05f, 0.2f, 220, 880, 1.5f, 0.002f);
        b.Tone(SynthWave.Noise, 0, 0.1f, 0, 0, 0.5f, 0.001f);
    });

    [Fact]
    public void SynthesisedClipIsSoftClippedAndTheSameOnEveryRun()
    {
        var a = Loud();
        Assert.Equal(AudioSynth.SampleRate, a.SampleRate);
        Assert.Equal((int)(0.3f * AudioSynth.SampleRate), a.Samples.Length);
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
        // The range check alone would pass for a quiet clip; a peak above 0.9 shows the voices
        // were limited near full scale.
        Assert.True(a.Samples.Max(MathF.Abs) > 0.9f, "the loud voices should reach near full scale");
        // The second clip is synthesised from scratch, so its noise voice has to repeat sample for
        // sample.
        Assert.Equal(a.Samples, Loud().Samples);
    }

    AudioSource Build(RecordingAudio audio, bool loop)
    {
        // The recorder goes in before the scene loads and before any Play, so it hears every call
        // of the source.
        Engine.Audio = audio;
        AudioSource? src = null;
        LoadScene(s => src = s.Create("speaker").AddComponent(new AudioSource { Clip = Loud(), Loop = loop }));
        return src!;
    }

    [Fact]
    public void SourcePlaysForTheClipsLengthOfGameTime()
    {
        var audio = new RecordingAudio();
        var src = Build(audio, loop: false);
        src.Play();
        Assert.True(src.IsPlaying);
        // The 0.3 s clip lasts 18 frames at 60 a second, so 30 frames run past its end. The log
        // then holds no stop: a clip that runs out is not reported to the backend as one.
        Frames(30);
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { "play tone" }, audio.Calls);
    }

    [Fact]
    public void LoopingSourcePlaysUntilStoppedAndDeactivationStopsIt()
    {
        var audio = new RecordingAudio();
        var src = Build(audio, loop: true);
        src.Play();
        // Two seconds are more than six lengths of the clip, so only looping can keep it playing.
        Frames(120);
        Assert.True(src.IsPlaying);
        src.Volume = 0.5f;
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { "play tone looping", "volume 0.5", "stop tone" }, audio.Calls);
    }

    [Fact]
    public void ListenerVolumeReachesTheBackendClamped()
    {
        var audio = new RecordingAudio();
        Engine.Audio = audio;
        AudioListener.Volume = 3f;
        Assert.Equal(1f, audio.ListenerVolume);
        AudioListener.Volume = 0f;
        Assert.Equal(0f, AudioListener.Volume);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AOneShotPlaysOnceThenTheSourceIsQuietUntilPlayedAgain(bool loop)
    {
        var audio = new RecordingAudio();
        var src = Build(audio, loop);
        var pop = AudioSynth.Make("pop", 0.1f, b => b.Tone(SynthWave.Sine, 0, 0.1f, 660, 660, 1f, 0.002f));
        src.Play();
        // Five frames are about 0.08 s, so the 0.3 s tone is still sounding when the one-shot
        // takes over.
        Frames(5);
        src.PlayOneShot(pop);
        Assert.True(src.IsPlaying);
        Assert.Equal("tone", src.Clip?.Name);
        Assert.Equal(loop, src.Loop);
        // The 0.1 s pop takes 6 frames, and 2 more step clear of the boundary. The source must
        // then be quiet even when Loop is true, as the interrupted tone does not resume.
        Frames((int)MathF.Ceiling(pop.Length * 60f) + 2);
        Assert.False(src.IsPlaying);
        src.Play();
        Frames(120);
        Assert.Equal(loop, src.IsPlaying);
        string looping = loop ? " looping" : "";
        // The backend sees the pop without looping although the source's own Loop still reads
        // true, and it gets no stop between the clips.
        Assert.Equal(new[] { "play tone" + looping, "play pop", "play tone" + looping }, audio.Calls);
    }
}
