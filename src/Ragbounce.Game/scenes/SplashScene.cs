// SplashScene: builds the splash scene: the publisher's image on its canvas, the background load of
// the game scene, and the publisher's singletons (kept across loads).
//
// Notes:
//   The publisher image is a white card with the publisher's name; its alpha is the splash fade.
//   AddPublisherObjects is also what the game scene and the ad test scene call, so starting directly
//   in them works; when the splash has run first they add nothing (and a copy added anyway removes
//   itself by the singletons' duplicate rules).
using Quillfern;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The splash scene.</summary>
public static class SplashScene
{
    /// <summary>The splash scene's name.</summary>
    public const string Name = "Splash";

    /// <summary>The scene the splash hands over to.</summary>
    public const string NextScene = "SampleScene";

    /// <summary>The interstitial interval (seconds) authored on the gate.</summary>
    public const float InterstitialInterval = 30f;

    // Fill the splash scene.
    public static void Build(Scene scene)
    {
        AddPublisherObjects(scene);

        var canvas = new SceneObject("SplashCanvas");
        canvas.AddComponent<CanvasGroup>();
        var backdrop = new SceneObject("Backdrop", canvas.Transform);
        backdrop.AddComponent(new Image { Color = new Color(0.09f, 0.11f, 0.16f) });
        var logo = new SceneObject("PublisherImage", canvas.Transform);
        logo.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0f) });
        logo.AddComponent<QuillfernSplash>();
        var wordmark = new SceneObject("Wordmark", logo.Transform);
        wordmark.AddComponent(new Text { Value = "QUILLFERN", Color = new Color(0.16f, 0.42f, 0.32f, 0f) });
        wordmark.AddComponent<FollowImageAlpha>();
        scene.Add(canvas);

        var transfer = new SceneObject("SceneTransfer");
        transfer.AddComponent(new AsyncSceneTransfer { sceneName = NextScene });
        scene.Add(transfer);
    }

    // Add the publisher's singletons (ads, analytics, interval gate, audio ads) on one object kept across
    // loads; when they are already up (the splash ran, or this is a reload) there is nothing to add: null.
    public static SceneObject? AddPublisherObjects(Scene scene)
    {
        if (EventsManager.instance != null && AdsManager.instance != null && TimeInterstitialShower.instance != null && AudioAdsManager.instance != null)
            return null;
        var publisher = new SceneObject("Publisher");
        publisher.AddComponent<DonDestroyObj>();
        publisher.AddComponent<EventsManager>();
        publisher.AddComponent<AdsManager>();
        publisher.AddComponent(new TimeInterstitialShower { interval = InterstitialInterval });
        publisher.AddComponent<AudioAdsManager>();
        return scene.Add(publisher);
    }

    /// <summary>Gives the wordmark the alpha of the image it sits on.</summary>
    sealed class FollowImageAlpha : Component
    {
        Text? text;
        Image? image;

        /// <summary>Created: find the text and the parent's image.</summary>
        protected override void Awake()
        {
            text = GetComponent<Text>();
            image = Transform.Parent?.SceneObject.GetComponent<Image>();
        }

        /// <summary>After the fades of the frame: copy the alpha.</summary>
        protected override void LateUpdate()
        {
            if (text != null && image != null) text.Color = text.Color.WithAlpha(image.Color.A);
        }
    }
}
