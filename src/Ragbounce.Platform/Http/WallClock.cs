// WallClock: waits that stand for the outside world, on real time rather than game time.
//
// Notes:
//   The wait runs on a timer, not in the frame; when it ends the action is posted to the main-thread
//   queue of the engine that asked, and runs at the start of that engine's next frame.
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>Runs an action on the main thread after a number of real milliseconds.</summary>
public static class WallClock
{
    // Run the action on the main thread once the given wall-clock milliseconds have passed.
    public static void After(int milliseconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var queue = MainThread.Queue;
        _ = WaitAsync(Math.Max(0, milliseconds), action, queue);
    }

    // Wait on a timer, then hand the action to the main thread.
    static async Task WaitAsync(int milliseconds, Action action, MainThreadQueue queue)
    {
        await Task.Delay(milliseconds).ConfigureAwait(false);
        queue.Post(action);
    }
}
