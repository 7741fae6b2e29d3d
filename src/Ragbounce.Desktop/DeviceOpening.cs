// DeviceOpening: a device opened on a thread of its own while the frames run, and the looping sounds
// asked for before it was open.
//
// Notes:
//   Begin starts the opening once; TryFinish, called on the frame thread, reports it once when it is
//   done, and only then may that thread use the device. Sources asked to play meanwhile are held when
//   they loop (a one-shot is dropped: its moment has passed by the time a device comes) and Replay plays
//   those still playing and looping; a stop lets go of one. An opening that throws counts as no device.
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>The opening of an audio device beside the frames, and the loops asked for before it.</summary>
internal sealed class DeviceOpening
{
    Task<bool>? task;
    bool finished;
    readonly List<AudioSource> held = new(8);

    /// <summary>Whether the opening is over and taken in by TryFinish (or was never begun).</summary>
    public bool Settled => finished || task == null;

    // Start the opening on a thread of its own (not queued behind pool work); once.
    public void Begin(Func<bool> open)
    {
        if (task != null) return;
        task = Task.Factory.StartNew(open, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // Wait for the opening to be over (begun or not).
    public void Wait()
    {
        try
        {
            task?.Wait();
        }
        catch (AggregateException)
        {
            // TryFinish reports it as no device.
        }
    }

    // Once the opening is over, report it once: true with whether the device opened; false before then and after.
    public bool TryFinish(out bool opened)
    {
        opened = false;
        if (finished || task is not { IsCompleted: true } done) return false;
        finished = true;
        opened = done.IsCompletedSuccessfully && done.Result;
        if (!opened) held.Clear();
        return true;
    }

    // A source asked to play before the device: kept when it loops, to start when the device comes.
    public void Hold(AudioSource source)
    {
        if (finished || task == null) return;
        if (!source.Loop) held.Remove(source);
        else if (!held.Contains(source)) held.Add(source);
    }

    // A source stopped before the device came is no longer waiting for it.
    public void Release(AudioSource source) => held.Remove(source);

    // Play the held sources that still play and loop, and forget them all.
    public void Replay(Action<AudioSource> play)
    {
        ArgumentNullException.ThrowIfNull(play);
        foreach (var s in held)
            if (s.Loop && s.IsPlaying && !s.IsDestroyed) play(s);
        held.Clear();
    }
}
