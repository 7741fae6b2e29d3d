// FailingDisk: the real file system under a settings store, except that the first N writes fail as a
// full disk does; held, every durable write also waits until the test lets it go (a disk that stalls).
using System.Text.Json;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Storage;

/// <summary>Real files, with the next <see cref="FailuresLeft"/> writes refused for lack of space.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001",
    Justification = "Semaphores whose wait handle is never asked for hold nothing to free, and the writer thread may still be leaving a wait on one.")]
public sealed class FailingDisk(int failures, bool held = false) : ISettingsFiles
{
    // Long enough for any loaded machine; a store that waits for a held write (a frame blocked on the
    // disk) costs its test this once, and then fails it.
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    readonly SemaphoreSlim entered = new(0), released = new(0);
    readonly List<int> written = new();
    int writes;

    /// <summary>How many more writes fail (0: the disk has room again).</summary>
    public int FailuresLeft { get; set; } = failures;

    /// <summary>Every write asked for, failed or not.</summary>
    public int Writes => Volatile.Read(ref writes);

    /// <summary>The int under "n" in every write asked for, in order (-1 where there was none).</summary>
    public int[] Written
    {
        get
        {
            lock (written) return written.ToArray();
        }
    }

    /// <summary>True when a held write waited longer than the test's patience (nothing released it).</summary>
    public bool GaveUp { get; private set; }

    /// <summary>Waits until a write has reached the disk (and, held, is waiting); false after the patience.</summary>
    public bool WaitForAWrite() => entered.Wait(Patience);

    /// <summary>Lets <paramref name="count"/> held or coming writes go through.</summary>
    public void Release(int count = 1) => released.Release(count);

    public bool Exists(string path) => DiskSettingsFiles.Instance.Exists(path);

    public byte[] ReadAll(string path) => DiskSettingsFiles.Instance.ReadAll(path);

    public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
    {
        Interlocked.Increment(ref writes);
        using (var doc = JsonDocument.Parse(bytes.ToArray()))
            lock (written) written.Add(doc.RootElement.GetProperty("int").TryGetProperty("n", out var n) ? n.GetInt32() : -1);
        entered.Release();
        if (held && !released.Wait(Patience))
        {
            // Nothing let it go: say so, and hold no more writes, so the test fails rather than hangs.
            GaveUp = true;
            held = false;
        }
        if (FailuresLeft > 0)
        {
            FailuresLeft--;
            // As a full disk leaves it: the file made, part of the bytes in it, then the error.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)].ToArray());
            throw new IOException("No space left on device");
        }
        DiskSettingsFiles.Instance.WriteDurable(path, bytes);
    }

    public void Move(string from, string to, bool replace) => DiskSettingsFiles.Instance.Move(from, to, replace);

    public void Delete(string path) => DiskSettingsFiles.Instance.Delete(path);

    public void CreateDirectory(string path) => DiskSettingsFiles.Instance.CreateDirectory(path);

    /// <summary>Lets every held write go, now and from now on: a test's last word, since one writer thread serves every store.</summary>
    public void ReleaseAll()
    {
        held = false;
        released.Release(1000);
    }
}
