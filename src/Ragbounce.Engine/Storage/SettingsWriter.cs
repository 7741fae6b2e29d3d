// SettingsWriter: puts the settings store's snapshots on disk off the frame thread.
//
// Notes:
//   The frame thread serialises the store into one of two buffers (never the one being written) and hands
//   it over; the writer thread writes it: a temporary file flushed to disk, renamed over settings.json, the
//   directory made when it has gone. A snapshot handed over while another is being written waits; a newer
//   one replaces it, so the disk sees the newest values and no write is wasted on older ones. A failed
//   write removes its temporary file and drops any snapshot waiting behind it (the store tries again after
//   its back-off, with what it holds then).
//   The outcome of each write waits here until the frame thread takes it (TakeOutcome), so the warnings,
//   the back-off and the dirty mark stay the frame thread's alone. The lock guards only the hand-over
//   (which buffer is being written, which waits, the outcome); it is never held while the disk works, so
//   the frame thread never waits for a slow disk, except in WaitUntilIdle.
//   One writer thread serves every store of the process (a game has one; tests make many), started with
//   the first store that has a file and parked between writes. The pool's threads would do the same work
//   but retire after some idle seconds, and the thread pool then starts a new one on the thread that
//   queues work: a clear after a quiet minute would pay for a thread's creation in its frame. Stores
//   waiting for the thread form a list through their own field: handing over allocates nothing.
using System.Buffers;
using System.Runtime.ExceptionServices;

namespace Ragbounce.Engine;

/// <summary>The settings store's disk writes, on the writer thread, newest snapshot first.</summary>
internal sealed class SettingsWriter
{
    static readonly object QueueGate = new();
    static SettingsWriter? first, last;
    static Thread? thread;
    SettingsWriter? next;

    readonly ISettingsFiles files;
    readonly string path, tmpPath, directory;
    readonly object gate = new();
    readonly ArrayBufferWriter<byte>[] buffers = [new(1024), new(1024)];
    int writing = -1, waiting = -1, claimed = -1;
    bool running;
    long finished, taken;
    string? lastError;
    ExceptionDispatchInfo? fault;

    /// <summary>A writer of the file at <paramref name="path"/> through <paramref name="tmpPath"/>, making <paramref name="directory"/> when it is missing.</summary>
    public SettingsWriter(ISettingsFiles files, string path, string tmpPath, string directory)
    {
        this.files = files;
        this.path = path;
        this.tmpPath = tmpPath;
        this.directory = directory;
        lock (QueueGate)
        {
            if (thread != null) return;
            thread = new Thread(Serve) { IsBackground = true, Name = "settings writer" };
            thread.Start();
        }
    }

    /// <summary>Both buffers, to be grown before play (a snapshot then allocates nothing).</summary>
    public ReadOnlySpan<ArrayBufferWriter<byte>> Buffers => buffers;

    /// <summary>
    /// True while a snapshot is being written, waits to be, or its outcome has not been taken. Any thread;
    /// allocates nothing.
    /// </summary>
    public bool Unsettled
    {
        get
        {
            lock (gate) return running || finished != taken;
        }
    }

    /// <summary>
    /// The empty buffer the next snapshot goes into: never the one being written. A snapshot still waiting
    /// is dropped, since the one made now holds all it held. Follow with <see cref="Hand"/> or
    /// <see cref="WriteNow"/>. Frame thread.
    /// </summary>
    public ArrayBufferWriter<byte> Claim()
    {
        lock (gate)
        {
            waiting = -1;
            claimed = writing == 0 ? 1 : 0;
        }
        var buffer = buffers[claimed];
        buffer.ResetWrittenCount();
        return buffer;
    }

    /// <summary>Hands the claimed buffer to the writer thread, which writes it after the write in progress. Frame thread; allocates nothing.</summary>
    public void Hand()
    {
        lock (gate)
        {
            waiting = claimed;
            claimed = -1;
            if (running) return;
            running = true;
        }
        lock (QueueGate)
        {
            if (last == null) first = this;
            else last.next = this;
            last = this;
            Monitor.Pulse(QueueGate);
        }
    }

    // The writer thread: each store handed over in turn, everything it has waiting written.
    static void Serve()
    {
        while (true)
        {
            SettingsWriter writer;
            lock (QueueGate)
            {
                while (first == null) Monitor.Wait(QueueGate);
                writer = first;
                first = writer.next;
                if (first == null) last = null;
                writer.next = null;
            }
            writer.Drain();
        }
    }

    /// <summary>
    /// Writes the claimed buffer on the calling thread and returns null, or the reason it failed. Call it
    /// after <see cref="WaitUntilIdle"/> and <see cref="TakeOutcome"/>, so no write is in progress.
    /// </summary>
    public string? WriteNow()
    {
        int index = claimed;
        claimed = -1;
        return Write(buffers[index].WrittenSpan);
    }

    /// <summary>Blocks until no snapshot is being written or waits to be. Any thread but the writer's.</summary>
    public void WaitUntilIdle()
    {
        lock (gate)
            while (running) Monitor.Wait(gate);
    }

    /// <summary>
    /// True with the outcome of the last write finished since the last call (null error: it worked);
    /// false when none has finished. An exception other than a refusal of the disk, thrown by the files
    /// under the store, is thrown again here. Frame thread.
    /// </summary>
    public bool TakeOutcome(out string? error)
    {
        ExceptionDispatchInfo? thrown;
        lock (gate)
        {
            error = null;
            if (finished == taken) return false;
            taken = finished;
            error = lastError;
            thrown = fault;
            fault = null;
        }
        thrown?.Throw();
        return true;
    }

    // Write what waits until nothing does (a newer snapshot may come in during a write).
    void Drain()
    {
        while (true)
        {
            int index;
            lock (gate)
            {
                if (waiting < 0)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                index = writing = waiting;
                waiting = -1;
            }
            string? error = null;
            ExceptionDispatchInfo? thrown = null;
            try
            {
                error = Write(buffers[index].WrittenSpan);
            }
            catch (Exception e)
            {
                thrown = ExceptionDispatchInfo.Capture(e);
                error = e.Message;
            }
            lock (gate)
            {
                writing = -1;
                finished++;
                lastError = error;
                if (thrown != null) fault = thrown;
                // The store tries again after its wait, with everything it holds by then.
                if (error != null) waiting = -1;
            }
        }
    }

    // Write the bytes durably under the temporary name and rename it over the file; null, or why not.
    string? Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            try
            {
                files.WriteDurable(tmpPath, bytes);
            }
            catch (DirectoryNotFoundException)
            {
                files.CreateDirectory(directory);
                files.WriteDurable(tmpPath, bytes);
            }
            files.Move(tmpPath, path, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { files.Delete(tmpPath); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}
