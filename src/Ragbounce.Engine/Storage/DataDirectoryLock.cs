// DataDirectoryLock: one running game per data directory.
//
// Notes:
//   The lock is an advisory exclusive lock (flock on Linux, taken by .NET for FileShare.None) on
//   ragbounce.lock in the data directory, held for the whole run. The system drops it when the process
//   ends in any way, a kill included, so a lock file left behind never blocks a later start.
//   A directory in which no lock file can be made (read-only, missing, a path under a file) gives a
//   lock that holds nothing: the settings and the log then carry on without their files and say so.
namespace Ragbounce.Engine;

/// <summary>The lock of a data directory, held until disposed.</summary>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The lock file's name in the data directory.</summary>
    public const string FileName = "ragbounce.lock";

    readonly FileStream? stream;

    DataDirectoryLock(FileStream? stream) => this.stream = stream;

    /// <summary>Whether a lock file is held (false when the directory could take none).</summary>
    public bool Held => stream != null;

    /// <summary>
    /// Takes the exclusive lock on <see cref="FileName"/> in a directory and writes this process's id into
    /// the file. Null when another process (or another open in this one) holds it. A directory where no
    /// lock file can be made (missing, read-only) gives a lock with <see cref="Held"/> false, so the run can
    /// go on without its files. The caller keeps the result for the whole run and disposes it at exit.
    /// </summary>
    public static DataDirectoryLock? TryTake(string directory)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                // For a person looking: which process holds it.
                stream.SetLength(0);
                stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                stream.Flush();
            }
            catch (IOException)
            {
                // A full disk: the lock holds all the same.
            }
            return new DataDirectoryLock(stream);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataDirectoryLock(null);
        }
    }

    // Whether an open failed because another open file holds the lock: the would-block error of the
    // lock call (EWOULDBLOCK on Linux and macOS) or a sharing violation on Windows.
    static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <inheritdoc/>
    public void Dispose() => stream?.Dispose();
}
