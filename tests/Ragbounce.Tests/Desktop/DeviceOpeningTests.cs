// DeviceOpeningTests: frames go on while the audio device opens; what was asked to play meanwhile is
// dropped (one-shots) or started once the device is there (loops still playing), and nothing is started
// when no device turns up.
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Desktop;

public sealed class DeviceOpeningTests : EngineTest
{
    // Three sources playing through a backend that holds them while the opening is under way.
    sealed class Waiting(DeviceOpening opening) : IAudioBackend
    {
        public float ListenerVolume { get; set; } = 1f;

        public void Play(AudioSource source) => opening.Hold(source);

        public void Stop(AudioSource source) => opening.Release(source);

        public void SetVolume(AudioSource source) { }
    }

    static AudioClip Tone(string name) => AudioSynth.Make(name, 0.2f, b => b.Tone(SynthWave.Sine, 0, 0.2f, 440, 440, 0.5f, 0.002f));

    (AudioSource Shot, AudioSource Loop, AudioSource Stopped) Speakers(DeviceOpening opening)
    {
        Engine.Audio = new Waiting(opening);
        AudioSource shot = null!, loop = null!, stopped = null!;
        LoadScene(s =>
        {
            shot = s.Create("shot").AddComponent(new AudioSource { Clip = Tone("shot") });
            loop = s.Create("loop").AddComponent(new AudioSource { Clip = Tone("loop"), Loop = true });
            stopped = s.Create("stopped").AddComponent(new AudioSource { Clip = Tone("stopped"), Loop = true });
        });
        return (shot, loop, stopped);
    }

    [Theory]
    [InlineData(true, "loop")]
    [InlineData(false, "")]
    public void WhatWasAskedForBeforeTheDeviceStartsOnceItIsThere(bool deviceOpens, string started)
    {
        using var gate = new ManualResetEventSlim();
        var opening = new DeviceOpening();
        opening.Begin(() =>
        {
            gate.Wait();
            return deviceOpens;
        });
        var (shot, loop, stopped) = Speakers(opening);
        shot.Play();
        loop.Play();
        stopped.Play();
        // Frames run while the device is still being looked for; nothing waits for it.
        Frames(5);
        stopped.Stop();
        Assert.False(opening.Settled);
        Assert.False(opening.TryFinish(out _));

        gate.Set();
        opening.Wait();
        Assert.True(opening.TryFinish(out bool opened));
        Assert.Equal(deviceOpens, opened);
        Assert.True(opening.Settled);
        Assert.False(opening.TryFinish(out _), "the opening is reported once");
        var played = new List<string>();
        opening.Replay(s => played.Add(s.ClipName));
        Assert.Equal(started, string.Join(",", played));
        // Once settled nothing more is held: the backend plays directly from then on.
        loop.Play();
        played.Clear();
        opening.Replay(s => played.Add(s.ClipName));
        Assert.Empty(played);
    }

    [Fact]
    public void AnOpeningThatFailsIsNoDeviceAndALoopDestroyedMeanwhileStaysSilent()
    {
        var failing = new DeviceOpening();
        failing.Begin(() => throw new InvalidOperationException("no sound server"));
        failing.Wait();
        Assert.True(failing.TryFinish(out bool opened));
        Assert.False(opened);

        using var gate = new ManualResetEventSlim();
        var opening = new DeviceOpening();
        opening.Begin(() => gate.Wait(TimeSpan.FromSeconds(10)));
        var (_, loop, _) = Speakers(opening);
        loop.Play();
        // The loop's object goes before the device comes.
        SceneObject.Destroy(loop.SceneObject);
        Frames(2);
        gate.Set();
        opening.Wait();
        Assert.True(opening.TryFinish(out opened));
        Assert.True(opened);
        var played = new List<string>();
        opening.Replay(s => played.Add(s.ClipName));
        Assert.Empty(played);
    }
}
