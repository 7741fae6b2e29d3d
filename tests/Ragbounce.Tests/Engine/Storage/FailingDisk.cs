// FailingDisk: the real file system under a settings store, except that the first N writes fail as a
// full disk does.
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Storage;

/// <summary>Real files, with the next <see cref="FailuresLeft"/> writes refused for lack of space.</summary>
public sealed class FailingDisk(int failures) : ISettingsFiles
{
    /// <summary>How many more writes fail (0: the disk has room again).</summary>
    public int FailuresLeft { get; set; } = failures;

    /// <summary>Every write asked for, failed or not.</summary>
    public int Writes { get; private set; }

    public bool Exists(string path) => DiskSettingsFiles.Instance.Exists(path);

    public byte[] ReadAll(string path) => DiskSettingsFiles.Instance.ReadAll(path);

    public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
    {
        Writes++;
        if (FailuresLeft > 0)
        {
            FailuresLeft--;
            // As a full disk leaves it: the file made, part of the bytes in it, then the error.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)].ToArray());
            throw new IOException("No space left on device");
        }
        DiskSettingsFiles.Instance.WriteDurable(path, bytes);
    }

    public void Move(string from, string to, bool replace) => DiskSettingsFiles.Instance.Move(from, to, replace);

    public void Delete(string path) => DiskSettingsFiles.Instance.Delete(path);

    public void CreateDirectory(string path) => DiskSettingsFiles.Instance.CreateDirectory(path);
}
