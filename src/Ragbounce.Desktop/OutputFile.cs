// OutputFile: checks, before a run starts, that a file the command line asked for (--stats, --memory-log)
// can be written, so a bad path is one line and exit code 2 rather than a failure after the run.
namespace Ragbounce.Desktop;

/// <summary>Checks that an output file named on the command line can be written.</summary>
internal static class OutputFile
{
    // Throw UsageException naming the option when the path cannot be written; null passes. A file that was
    // not there is made for the check and removed again, and one that was there is left as it was.
    public static void Check(string? path, string option)
    {
        if (path == null) return;
        if (Directory.Exists(path)) throw new UsageException($"{option} {path}: is a directory");
        bool existed = File.Exists(path);
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            if (!existed) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"{option} {path}: cannot be written ({e.Message})", e);
        }
    }
}
