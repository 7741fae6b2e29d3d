// Log: the engine's one place for messages.
//
// Notes:
//   Every line goes to standard error and, once Configure has named a data directory, to log.txt there.
//   Each run appends to log.txt after a line naming the day and the process; a file past LogCap bytes
//   (at the start of a run or during one) is renamed log.1.txt, replacing the one before, and a new
//   log.txt begun, so the two files never hold much more than twice the cap.
//   Lines are written whole under a lock, each with one append (see AppendFile), so a worker thread
//   may log too (though game code should not).
//   Listeners see each line as it is logged; tests use them to read what was said.
//   Nothing here may ever be given a secret: keys and tokens never reach the log. As a second line of
//   defence, Filter (set by the executable) rewrites each message before it is written or heard.
//   A line is put together in one buffer kept for the purpose and written from it, so logging a ready
//   message in play allocates nothing.
using System.Globalization;

namespace Ragbounce.Engine;

/// <summary>How serious a logged line is.</summary>
public enum LogLevel
{
    /// <summary>Something worth knowing that needs no action; tagged "info".</summary>
    Info,

    /// <summary>Something went wrong and the game carried on around it (a value replaced, a file kept aside); tagged "warning".</summary>
    Warning,

    /// <summary>Something failed that the game could not make good (a hook threw, a save was lost); tagged "error".</summary>
    Error,
}

/// <summary>Writes info, warning and error lines to standard error and to log.txt in the data directory.</summary>
public static class Log
{
    static readonly object Gate = new();
    static AppendFile? file;
    static string? filePath;
    static long fileLength;

    /// <summary>The size in bytes past which log.txt is moved to log.1.txt and begun again.</summary>
    public static long LogCap { get; set; } = 1 << 20;

    /// <summary>The file name of the log in the data directory.</summary>
    public const string FileName = "log.txt";

    /// <summary>The file name of the previous log, kept when log.txt grows past the cap.</summary>
    public const string OlderFileName = "log.1.txt";
    static bool toStandardError = true;
    static char[] line = new char[256];

    /// <summary>Rewrites every message before it is written anywhere (the executable withholds secrets with it);
    /// null writes messages as they are logged.</summary>
    public static Func<string, string>? Filter { get; set; }

    /// <summary>Raised for every line, on the thread that logged it, with the level and the message text.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Whether lines are echoed to standard error (tests switch it off to keep their output quiet).</summary>
    public static bool EchoToStandardError
    {
        get => toStandardError;
        set => toStandardError = value;
    }

    /// <summary>
    /// Closes the current log file and opens <see cref="FileName"/> in a data directory (made if missing)
    /// for this run's lines, after a start line naming the day and the process; a file already past
    /// <see cref="LogCap"/> becomes <see cref="OlderFileName"/> first. Null only closes the file. A
    /// directory that refuses the file leaves logging on standard error alone, with one warning (as does a
    /// write, or the move at the cap, that fails later in the run). Safe
    /// from any thread; call it once at start-up (and with null when the run ends).
    /// </summary>
    public static void Configure(string? dataDirectory)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
            if (dataDirectory == null) return;
            try
            {
                Directory.CreateDirectory(dataDirectory);
                filePath = Path.Combine(dataDirectory, FileName);
                OpenFile();
                string start = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} info: run started {DateTime.UtcNow:yyyy-MM-dd} (UTC), process {Environment.ProcessId}{Environment.NewLine}");
                fileLength += file!.Write(start.AsSpan());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file?.Dispose();
                file = null;
                filePath = null;
                Write(LogLevel.Warning, "log file could not be opened; logging to standard error only");
            }
        }
    }

    // Open log.txt for appending, first moving it to log.1.txt when it has reached the cap.
    static void OpenFile()
    {
        var info = new FileInfo(filePath!);
        if (info.Exists && info.Length >= LogCap)
        {
            File.Move(filePath!, Path.Combine(info.DirectoryName!, OlderFileName), true);
            info.Refresh();
        }
        file = AppendFile.Open(filePath!);
        fileLength = info.Exists ? info.Length : 0;
    }

    /// <summary>
    /// Writes one info line ("HH:mm:ss.fff info: message", UTC) to standard error and the log file, then
    /// raises <see cref="MessageLogged"/>. Any thread. The log itself allocates nothing for a ready message
    /// (its line buffer grows once for a longer one; <see cref="Filter"/> costs what it costs); building
    /// the message, by interpolation say, does allocate. Null logs an empty message. Never pass a secret.
    /// </summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes one warning line; as <see cref="Info"/> otherwise.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes one error line; as <see cref="Info"/> otherwise.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    static void Write(LogLevel level, string message)
    {
        message ??= "";
        if (Filter is { } filter) message = filter(message) ?? "";
        string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        lock (Gate)
        {
            // "HH:mm:ss.fff <tag>: <message>"
            string end = Environment.NewLine;
            int need = 12 + 1 + tag.Length + 2 + message.Length + end.Length;
            if (line.Length < need) line = new char[Math.Max(need, line.Length * 2)];
            var span = line.AsSpan();
            DateTime.UtcNow.TryFormat(span, out int n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
            span[n++] = ' ';
            tag.CopyTo(span[n..]);
            n += tag.Length;
            span[n++] = ':';
            span[n++] = ' ';
            message.CopyTo(span[n..]);
            n += message.Length;
            end.CopyTo(span[n..]);
            n += end.Length;
            // The whole line in one write, so lines of other threads never land inside it.
            ReadOnlySpan<char> text = span[..n];
            if (toStandardError) Console.Error.Write(text);
            try
            {
                if (file != null)
                {
                    fileLength += file.Write(text);
                    if (fileLength >= LogCap)
                    {
                        file.Dispose();
                        file = null;
                        OpenFile();
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk, or log.txt that cannot be moved aside or begun again at the cap: say so once,
                // where lines still go.
                file?.Dispose();
                file = null;
                Write(LogLevel.Warning, "log file could not be written (" + e.Message + "); logging to standard error only");
            }
        }
        MessageLogged?.Invoke(level, message);
    }
}
