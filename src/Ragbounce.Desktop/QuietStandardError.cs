// QuietStandardError: points the process's standard error at /dev/null for a moment, for native
// libraries that print on their own when probing for hardware that is not there.
//
// Notes:
//   Only on Linux and macOS; elsewhere (or when a call fails) it does nothing. Managed writes to
//   Console.Error are flushed before and go on normally after.
using System.Runtime.InteropServices;

namespace Ragbounce.Desktop;

/// <summary>Silences file descriptor 2 until disposed.</summary>
internal readonly partial struct QuietStandardError : IDisposable
{
    readonly int saved;

    QuietStandardError(int saved) => this.saved = saved;

    // Start silencing standard error.
    public static QuietStandardError Begin()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return new QuietStandardError(-1);
        Console.Error.Flush();
        try
        {
            int copy = Dup(2);
            if (copy < 0) return new QuietStandardError(-1);
            int devNull = Open("/dev/null", 1);
            if (devNull < 0 || Dup2(devNull, 2) < 0)
            {
                if (devNull >= 0) _ = Close(devNull);
                _ = Close(copy);
                return new QuietStandardError(-1);
            }
            _ = Close(devNull);
            return new QuietStandardError(copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietStandardError(-1);
        }
    }

    /// <summary>Give standard error back.</summary>
    public void Dispose()
    {
        if (saved < 0) return;
        _ = Dup2(saved, 2);
        _ = Close(saved);
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
