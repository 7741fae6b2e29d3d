// MainThread: work finished on other threads, handed to the main thread and run at the start of the next frame.
//
// Notes:
//   HTTP completions and an SDK's asynchronous answers arrive on pool threads; they post a continuation
//   here instead of touching game state. Posting is safe from any thread.
using System.Collections.Concurrent;

namespace Ragbounce.Engine;

/// <summary>A queue of actions that run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();

    /// <summary>How many actions wait for the next drain; only a snapshot, as other threads may post meanwhile.</summary>
    public int Count => queue.Count;

    /// <summary>
    /// Queues an action to run on the frame thread at the start of the next frame (phase 1), after those
    /// posted before it. Safe from any thread; an action posted while the queue drains waits for the
    /// following frame. An action that throws is logged and the rest still run (unless
    /// <see cref="EngineLoop.RethrowHookExceptions"/>). Null is not refused here: it fails when its turn
    /// comes, as a thrown action does. The queue grows in blocks, so an occasional post allocates.
    /// </summary>
    public void Post(Action action) => queue.Enqueue(action);

    // Run every action posted before this call began (actions they post wait for the next frame).
    internal void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) when (!EngineLoop.RethrowHookExceptions) { Log.Error("main-thread work failed: " + e); }
        }
    }
}

/// <summary>Posts work to the running engine's main thread.</summary>
public static class MainThread
{
    static readonly MainThreadQueue Orphan = new();

    /// <summary>The queue of the running engine (a detached queue when none runs).</summary>
    public static MainThreadQueue Queue => EngineLoop.Current?.MainThread ?? Orphan;

    /// <summary>
    /// Queues an action on the running engine's <see cref="MainThreadQueue"/>; see
    /// <see cref="MainThreadQueue.Post"/>. With no engine running the action goes to a detached queue that
    /// nothing drains: it never runs.
    /// </summary>
    public static void Post(Action action) => Queue.Post(action);
}
