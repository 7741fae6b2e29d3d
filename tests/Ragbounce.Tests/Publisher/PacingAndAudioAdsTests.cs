// PacingAndAudioAdsTests: the strict interval gate, resets by closes and rewards, audio ads on odd dismissals.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Publisher;

/// <summary>
/// Tests when an interstitial may be shown and when its dismissal starts an audio ad, using a
/// scripted ad service that records calls and raises only the events a test asks for. Build must
/// run first in a test: it loads a scene with the ad manager, the interval gate and the audio ads
/// manager, starts the service and marks one interstitial ready. The tests then advance time in
/// fixed steps, ask the gate or raise events, and check the recorded show calls or the audio unit's
/// counters. The gate, the ad service and the audio services are reached through static instances,
/// which the base class replaces or clears around each test.
/// </summary>
public sealed class PacingAndAudioAdsTests : PublisherTest
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so four steps add up to exactly 1 s and
    /// the strict comparison can be tested right on its edge.
    /// </summary>
    const float Step = 0.25f;

    TimeInterstitialShower gate = null!;

    // The ad manager (service up, an interstitial ready), the gate with an interval, and the audio ads.
    void Build(float interval)
    {
        RegisterIds();
        LoadScene(s =>
        {
            var o = s.Create("Publisher");
            o.AddComponent(new AdsManager { delayPerAdType = 0.25f });
            o.AddComponent(new TimeInterstitialShower { interval = interval });
            o.AddComponent<AudioAdsManager>();
        });
        Frames(1, Step);
        // The scripted service raises its notification once, at this call, and a late subscriber
        // would miss it. The frame before it gives the components their start; the four after it
        // cover 1 s, four times the delay per ad type.
        Ads.Start();
        Frames(4, Step);
        Ads.ReadyUnits.Add("is-1");
        gate = TimeInterstitialShower.instance!;
        // Drops the calls made during start-up, so that a test sees only those it causes itself.
        Ads.Calls.Clear();
    }

    int Shows() => Ads.Calls.Count(c => c == "ShowInterstitial is-1");

    /// <summary>
    /// With an interval of 1 s, four steps give exactly 1.0 s and the gate stays shut, while five
    /// give 1.25 s and it opens. With an interval of 0, a single step of 0.25 s is already enough.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 4, false)]
    [InlineData(1.0f, 5, true)]
    [InlineData(0f, 1, true)]
    public void GateOpensOnlyStrictlyAfterTheInterval(float interval, int steps, bool shows)
    {
        Build(interval);
        gate.ResetTime();
        Frames(steps, Step);
        gate.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(shows ? 1 : 0, Shows());
        Assert.Equal(shows, Lines(LogLevel.Info).Any(l => l.StartsWith("====Interval  ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The scripted show only records the call and raises no close, so two asks in a row after 2 s
    /// both go through. The raised close then restarts the interval. The next five steps (1.25 s)
    /// would reopen the gate, but the reward restarts it again, and only five further steps allow
    /// the third show.
    /// </summary>
    [Fact]
    public void AskingDoesNotMoveTheClockButClosesAndRewardsDo()
    {
        Build(1f);
        Frames(8, Step);
        gate.CheckTimeAndShowInterstitial("IS");
        gate.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(2, Shows());
        Ads.Interstitial.RaiseHidden("is-1", ScriptedAds.Info("is-1", AdFormat.Interstitial));
        gate.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(2, Shows());
        Frames(5, Step);
        Ads.Rewarded.RaiseReceivedReward("rv-1", new AdReward("coins", 1), ScriptedAds.Info("rv-1", AdFormat.Rewarded));
        gate.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(2, Shows());
        Frames(5, Step);
        gate.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(3, Shows());
    }

    [Fact]
    public void TheGateUsesRealTimeNotScaledGameTime()
    {
        Build(1f);
        gate.ResetTime();
        // Game time stands still at scale zero, so the 1.25 s that open the gate below can only
        // come from unscaled time.
        Time.TimeScale = 0f;
        Frames(5, Step);
        gate.CheckTimeAndShowInterstitial("IS");
        // Restored before the assertion, so that a failed check does not leave the scale at zero.
        Time.TimeScale = 1f;
        Assert.Equal(1, Shows());
    }

    [Fact]
    public void AudioAdsStartOnTheFirstThirdAndFifthDismissal()
    {
        Build(0f);
        var unit = (LocalAudioAdUnit)AudioAdsManager.instance!.AdUnit!;
        var started = new List<int>();
        for (int n = 1; n <= 6; n++)
        {
            Ads.Interstitial.RaiseDisplayed("is-1", ScriptedAds.Info("is-1", AdFormat.Interstitial));
            Assert.True(unit.IsMuted);
            // Taken before the dismissal, so that a higher count afterwards means this very
            // dismissal started an audio ad.
            int before = unit.ShowCount;
            Ads.Interstitial.RaiseHidden("is-1", ScriptedAds.Info("is-1", AdFormat.Interstitial));
            Assert.False(unit.IsMuted);
            if (unit.ShowCount > before) started.Add(n);
            Frames(40, Step);
        }
        Assert.Equal([1, 3, 5], started);
        Assert.Equal(6, AudioAdsManager.instance.AdCount);
    }

    /// <summary>
    /// Handlers run in the order they subscribed, so this one, added before Build, comes ahead of
    /// the manager's. Its call starts the audio ad and makes the manager's count odd, and the
    /// manager's own handling of the same dismissal then starts nothing: one show in total.
    /// </summary>
    [Fact]
    public void TheDirectorsOwnDismissalCountAddsNoSecondAudioAd()
    {
        // The run director keeps its own count and subscribes before the audio ads manager starts.
        int audioCnt = 0;
        var answers = new List<bool>();
        Ads.Interstitial.Hidden += (_, _) =>
        {
            if (audioCnt % 2 == 0) answers.Add(AudioAdsManager.instance!.CustomShowAudioAd());
            audioCnt++;
        };
        Build(0f);
        var unit = (LocalAudioAdUnit)AudioAdsManager.instance!.AdUnit!;
        Ads.Interstitial.RaiseHidden("is-1", ScriptedAds.Info("is-1", AdFormat.Interstitial));
        Assert.Equal([true], answers);
        Assert.Equal(1, unit.ShowCount);
        Assert.True(unit.IsPlaying);
    }

    [Fact]
    public void ACallOnAnOddCountOrWithNothingAvailableAnswersFalse()
    {
        Build(0f);
        var mgr = AudioAdsManager.instance!;
        Assert.True(mgr.CustomShowAudioAd());
        Assert.False(mgr.CustomShowAudioAd());
        mgr.CustomHideAudioAd();
        Ads.Interstitial.RaiseHidden("is-1", ScriptedAds.Info("is-1", AdFormat.Interstitial));
        Frames(40, Step);
        Assert.False(mgr.CustomShowAudioAd());
    }

    /// <summary>
    /// The key is the one the base class puts in the service config. The last step checks that an
    /// application pause sent to the engine reaches the audio service.
    /// </summary>
    [Fact]
    public void TheAudioUnitIsSetUpAsAuthored()
    {
        Build(0f);
        var audio = (LocalAudioAds)Services.AudioAds;
        var unit = (LocalAudioAdUnit)AudioAdsManager.instance!.AdUnit!;
        Assert.True(audio.HasValidKey);
        Assert.Equal(AudioAdLogLevel.None, audio.LogLevel);
        Assert.Equal((AudioAdButtonPosition.TopLeft, (0, 150), 64, Color.White, false), (unit.ButtonPosition, unit.ButtonOffset, unit.ButtonSize, unit.ButtonColor, unit.Skippable));
        Assert.Equal(0.1f, unit.GameSoundLevel);
        Engine.SendApplicationPause(true);
        Assert.True(audio.Paused);
    }
}
