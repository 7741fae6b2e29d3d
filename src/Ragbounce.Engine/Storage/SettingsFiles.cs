// SettingsFiles: the file operations of the settings store, behind one small interface so that a test can
// put a failing disk under the store.
namespace Ragbounce.Engine;

/// <summary>What the settings store asks of the file system.</summary>
public interface ISettingsFiles
{
    /// <summary>Whether a file (not a directory) is at the path; false for anything that cannot be asked.</summary>
    bool Exists(string path);

    /// <summary>The whole content of the file, refusing what is not a regular file or is over <see cref="RegularFile.SettingsLimit"/>; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.</summary>
    byte[] ReadAll(string path);

    /// <summary>
    /// Creates the file (replacing one there) holding exactly the bytes, flushed to the disk before it
    /// returns, so a rename after it never exposes a file half written. A missing directory throws
    /// <see cref="DirectoryNotFoundException"/>; other failures <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>. Called in play: it must allocate no more than a handle.
    /// </summary>
    void WriteDurable(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames a file in one step, replacing a file at the destination when <paramref name="replace"/> is set (else a file there throws <see cref="IOException"/>).</summary>
    void Move(string from, string to, bool replace);

    /// <summary>Removes a file; a missing one is no error.</summary>
    void Delete(string path);

    /// <summary>Makes a directory and any missing parents; one already there is no error.</summary>
    void CreateDirectory(string path);
}

/// <summary>The real file system.</summary>
public sealed class DiskSettingsFiles : ISettingsFiles
{
    /// <summary>The one instance; it keeps no state, so every store shares it.</summary>
    public static readonly DiskSettingsFiles Instance = new();

    DiskSettingsFiles()
    {
    }

    /// <inheritdoc/>
    public bool Exists(string path) => File.Exists(path);

    /// <inheritdoc/>
    public byte[] ReadAll(string path) => RegularFile.ReadAllBytes(path, RegularFile.SettingsLimit);

    /// <inheritdoc/>
    public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
    {
        using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, 0);
        RandomAccess.FlushToDisk(handle);
    }

    /// <inheritdoc/>
    public void Move(string from, string to, bool replace) => File.Move(from, to, replace);

    /// <inheritdoc/>
    public void Delete(string path) => File.Delete(path);

    /// <inheritdoc/>
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
