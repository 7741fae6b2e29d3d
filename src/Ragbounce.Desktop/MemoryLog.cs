// MemoryLog: the process's working set at every whole minute of game time, one line each, for
// checking that a long run stays flat (`--memory-log FILE`), with the figures that explain it.
//
// Notes:
//   Lines read "minute <N> ws=<bytes> peak=<bytes> heap=<bytes> ..." and always start with those four
//   (the memory bench reads them by position). heap: the managed heap, collected or not. After them:
//   gcHeap/gcCommitted (the GC's heap size and the memory it has committed at its last collection, 0
//   before the first), gcs (gen-0 collections so far), jitMethods/jitIL/jitMs (methods the JIT compiled,
//   their IL bytes and its time, since start), threads, and the kernel's split of the resident set:
//   rssAnon (private memory: heaps, stacks, native allocations), rssFile (pages of mapped files, the
//   ReadyToRun code among them, resident once first touched) and rssShmem (shared mappings: the
//   runtime maps its executable memory twice, writable and executable, so JIT code and its stubs land
//   here). Only the once-a-minute sample
//   reads these (that allocates a little); the frame check in between is a comparison.
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>Writes the working set and what makes it up once per minute of game time.</summary>
internal sealed class MemoryLog : IDisposable
{
    readonly StreamWriter writer;
    readonly Process self = Process.GetCurrentProcess();
    int minute;

    // Open the log file (replacing an old one); a path that cannot be written is a bad command line.
    public MemoryLog(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            writer = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--memory-log {path}: cannot be written ({e.Message})", e);
        }
    }

    // Write a line if another whole minute of game time has passed since the last one.
    public void Check(double gameSeconds)
    {
        if (gameSeconds < (minute + 1) * 60.0) return;
        minute++;
        writer.WriteLine(Sample("minute " + minute.ToString(CultureInfo.InvariantCulture)));
    }

    // One line of figures after the given label.
    string Sample(string label)
    {
        self.Refresh();
        var gc = GC.GetGCMemoryInfo();
        ReadResident(out long rssAnon, out long rssFile, out long rssShmem);
        return string.Create(CultureInfo.InvariantCulture,
            $"{label} ws={self.WorkingSet64} peak={self.PeakWorkingSet64} heap={GC.GetTotalMemory(false)} gcHeap={gc.HeapSizeBytes} gcCommitted={gc.TotalCommittedBytes} gcs={GC.CollectionCount(0)} jitMethods={JitInfo.GetCompiledMethodCount()} jitIL={JitInfo.GetCompiledILBytes()} jitMs={JitInfo.GetCompilationTime().TotalMilliseconds:F0} threads={self.Threads.Count} rssAnon={rssAnon} rssFile={rssFile} rssShmem={rssShmem}");
    }

    // The resident set split into private, file-backed and shared pages, in bytes (0 where the kernel
    // does not say).
    static void ReadResident(out long anon, out long file, out long shmem)
    {
        anon = file = shmem = 0;
        const string Status = "/proc/self/status";
        if (!File.Exists(Status)) return;
        foreach (string line in File.ReadLines(Status))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = KiloBytes(line);
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = KiloBytes(line);
            else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) shmem = KiloBytes(line);
        }
    }

    // The "<name>: <n> kB" figure of a status line, in bytes.
    static long KiloBytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb)) return 0;
        return kb * 1024;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        writer.Dispose();
        self.Dispose();
    }
}
