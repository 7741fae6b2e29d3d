// TempDir: a folder of a test's own under the system's temporary directory, made when the test starts and
// removed with everything in it when the test ends.
namespace Ragbounce.Tests;

/// <summary>A fresh, empty temporary folder, deleted on Dispose.</summary>
public sealed class TempDir : IDisposable
{
    // Make "ragbounce-LABEL-<random>" under the temporary directory.
    public TempDir(string label)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ragbounce-" + label + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Copy a folder and everything below it to a place (made if missing).</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) CopyTree(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }

    // A test that locked part of the folder, or a child still writing into it, may keep it from going:
    // what is left stays in the temporary directory rather than failing the test.
    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
