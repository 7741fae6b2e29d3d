// Ostrel: the access library's bootstrap: starts the identity, the referrer and the daily report once
// the first scene has loaded.
//
// Notes:
//   Install(engine) hooks the engine's first scene load; the integrating program calls it once, before
//   the first scene is loaded. Reading CustomUserID before that starts the library early; the library
//   starts once per run (per installed engine): a later start, such as the after-load entry that follows
//   an early read, keeps the identity and the report already under way, logs nothing and sends nothing.
//   So one start posts at most one report (with its retries), on every platform.
//   The report is sent by whichever ready callback first finds both the identity and the referrer ready.
//   The run ends with its engine: the report's timer stops and a request on the wire is cancelled.
//   A quitting game may wait a moment for a post already on the wire (FinishPendingReport), never for
//   a retry's delay: a day that was not reported is reported by the next start.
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
    static bool started;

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
        // A new engine is a new run: the last one's objects went with their engine.
        if (installedOn != null) Reset();
        installedOn = engine;
        engine.Disposing += () =>
        {
            if (installedOn == engine) Reset();
        };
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

    // Make the identity, referrer and report objects and start the first two; once per run.
    internal static void initialize()
    {
        if (started) return;
        started = true;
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

    /// <summary>Whether a request of the current report is on the wire now (not waiting to be retried).</summary>
    public static bool IsReportPosting => accessor is { Posting: true };

    /// <summary>The longest a quitting game waits for a post on the wire.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(1);

    // Keep running frames (paced to the wall clock) while a post is on the wire, up to the limit (at most
    // ExitWait); a quitting game calls this so that an answer about to arrive is still heard. A report
    // waiting to be retried is not waited for, nor is the retry a failure at exit would schedule. Answers
    // whether no post is left on the wire.
    public static bool FinishPendingReport(EngineLoop engine, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var end = DateTime.UtcNow + (limit < ExitWait ? limit : ExitWait);
        while (IsReportPosting && DateTime.UtcNow < end)
        {
            engine.RunFrame(HeadlessHost.FrameDelta);
            Thread.Sleep(TimeSpan.FromSeconds(HeadlessHost.FrameDelta));
        }
        return !IsReportPosting;
    }

    // End the run: stop the report's timer and request, and forget every object and the installed engine
    // (tests start each case from nothing).
    internal static void Reset()
    {
        accessor?.Dispose();
        started = false;
        identifier = null;
        referrer = null;
        accessor = null;
        installedOn = null;
    }
}
