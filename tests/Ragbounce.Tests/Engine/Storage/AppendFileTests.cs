// AppendFileTests: a closed append file stays closed: a second Dispose and a late write touch no other file.
using System.Text;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Storage;

public sealed class AppendFileTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests running side by side share no files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragbounce-append-" + Guid.NewGuid().ToString("N"));

    public AppendFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A directory that cannot be removed is left behind rather than failing a test whose
        // checks have passed.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void ASecondDisposeLeavesAFileOpenedSinceAlone()
    {
        var first = AppendFile.Open(Path.Combine(dir, "first.txt"));
        first.Write("one\n".AsSpan());
        first.Dispose();
        // The system hands the freed handle to the next file opened.
        using var second = AppendFile.Open(Path.Combine(dir, "second.txt"));
        // If this closed the same handle again, it would close the second file's, and the write
        // below would fail.
        first.Dispose();
        second.Write("two\n".AsSpan());
        Assert.Equal("one\n", File.ReadAllText(Path.Combine(dir, "first.txt")));
        // The second file is still open here, so Write must have passed its bytes on without
        // waiting for Dispose.
        Assert.Equal("two\n", File.ReadAllText(Path.Combine(dir, "second.txt")));
    }

    [Fact]
    public void AWriteAfterDisposeIsRefusedAndLandsInNoOtherFile()
    {
        var first = AppendFile.Open(Path.Combine(dir, "first.txt"));
        first.Dispose();
        using var second = AppendFile.Open(Path.Combine(dir, "second.txt"));
        // Both overloads, characters and raw bytes, must check for disposal before they touch the
        // handle.
        Assert.Throws<ObjectDisposedException>(() => first.Write("late\n".AsSpan()));
        Assert.Throws<ObjectDisposedException>(() => first.Write(Encoding.UTF8.GetBytes("late\n")));
        second.Write("two\n".AsSpan());
        // Opening alone creates the file, so it exists and is empty.
        Assert.Equal("", File.ReadAllText(Path.Combine(dir, "first.txt")));
        Assert.Equal("two\n", File.ReadAllText(Path.Combine(dir, "second.txt")));
    }
}
