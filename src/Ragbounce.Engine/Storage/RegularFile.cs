// RegularFile: reads a file the game was pointed at (content, settings, scripts) only when it is a plain
// file of a bounded size.
//
// Notes:
//   File.ReadAllText on a FIFO waits forever for a writer, and on a device such as /dev/zero (or a link to
//   one) reads until memory runs out. Here the file's type is asked first, following links: anything but a
//   regular file is refused before it is opened. The size is checked before reading and again while
//   reading (a file that grows meanwhile stops at the cap + 1 byte). Every refusal is an IOException with a
//   one-line message, which the readers already turn into their own clear error.
//   The type comes from statx(2) on Linux (its record has one layout on every architecture); elsewhere
//   only directories are told apart (Windows has no FIFOs or devices among ordinary paths).
using System.Runtime.InteropServices;
using System.Text;

namespace Ragbounce.Engine;

/// <summary>Reads whole files that must be regular files no larger than a cap.</summary>
public static partial class RegularFile
{
    /// <summary>The cap of a settings or configuration file, in bytes.</summary>
    public const long SettingsLimit = 4L << 20;

    /// <summary>
    /// Reads a whole regular file (links followed) of at most <paramref name="maxBytes"/> bytes into a new
    /// array. A missing file throws <see cref="FileNotFoundException"/>; a directory, FIFO, device or
    /// socket, or a file over the cap (also one that grows past it while being read), throws
    /// <see cref="IOException"/> with a one-line reason and is never read to its end; a null path throws
    /// <see cref="ArgumentNullException"/>. Any thread.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        long size = Check(path, maxBytes);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(size, maxBytes) + 1];
        int read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(buffer.Length * 2L, 4096)));
            }
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > maxBytes) throw TooLarge(maxBytes);
        if (read != buffer.Length) Array.Resize(ref buffer, read);
        return buffer;
    }

    /// <summary>
    /// Reads a whole regular file as text: UTF-8 unless a byte-order mark names another encoding (the mark
    /// is dropped). The cap counts bytes, not characters; refusals as <see cref="ReadAllBytes"/>.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // Refuse what is not a regular file or is over the cap; returns the size it has now.
    static long Check(string path, long maxBytes)
    {
        if (OperatingSystem.IsLinux() && TryStat(path, out int mode, out long size))
        {
            int type = mode & 0xF000;
            if (type != 0x8000) throw new IOException(KindOf(type) + ", not a regular file");
            if (size > maxBytes) throw TooLarge(maxBytes);
            return size;
        }
        if (Directory.Exists(path)) throw new IOException("a directory, not a regular file");
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no such file", path);
        if (info.Length > maxBytes) throw TooLarge(maxBytes);
        return info.Length;
    }

    static IOException TooLarge(long maxBytes) => new($"too large (the limit is {maxBytes} bytes)");

    static string KindOf(int type) => type switch
    {
        0x4000 => "a directory",
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a special file",
    };

    // The type and size of a path, links followed; false when the call is not there or the path is missing
    // (the open that follows then says so in the usual way).
    static unsafe bool TryStat(string path, out int mode, out long size)
    {
        mode = 0;
        size = 0;
        const int AtFdCwd = -100;
        const uint StatxType = 0x1, StatxSize = 0x200;
        byte* record = stackalloc byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType | StatxSize, record) != 0) return false;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        mode = *(ushort*)(record + 28);
        size = *(long*)(record + 40);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* record);
}
