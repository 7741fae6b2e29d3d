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

    /// <summary>How many actions wait.</summary>
    public int Count => queue.Count;

    // Hand an action to the main thread; safe from any thread.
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

    // Hand an action to the main thread of the running engine.
    public static void Post(Action action) => Queue.Post(action);
}
