// CrashReport: what an unexpected failure leaves behind in the data directory.
//
// Notes:
//   Install hooks every thread's unhandled exceptions: a failure on a worker thread writes the same
//   report as one on the main thread and ends the process with exit code 1 (not the runtime's abort).
//   A report holds the time, the version and the stack, never settings; any value of a service setting
//   whose name says it is a key, token, secret or password, and the credentials and query values of any
//   URL, are cut out of the text (see SecretText), in case an exception message quoted one.
using System.Globalization;
using Ragbounce.Platform;

namespace Ragbounce.Desktop;

/// <summary>Writes crash-&lt;stamp&gt;.txt: time, version and stack; never settings or keys.</summary>
public static class CrashReport
{
    static string? installedFor;
    static Action<int> exit = Environment.Exit;

    // Write a report for an exception; returns its path, or null when it could not be written.
    public static string? Write(string? dataDirectory, Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var now = DateTime.UtcNow;
        string text = "Ragbounce crash report\n"
            + "time: " + now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + "\n"
            + "version: " + PlatformInfo.Version + "\n"
            + "thread: " + (Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)) + "\n"
            + "runtime: " + Environment.Version + " on " + System.Runtime.InteropServices.RuntimeInformation.OSDescription + "\n\n"
            + e + "\n";
        text = Scrub(text);
        if (dataDirectory == null) return null;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            string stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            string path = Path.Combine(dataDirectory, "crash-" + stamp + ".txt");
            if (File.Exists(path)) path = Path.Combine(dataDirectory, "crash-" + stamp + "-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Cut the values of secret service settings, and URL credentials and query values, out of a text.
    public static string Scrub(string text) => SecretText.Scrub(text);

    // Report unhandled exceptions of every thread into a data directory, then exit with code 1.
    public static void Install(string dataDirectory, Action<int>? exitWith = null)
    {
        exit = exitWith ?? Environment.Exit;
        if (installedFor == null) AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        installedFor = dataDirectory;
    }

    // Stop reporting (the handler stays registered but does nothing).
    public static void Uninstall()
    {
        installedFor = null;
        exit = Environment.Exit;
    }

    // An exception no code caught, on any thread: write the report, say where, and end the process.
    public static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? dir = installedFor;
        if (dir == null) return;
        var e = args.ExceptionObject as Exception ?? new InvalidOperationException("non-exception thrown: " + args.ExceptionObject);
        string? report = Write(dir, e);
        try
        {
            Console.Error.WriteLine("ragbounce: unexpected failure: " + Scrub(e.Message) + (report != null ? " (report: " + report + ")" : ""));
        }
        catch (IOException)
        {
            // Standard error may be gone; the report is what matters.
        }
        exit(1);
    }
}
