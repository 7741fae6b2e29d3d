// AudioTests: the synthesised clips, and sources that play, stop and loop on game time with no device.
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Rendering;

public sealed class AudioTests : EngineTest
{
    sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<string> Calls = new();

        public float ListenerVolume { get; set; } = 1f;

        public void Play(AudioSource source) => Calls.Add("play " + source.ClipName + (source.Loop ? " looping" : ""));

        public void Stop(AudioSource source) => Calls.Add("stop " + source.ClipName);

        public void SetVolume(AudioSource source) => Calls.Add("volume " + source.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void EveryGameClipIsMadeAudibleAndInRange()
    {
        var clips = AudioSynth.CreateGameClips();
        Assert.Equal(AudioSynth.GameClipNames, clips.Select(c => c.Name).ToArray());
        foreach (var c in clips)
        {
            Assert.True(c.Length > 0.02f, c.Name);
            float peak = c.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.05f, 1f);
        }
    }

    [Fact]
    public void ClipsAreTheSameOnEveryRun()
    {
        var a = AudioSynth.CreateGameClips();
        var b = AudioSynth.CreateGameClips();
        for (int i = 0; i < a.Count; i++) Assert.Equal(a[i].Samples, b[i].Samples);
    }

    AudioSource Build(RecordingAudio audio, bool loop)
    {
        AudioClips.EnsureGameClips();
        Engine.Audio = audio;
        AudioSource? src = null;
        LoadScene(s => src = s.Create("speaker").AddComponent(new AudioSource { ClipName = "coin", Loop = loop }));
        return src!;
    }

    [Fact]
    public void SourcePlaysForTheClipsLengthOfGameTime()
    {
        var audio = new RecordingAudio();
        var src = Build(audio, loop: false);
        src.Play();
        Assert.True(src.IsPlaying);
        Frames(30);
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { "play coin" }, audio.Calls);
    }

    [Fact]
    public void LoopingSourcePlaysUntilStoppedAndDeactivationStopsIt()
    {
        var audio = new RecordingAudio();
        var src = Build(audio, loop: true);
        src.Play();
        Frames(120);
        Assert.True(src.IsPlaying);
        src.Volume = 0.5f;
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { "play coin looping", "volume 0.5", "stop coin" }, audio.Calls);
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
        var pop = AudioClips.Get("pop")!;
        src.Play();
        Frames(5);
        src.PlayOneShot(pop);
        Assert.True(src.IsPlaying);
        Assert.Same(AudioClips.Get("coin"), src.Clip);
        Assert.Equal(loop, src.Loop);
        Frames((int)MathF.Ceiling(pop.Length * 60f) + 2);
        Assert.False(src.IsPlaying);
        src.Play();
        Frames(120);
        Assert.Equal(loop, src.IsPlaying);
        string looping = loop ? " looping" : "";
        Assert.Equal(new[] { "play coin" + looping, "play pop", "play coin" + looping }, audio.Calls);
    }
}
