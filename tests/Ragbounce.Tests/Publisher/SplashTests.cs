// SplashTests: the splash timeline against the engine's held scene activation, and the singletons it keeps.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Publisher;

public sealed class SplashTests : PublisherTest
{
    /// <summary>Stands in for the game scene: remembers when it was created.</summary>
    sealed class GameSceneProbe : Component
    {
        /// <summary>
        /// Static because the scene builder creates the probe and the test holds no reference to
        /// it. It outlives a test, so the constructor sets it back to -1, which means not created
        /// yet.
        /// </summary>
        public static float CreatedAt = -1f;

        protected override void Awake() => CreatedAt = Time.GameTime;
    }

    public SplashTests()
    {
        RegisterIds();
        GameSceneProbe.CreatedAt = -1f;
        Engine.Scenes.Register(SplashScene.NextScene, s =>
        {
            s.Create("Director").AddComponent<GameSceneProbe>();
            SplashScene.AddPublisherObjects(s);
        });
    }

    // Run the splash to the given time and report when the canvas went and when the game scene came.
    (float CanvasGoneAt, float Activated) RunSplash(float until, float dt)
    {
        LoadScene(SplashScene.Build, SplashScene.Name);
        var canvas = Engine.Scenes.Find("SplashCanvas")!;
        float gone = -1f;
        while (Time.GameTime < until)
        {
            Engine.RunFrame(dt);
            // Only the first frame that finds the canvas destroyed is noted, so the time can be
            // late by up to a frame. Both results stay at -1 if the event never happens, which
            // fails the lower bounds in the test below.
            if (gone < 0 && canvas.IsDestroyed) gone = Time.GameTime;
        }
        return (gone, GameSceneProbe.CreatedAt);
    }

    /// <summary>
    /// The upper bounds allow three frames, as a change only shows on a frame boundary. At 0.1 s a
    /// frame, activation must fall from 2.57 s up to 2.87 s and the canvas must go between 3.23 s
    /// and 3.53 s; at 1/60 s the margin shrinks to 0.05 s.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.1f)]
    public void GameSceneNeverActivatesBeforeTheFadeOutEndsAndTheCanvasGoesAtAboutThreePointTwoThree(float dt)
    {
        var (gone, activated) = RunSplash(4f, dt);
        Assert.True(activated >= 2.57f, $"activated at {activated}");
        Assert.True(activated < 2.57f + 3 * dt, $"activated at {activated}");
        Assert.InRange(gone, 3.23f, 3.23f + 3 * dt);
        Assert.Equal(SplashScene.NextScene, Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void ImageFadesInHoldsAndFadesOut()
    {
        LoadScene(SplashScene.Build, SplashScene.Name);
        var image = Engine.Scenes.Find("PublisherImage")!.GetComponent<Image>()!;
        var samples = new Dictionary<float, float>();
        float[] at = [0.2f, 0.58f, 1.4f, 2.24f, 2.6f];
        int next = 0;
        while (next < at.Length)
        {
            Engine.RunFrame(0.02f);
            // The small tolerance absorbs the rounding of many added 0.02 s steps; without it a
            // sample could slip to the next frame. The time from the list is also the dictionary
            // key, so the lookups below match exactly.
            if (Time.GameTime >= at[next] - 1e-4f) samples[at[next++]] = image.Color.A;
        }
        Assert.Equal(0f, samples[0.2f]);
        Assert.InRange(samples[0.58f], 0.4f, 0.6f);
        Assert.Equal(1f, samples[1.4f]);
        Assert.InRange(samples[2.24f], 0.4f, 0.6f);
        Assert.Equal(0f, samples[2.6f]);
        // Only the alpha takes part in the fade; the colour stays white.
        Assert.Equal((1f, 1f, 1f), (image.Color.R, image.Color.G, image.Color.B));
    }

    [Fact]
    public void TheGameSceneIsLoadedButHeldDuringTheSplash()
    {
        LoadScene(SplashScene.Build, SplashScene.Name);
        Frames(30);
        var transfer = Engine.Scenes.FindObjectOfType<AsyncSceneTransfer>()!;
        // A load whose activation is held stops at 0.9, so this value together with the flag below
        // shows that the scene is loaded but waiting.
        Assert.Equal(0.9f, transfer.Operation!.Progress);
        Assert.False(transfer.Operation.AllowSceneActivation);
        Assert.Equal(SplashScene.Name, Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void SingletonsSurviveTheHandOverAndTheGameSceneCopiesRemoveThemselves()
    {
        LoadScene(SplashScene.Build, SplashScene.Name);
        var ads = AdsManager.instance;
        var events = EventsManager.instance;
        var gate = TimeInterstitialShower.instance;
        var audio = AudioAdsManager.instance;
        WaitForAnalytics();
        Assert.True(events!.IsAnalyticsReady);
        while (Time.GameTime < 5f) Engine.RunFrame(1f / 60f);
        Assert.Equal(SplashScene.NextScene, Engine.Scenes.ActiveScene!.Name);
        Assert.Same(ads, AdsManager.instance);
        Assert.Same(events, EventsManager.instance);
        Assert.Same(gate, TimeInterstitialShower.instance);
        Assert.Same(audio, AudioAdsManager.instance);
        // Assert.Same compares references only and would also pass for a destroyed component, so
        // that is checked separately.
        Assert.False(events.IsDestroyed || ads!.IsDestroyed);
        Assert.Single(Engine.Scenes.FindObjectsOfType<EventsManager>());

        // Loading the game scene over itself builds one more set of publisher objects. After two
        // frames one of each type must remain, and the extra copies must have gone without a
        // duplicate warning.
        Engine.Scenes.Load(SplashScene.NextScene);
        Frames(2);
        Assert.Same(events, EventsManager.instance);
        Assert.Single(Engine.Scenes.FindObjectsOfType<EventsManager>());
        Assert.Single(Engine.Scenes.FindObjectsOfType<AdsManager>());
        Assert.Single(Engine.Scenes.FindObjectsOfType<TimeInterstitialShower>());
        Assert.Single(Engine.Scenes.FindObjectsOfType<AudioAdsManager>());
        Assert.DoesNotContain(Lines(LogLevel.Warning), l => l.StartsWith("Duplicate", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no splash before it and the instances cleared by the base class, the singletons can
    /// only come from the game scene's own publisher objects.
    /// </summary>
    [Fact]
    public void StartingInTheGameSceneStillBringsThePublisherUp()
    {
        Engine.Scenes.LoadNow(SplashScene.NextScene);
        WaitForAnalytics();
        Assert.NotNull(AdsManager.instance);
        Assert.True(EventsManager.instance!.IsAnalyticsReady);
        Assert.NotNull(TimeInterstitialShower.instance);
        Assert.NotNull(AudioAdsManager.instance);
    }
}
