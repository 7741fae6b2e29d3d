// AppendFile: a file that only grows, written one whole record at a time.
//
// Notes:
//   On Linux the file is opened with O_APPEND and every record goes out in one write call: the kernel
//   puts each at the end of the file as it stands at that moment, so records of two writers (threads or
//   processes) follow one another and never overwrite or tear each other. (.NET's own append mode seeks
//   to the end once and then writes at its own offset, which another writer's records can land under.)
//   Elsewhere the file is opened in .NET's append mode, which is right for one writer.
//   A failed write throws an IOException carrying the system's message (a full disk, say).
using System.Runtime.InteropServices;
using System.Text;

namespace Ragbounce.Engine;

/// <summary>An append-only file written a record at a time.</summary>
public sealed class AppendFile : IDisposable
{
    readonly int fd = -1;
    readonly FileStream? stream;
    byte[] encoded = new byte[512];
    bool disposed;

    AppendFile(int fd) => this.fd = fd;

    AppendFile(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Opens the file at a path for appending, creating it (mode 0644) when missing; the directory must
    /// exist. A failure throws <see cref="IOException"/> carrying the path and the system's message. The
    /// caller owns the result and disposes it once.
    /// </summary>
    public static AppendFile Open(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new AppendFile(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        int fd = Native.open(path, Native.O_WRONLY | Native.O_CREAT | Native.O_APPEND | Native.O_CLOEXEC, Native.Mode0644);
        if (fd < 0) throw Failure(path);
        return new AppendFile(fd);
    }

    /// <summary>Opens the file, appends one record with one write and closes it; for records too rare to keep a file open. Throws as <see cref="Open"/> and <see cref="Write(ReadOnlySpan{byte})"/>.</summary>
    public static void AppendOnce(string path, ReadOnlySpan<byte> record)
    {
        using var file = Open(path);
        file.Write(record);
    }

    /// <summary>
    /// Appends the bytes as one record at the end of the file as it stands now (on Linux in one write
    /// call, so another writer's records never land inside it); an empty record writes nothing. A failed
    /// write throws <see cref="IOException"/> with the system's message, and a write after
    /// <see cref="Dispose"/> throws <see cref="ObjectDisposedException"/>. Allocates nothing. Not locked:
    /// one thread at a time per instance (<see cref="Log"/> holds its own lock around it).
    /// </summary>
    public void Write(ReadOnlySpan<byte> record)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (stream != null)
        {
            stream.Write(record);
            stream.Flush();
            return;
        }
        while (!record.IsEmpty)
        {
            nint n = Native.write(fd, ref MemoryMarshal.GetReference(record), record.Length);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == Native.EINTR) continue;
                throw Failure(null);
            }
            // Only a disk filling up in the middle of a record writes less than asked; the rest follows.
            record = record[(int)n..];
        }
    }

    /// <summary>
    /// Appends the UTF-8 form of a text as one record and returns its length in bytes. The encoding buffer
    /// is kept and grows only for a longer text than any before, so a line in play allocates nothing.
    /// Failures and threads as <see cref="Write(ReadOnlySpan{byte})"/>.
    /// </summary>
    public int Write(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (encoded.Length < need) encoded = new byte[Math.Max(need, encoded.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, encoded);
        Write(encoded.AsSpan(0, n));
        return n;
    }

    /// <summary>Closes the file; a second call does nothing (the handle, which the system may since have given to
    /// another file, is closed once only).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stream?.Dispose();
        if (fd >= 0) _ = Native.close(fd);
    }

    static IOException Failure(string? path)
    {
        int errno = Marshal.GetLastPInvokeError();
        string message = Marshal.GetPInvokeErrorMessage(errno);
        return new IOException(path == null ? message : $"{path}: {message}", errno);
    }

    /// <summary>The few C library calls of Linux that append needs.</summary>
    static class Native
    {
        public const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;
        public const int Mode0644 = 0x1A4;
        public const int EINTR = 4;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
