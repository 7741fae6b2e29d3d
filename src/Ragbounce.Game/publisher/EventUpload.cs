// EventUpload: sends the lines of analytics.jsonl to the publisher's collector in batches, from a
// background thread, so that the file stays the local record and the collector gets a copy.
//
// Notes:
//   The queue is the file itself: what lies past the sent offset (kept in analytics.sent beside it,
//   written whole by a rename) is still to send. Offline play loses nothing, and the next start sends
//   what the last one could not. The unsent part is bounded (4 MB): past that the oldest unsent lines
//   are skipped with one warning; the file keeps them.
//   A batch is at most 500 complete lines and 200 KB, posted as {"batch","cuid","events"} to the
//   collector's /client/events beside the access endpoint in use (phones: "access.url", https only;
//   elsewhere "access.testUrl"). Its id comes from its offset and content, so a batch sent again after
//   a crash is stored once. A line that is not a JSON object (a torn write) is left out.
//   A failed post (no collector, 429, 5xx) waits and tries again, the wait doubling from 15 s to 5 min;
//   a batch the collector refuses (400) is skipped with one warning, so one bad batch cannot stop the rest.
//   Nothing of it runs on the main thread; the engine going stops it (a post on the wire is cancelled).
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>Uploads analytics.jsonl to the collector in the background.</summary>
public sealed class EventUpload : IDisposable
{
    /// <summary>The file of the sent offset, in the data directory.</summary>
    public const string StateFileName = "analytics.sent";

    const int MaxBatchLines = 500;
    const int MaxBatchBytes = 200 * 1024;

    readonly string journal;
    readonly string stateFile;
    readonly Uri endpoint;
    readonly Func<string?> cuid;
    readonly long maxBacklog;
    readonly TimeSpan interval;
    // Made by the upload's thread at its first post and let go when that thread ends: made here, the client
    // held up the game's start-up by 10-20 ms of code run for the first time.
    HttpClient? http;
    readonly CancellationTokenSource stop = new();
    readonly Thread worker;
    bool warnedBacklog, warnedRefusal, warnedFailure;
    long offset = -1;
    int sentBatches;

    // Watch the journal and post it to the endpoint; cuid gives the device's custom user id (null or "" until known).
    public EventUpload(string journalPath, string stateFilePath, Uri endpoint, Func<string?> cuid, TimeSpan? interval = null, long maxBacklogBytes = 4 * 1024 * 1024)
    {
        journal = journalPath;
        stateFile = stateFilePath;
        this.endpoint = endpoint;
        this.cuid = cuid;
        this.interval = interval ?? TimeSpan.FromSeconds(15);
        maxBacklog = Math.Max(MaxBatchBytes, maxBacklogBytes);
        worker = new Thread(Run) { IsBackground = true, Name = "analytics upload", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Batches the collector has taken so far.</summary>
    public int SentBatches => Volatile.Read(ref sentBatches);

    /// <summary>Start uploading for a run with a data directory (the one-line hook of the service setup); null when there is nothing to send to.</summary>
    public static EventUpload? Start(EngineLoop engine, ServiceConfig config, string? dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (dataDirectory == null || Services.Analytics is not JsonlAnalytics analytics) return null;
        var url = EndpointFor(config);
        if (url == null) return null;
        var upload = new EventUpload(Path.Combine(dataDirectory, JsonlAnalytics.FileName), Path.Combine(dataDirectory, StateFileName), url, () => analytics.UserId);
        engine.Disposing += upload.Dispose;
        return upload;
    }

    /// <summary>The events endpoint beside the access endpoint the platform posts to, or null when there is none it may use.</summary>
    public static Uri? EndpointFor(ServiceConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        string platform = config.Get("platform", "desktop");
        bool phone = platform is "android" or "ios";
        string access = phone ? config.Get("access.url", "") : config.Get("access.testUrl", Accessor.DefaultTestUrl);
        if (!Uri.TryCreate(access, UriKind.Absolute, out var uri)) return null;
        if (phone ? uri.Scheme != Uri.UriSchemeHttps : uri.Scheme is not ("http" or "https")) return null;
        return new UriBuilder(uri) { Path = "/client/events", Query = "" }.Uri;
    }

    void Run()
    {
        try
        {
            Loop();
        }
        finally
        {
            http?.Dispose();
        }
    }

    // Send what is unsent, then wait, until stopped.
    void Loop()
    {
        var wait = TimeSpan.FromSeconds(Math.Min(2, interval.TotalSeconds));
        while (!stop.Token.WaitHandle.WaitOne(wait))
        {
            bool ok = true;
            try
            {
                // Send batch after batch while there is more and the collector takes them.
                while (!stop.IsCancellationRequested && (ok = SendNext(out bool more)) && more) { }
            }
            catch (Exception e)
            {
                // Whatever goes wrong here (no network, a full disk, the client gone at shutdown) must
                // not take the game down: the batch waits for the next try.
                if (e is not (IOException or HttpRequestException or OperationCanceledException or ObjectDisposedException) && !warnedFailure)
                    Log.Warning("analytics upload: " + e.GetType().Name + "; trying again later");
                warnedFailure |= e is not (IOException or HttpRequestException or OperationCanceledException or ObjectDisposedException);
                ok = false;
            }
            wait = ok ? interval : TimeSpan.FromSeconds(Math.Min(300, Math.Max(interval.TotalSeconds, wait.TotalSeconds * 2)));
        }
    }

    // Post the next batch; false when the post failed (try again later); more: whether lines are left.
    bool SendNext(out bool more)
    {
        more = false;
        string? id = cuid();
        if (string.IsNullOrEmpty(id) || !File.Exists(journal)) return true;
        if (offset < 0) offset = ReadOffset();
        using var file = new FileStream(journal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = file.Length;
        if (length < offset) offset = 0; // the journal was replaced
        if (length - offset > maxBacklog)
        {
            offset = LineStartAfter(file, length - maxBacklog);
            if (!warnedBacklog) Log.Warning("analytics upload: more than " + (maxBacklog / 1024).ToString(CultureInfo.InvariantCulture) + " KB unsent; the oldest unsent events are not uploaded (analytics.jsonl keeps them)");
            warnedBacklog = true;
        }
        if (length == offset) return true;

        file.Position = offset;
        var buffer = new byte[(int)Math.Min(MaxBatchBytes, length - offset)];
        file.ReadExactly(buffer);
        int end = Array.LastIndexOf(buffer, (byte)'\n') + 1;
        if (end == 0)
        {
            // A line longer than a batch can carry is skipped whole.
            if (buffer.Length < MaxBatchBytes) return true;
            Advance(LineStartAfter(file, offset + buffer.Length));
            more = true;
            return true;
        }
        var lines = new List<ArraySegment<byte>>();
        int start = 0;
        for (int i = 0; i < end && lines.Count < MaxBatchLines; i++)
        {
            if (buffer[i] != '\n') continue;
            lines.Add(new ArraySegment<byte>(buffer, start, i - start));
            start = i + 1;
        }
        long batchEnd = offset + start;
        var body = Body(id, offset, lines);
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var response = http.PostAsync(endpoint, content, stop.Token).GetAwaiter().GetResult();
        int status = (int)response.StatusCode;
        if (status == 400)
        {
            if (!warnedRefusal) Log.Warning("analytics upload: the collector refused a batch (" + response.Content.ReadAsStringAsync(stop.Token).GetAwaiter().GetResult().Trim() + "); it is skipped");
            warnedRefusal = true;
        }
        else if (status is < 200 or >= 300) return false;
        else Interlocked.Increment(ref sentBatches);
        Advance(batchEnd);
        more = batchEnd < length;
        return true;
    }

    // The request body: the lines that are JSON objects, as they are, under the batch's id.
    static byte[] Body(string cuid, long offset, List<ArraySegment<byte>> lines)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var json = new MemoryStream();
        void Write(string text) => json.Write(Encoding.UTF8.GetBytes(text));
        foreach (var line in lines) hash.AppendData(line);
        string batch = "o" + offset.ToString(CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
        Write("{\"batch\":\"" + batch + "\",\"cuid\":\"" + cuid + "\",\"events\":[");
        bool first = true;
        foreach (var line in lines)
        {
            if (!IsObject(line)) continue;
            if (!first) json.WriteByte((byte)',');
            json.Write(line);
            first = false;
        }
        Write("]}");
        return json.ToArray();
    }

    static bool IsObject(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // The offset of the first line that starts at or after position.
    static long LineStartAfter(FileStream file, long position)
    {
        if (position <= 0) return 0;
        file.Position = position - 1;
        int b;
        while ((b = file.ReadByte()) >= 0 && b != '\n') { }
        return file.Position;
    }

    long ReadOffset()
    {
        try
        {
            return File.Exists(stateFile) && long.TryParse(File.ReadAllText(stateFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long o) ? o : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    // Record what has been sent: a new file put in place by a rename, so the offset is never half written.
    void Advance(long to)
    {
        offset = to;
        string temporary = stateFile + ".tmp";
        File.WriteAllText(temporary, to.ToString(CultureInfo.InvariantCulture) + "\n");
        File.Move(temporary, stateFile, overwrite: true);
    }

    /// <summary>Stop the worker; a post on the wire is cancelled and what it carried is sent next time.</summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        // The thread lets go of its client as it ends.
        worker.Join(TimeSpan.FromSeconds(2));
    }
}
