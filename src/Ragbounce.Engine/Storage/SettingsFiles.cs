// SettingsFiles: the file operations of the settings store, behind one small interface so that a test can
// put a failing disk under the store.
namespace Ragbounce.Engine;

/// <summary>What the settings store asks of the file system.</summary>
public interface ISettingsFiles
{
    // Whether a file exists at the path.
    bool Exists(string path);

    // The whole content of a file.
    byte[] ReadAll(string path);

    // A new file at the path (replacing one there) holding the bytes, flushed to disk before returning.
    void WriteDurable(string path, ReadOnlySpan<byte> bytes);

    // Rename a file, replacing any file at the destination when replace is set.
    void Move(string from, string to, bool replace);

    // Remove a file if it is there.
    void Delete(string path);

    // Make a directory and its parents.
    void CreateDirectory(string path);
}

/// <summary>The real file system.</summary>
public sealed class DiskSettingsFiles : ISettingsFiles
{
    /// <summary>The one instance.</summary>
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
