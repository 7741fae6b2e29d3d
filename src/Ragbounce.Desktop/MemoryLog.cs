// MemoryLog: the process's working set at every whole minute of game time, one line each, for
// checking that a long run stays flat (`--memory-log FILE`).
//
// Notes:
//   Lines read "minute <N> ws=<bytes> peak=<bytes> heap=<bytes>" (heap: the managed heap, collected
//   or not). Only the once-a-minute sample reads the process figures (that allocates a little); the
//   frame check in between is a comparison.
using System.Diagnostics;
using System.Globalization;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>Writes the working set once per minute of game time.</summary>
internal sealed class MemoryLog : IDisposable
{
    readonly StreamWriter writer;
    readonly Process self = Process.GetCurrentProcess();
    int minute;

    // Open the log file (replacing an old one).
    public MemoryLog(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    // Write a line if another whole minute of game time has passed since the last one.
    public void Check(double gameSeconds)
    {
        if (gameSeconds < (minute + 1) * 60.0) return;
        minute++;
        self.Refresh();
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"minute {minute} ws={self.WorkingSet64} peak={self.PeakWorkingSet64} heap={GC.GetTotalMemory(false)}"));
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        writer.Dispose();
        self.Dispose();
    }
}
