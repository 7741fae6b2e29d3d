// IAnalytics: the analytics service as the events manager uses it.
//
// Notes:
//   The dependency check is asynchronous and may complete on a worker thread; callers hand their
//   continuation to the main thread. Everything else is called on the main thread.
namespace Ragbounce.Platform;

/// <summary>An analytics service: dependency check, user id and events with parameters.</summary>
public interface IAnalytics
{
    // Check (and fix, where it can) what the service needs; the task yields the status.
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app, once the dependency check has succeeded; null before.</summary>
    AnalyticsApp? DefaultApp { get; }

    // Set the user id events are reported under.
    void SetUserId(string userId);

    // Log an event without parameters.
    void LogEvent(string name);

    // Log an event with parameters, in the order given.
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}
