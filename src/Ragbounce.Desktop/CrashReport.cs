// CrashReport: what an unexpected failure leaves behind in the data directory.
using System.Globalization;
using Ragbounce.Platform;

namespace Ragbounce.Desktop;

/// <summary>Writes crash-&lt;stamp&gt;.txt: time, version and stack; never settings or keys.</summary>
public static class CrashReport
{
    // Write a report for an exception; returns its path, or null when it could not be written.
    public static string? Write(string? dataDirectory, Exception e)
    {
        var now = DateTime.UtcNow;
        string text = "Ragbounce crash report\n"
            + "time: " + now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + "\n"
            + "version: " + PlatformInfo.Version + "\n"
            + "runtime: " + Environment.Version + " on " + System.Runtime.InteropServices.RuntimeInformation.OSDescription + "\n\n"
            + e + "\n";
        if (dataDirectory == null) return null;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            string path = Path.Combine(dataDirectory, "crash-" + now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
