// PublisherServices: sets up the publisher's local services for a run, and pumps them once a frame.
//
// Notes:
//   Install replaces the services on Services with ones made from the service settings: house ads,
//   analytics.jsonl in the data directory (memory only when the engine has none), the social,
//   attribution and audio-ad stand-ins. It registers the ad unit ids of content/AdUnitIDs.json as the
//   resource "AdUnitIDs.asset", and adds one object kept across loads whose Update pumps the ad and
//   audio-ad stand-ins with the real-time clock, so their notifications arrive on the main thread.
//   Call it after the engine is made and before the first scene loads.
using Ragbounce.Engine;
using Ragbounce.Game.Content;
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>Installs the publisher's services for a run.</summary>
public static class PublisherServices
{
    /// <summary>The name of the object that pumps the services.</summary>
    public const string PumpObjectName = "PublisherServices";

    // Make the services from the settings, register the ad unit ids and start the pump.
    public static void Install(EngineLoop engine, ServiceConfig config, string? contentDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(config);
        Services.Config = config;
        Services.Ads = new HouseAdMediation(HouseAdSettings.FromConfig(config));
        string? dir = engine.DataDirectory;
        Services.Analytics = new JsonlAnalytics(dir == null ? null : Path.Combine(dir, JsonlAnalytics.FileName));
        EventUpload.Start(engine, config, dir);
        Services.Social = new LocalSocialSdk();
        Services.Attribution = new LocalAttribution();
        Services.AudioAds = LocalAudioAds.FromConfig(config);

        AdUnitID.UnloadAll();
        string? file = FindContentFile(AdUnitID.FileName, contentDirectory);
        if (file != null) Resources.Register(AdUnitID.ResourceName, AdUnitID.LoadFile(file));
        else Log.Warning("publisher: " + AdUnitID.FileName + " not found in the content folder; ads have no ad unit ids");

        AddPump(engine);
    }

    // Add the object (kept across loads) that pumps the services each frame, unless it is there already.
    public static void AddPump(EngineLoop engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Scenes.Find(PumpObjectName) != null) return;
        var pump = new SceneObject(PumpObjectName);
        pump.AddComponent<ServicePump>();
        engine.Scenes.KeepAcrossLoads(pump);
    }

    // The path of a content file in the given content directory, else in the game's content directory
    // (RAGBOUNCE_CONTENT_DIR, or content/ beside the program), like every other content file; null when it
    // is not there. No other folder is searched: a file elsewhere is never picked up by chance.
    public static string? FindContentFile(string name, string? contentDirectory = null)
    {
        string p = Path.Combine(contentDirectory ?? GameContent.DefaultDirectory(), name);
        return File.Exists(p) || Directory.Exists(p) ? p : null;
    }

    /// <summary>Advances the local ad and audio-ad services each frame.</summary>
    sealed class ServicePump : Component
    {
        /// <summary>Every frame: pump with the real-time clock.</summary>
        protected override void Update() => Services.PumpPublisher(Time.RealTimeSinceStart);
    }
}
