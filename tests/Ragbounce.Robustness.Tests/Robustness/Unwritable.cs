// Unwritable: makes a directory refuse new files (or a file refuse writes) for the length of a test, even
// for root (who ignores permission bits): the immutable attribute when running as root, the mode bits
// otherwise.
using System.Diagnostics;

namespace Ragbounce.Tests.Robustness;

/// <summary>A directory or file that cannot be written to until disposed.</summary>
public sealed class Unwritable : IDisposable
{
    readonly string dir;
    readonly bool immutable;

    // Lock the directory or file (it must exist).
    public Unwritable(string directory)
    {
        dir = directory;
        immutable = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root" || IsRoot();
        if (immutable) Attr("+i");
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        bool isFile = File.Exists(dir);
        string probe = Path.Combine(dir, ".probe");
        try
        {
            if (isFile) File.AppendAllText(dir, "");
            else
            {
                File.WriteAllText(probe, "x");
                File.Delete(probe);
            }
            Works = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Works = true;
        }
    }

    /// <summary>Whether the directory really refuses writes here (the file system may not allow either way).</summary>
    public bool Works { get; }

    static bool IsRoot()
    {
        try { return File.ReadAllText("/proc/self/status").Contains("Uid:\t0\t", StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    void Attr(string flag)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, dir]) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr: Works will say the directory is still writable.
        }
    }

    // Make the directory writable again.
    public void Dispose()
    {
        if (immutable) Attr("-i");
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
