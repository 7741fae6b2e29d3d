// Ostrel: the access library's bootstrap: starts the identity, the referrer and the daily report once
// the first scene has loaded.
//
// Notes:
//   Install(engine) hooks the engine's first scene load; the integrating program calls it once, before
//   the first scene is loaded. Reading CustomUserID before that starts the library early; the
//   after-load entry then starts it again with fresh objects (a second INIT, a second check), as the
//   library has always done.
//   The report is sent by whichever ready callback first finds both the identity and the referrer ready.
//   Everything here runs on the main thread.
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>The access library's entry: the custom user id and the start-up of the daily report.</summary>
public static partial class Ostrel
{
    internal static Identifier? identifier;
    internal static Referrer? referrer;
    internal static Accessor? accessor;
    static EngineLoop? installedOn;

    /// <summary>The clock the library reads (UTC); tests replace it.</summary>
    internal static Func<DateTimeOffset> UtcNow { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The custom user id shared with every SDK: 32 lower-case hexadecimal digits, fixed at first use.</summary>
    public static string CustomUserID
    {
        get
        {
            if (identifier == null) initialize();
            return identifier!.CustomUser;
        }
    }

    // Start the library after the engine's first scene has loaded (once per engine); when a scene is
    // already loaded, start it now.
    public static void Install(EngineLoop engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (installedOn == engine) return;
        installedOn = engine;
        if (engine.Scenes.ActiveScene != null)
        {
            AfterSceneLoad();
            return;
        }
        void FirstSceneLoaded(Scene scene)
        {
            engine.Scenes.SceneLoaded -= FirstSceneLoaded;
            AfterSceneLoad();
        }
        engine.Scenes.SceneLoaded += FirstSceneLoaded;
    }

    // The after-first-scene entry.
    static void AfterSceneLoad() => initialize();

    // Make fresh identity, referrer and report objects and start the first two.
    internal static void initialize()
    {
        Log.Info("[OSTREL] INIT");
        identifier = new Identifier(OnIdentifierReady);
        referrer = new Referrer(OnReferrerReady);
        accessor = new Accessor();
        identifier.initialize();
        referrer.initialize();
    }

    // The identity is ready: report if the referrer is too.
    static void OnIdentifierReady() => TryToSetAccessReady();

    // The referrer is ready: report if the identity is too.
    static void OnReferrerReady() => TryToSetAccessReady();

    // Send the report once both the identity and the referrer are ready.
    static void TryToSetAccessReady()
    {
        if (IsReadyToAccess()) OnAccessReady();
    }

    // Whether both the identity and the referrer exist and are ready.
    static bool IsReadyToAccess() =>
        identifier != null && referrer != null && identifier.IsIdentifierReady && referrer.IsReferrerReady;

    // Everything the report needs is known: run the daily check.
    static void OnAccessReady() => accessor?.Access();

    /// <summary>Whether the current report is being posted or waits to be posted again.</summary>
    public static bool IsReportPending => accessor is { InFlight: true };

    // Keep running frames (paced to the wall clock) while a report is still under way, up to the limit;
    // a quitting game calls this so that its day is not lost to an exit in the middle of a post.
    public static bool FinishPendingReport(EngineLoop engine, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var end = DateTime.UtcNow + limit;
        while (IsReportPending && DateTime.UtcNow < end)
        {
            engine.RunFrame(HeadlessHost.FrameDelta);
            Thread.Sleep(TimeSpan.FromSeconds(HeadlessHost.FrameDelta));
        }
        return !IsReportPending;
    }

    // Forget every object and the installed engine (tests start each case from nothing).
    internal static void Reset()
    {
        identifier = null;
        referrer = null;
        accessor = null;
        installedOn = null;
    }
}
