// LocalAudioAdsTests: the local audio-ad service: start-up, availability, the game-sound fade, pause, the key.
using Ragbounce.Engine;
using Ragbounce.Platform;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Platform;

public sealed class LocalAudioAdsTests : EngineTest
{
    const string Key = "0123abcd-4567-89ef-0123-456789abcdef";

    [Fact]
    public void AdPlaysWithGameSoundFadedAndGivesTheVolumeBack()
    {
        var audio = new LocalAudioAds(0.5, 1, 5);
        audio.Initialize(Key);
        var unit = (LocalAudioAdUnit)audio.CreateAudioLogoAdUnit();
        unit.FadeGameSoundWhilePlaying(0.1f);
        Engine.Audio.ListenerVolume = 0.8f;
        audio.Pump(1.4);
        Assert.True(audio.IsInitialized);
        Assert.False(unit.IsAdAvailable());
        audio.Pump(1.5);
        Assert.True(unit.IsAdAvailable());
        unit.Show();
        Assert.True(unit.IsPlaying && unit.ButtonVisible);
        Assert.Equal(0.08f, Engine.Audio.ListenerVolume, 4);
        audio.Pump(6.6);
        Assert.False(unit.IsPlaying);
        Assert.Equal(0.8f, Engine.Audio.ListenerVolume, 4);
        Assert.False(unit.IsAdAvailable());
        audio.Pump(7.6);
        Assert.True(unit.IsAdAvailable());
    }

    [Fact]
    public void PauseFreezesThePlayingAd()
    {
        var audio = new LocalAudioAds(0, 0, 5);
        audio.Initialize(Key);
        var unit = (LocalAudioAdUnit)audio.CreateAudioLogoAdUnit();
        audio.Pump(0);
        unit.Show();
        audio.Pump(2);
        audio.OnApplicationPause(true);
        audio.Pump(20);
        Assert.True(unit.IsPlaying);
        audio.OnApplicationPause(false);
        audio.Pump(23.1);
        Assert.False(unit.IsPlaying);
    }

    [Fact]
    public void MutedAdPlaysSilently()
    {
        var audio = new LocalAudioAds(0, 0, 5);
        audio.Initialize(Key);
        var unit = (LocalAudioAdUnit)audio.CreateAudioLogoAdUnit();
        audio.Pump(0);
        unit.Mute();
        unit.Show();
        Assert.Equal(0f, unit.JingleVolume);
        unit.Unmute();
        Assert.Equal(1f, unit.JingleVolume);
    }

    [Theory]
    [InlineData(Key, true)]
    [InlineData("0123ABCD-4567-89ef-0123-456789abcdef", false)]
    [InlineData("0123abcd04567-89ef-0123-456789abcdef", false)]
    [InlineData("0123abcd-4567-89ef-0123-456789abcde", false)]
    [InlineData("", false)]
    public void KeyFormIsLowerCaseHexGroups(string key, bool expected) =>
        Assert.Equal(expected, LocalAudioAds.IsWellFormedKey(key));

    [Fact]
    public void JingleIsShortAndWithinRange()
    {
        var s = Jingle.Samples();
        Assert.InRange(s.Length / (float)Jingle.SampleRate, 1f, 3f);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        Assert.True(s.Max() > 0.2f);
    }
}
