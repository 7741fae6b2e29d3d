// RemoteConfigService: remote flags by key, read from a local JSON file or fetched from a URL.
//
// Notes:
//   The source is a flat JSON object, {"type": true, ...}; a flag is true, false, 1, 0, "true" or
//   "false". Anything else, a key that is absent, a file that cannot be read or a fetch that fails,
//   leaves the caller's default: a flag that cannot be read is never an error.
//   A file is read at once (a regular file of at most 4 MiB). A URL is fetched in the background with a
//   GET whose answer is read up to 64 KB (a longer one is dropped unread); until the answer is in,
//   every read gives the default, and the answer replaces the whole set of flags at once (the set is
//   swapped, never edited, so a read on the main thread needs no lock).
//   Settings (Services.Config): "remoteConfig.file" (a path), "remoteConfig.url" (http or https),
//   "remoteConfig.timeoutSeconds" (default 5).
using System.Text.Json;
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>Boolean flags by key from the game's remote configuration.</summary>
public sealed class RemoteConfigService
{
    volatile Dictionary<string, bool> flags = new(StringComparer.Ordinal);

    /// <summary>Where the flags came from ("" while none have been read).</summary>
    public string Source { get; private set; } = "";

    /// <summary>Whether a set of flags has been read.</summary>
    public bool Loaded { get; private set; }

    // The flag stored under key, or the default when it is absent or cannot be read.
    public bool GetBool(string key, bool defaultValue = false)
    {
        if (string.IsNullOrEmpty(key)) return defaultValue;
        return flags.TryGetValue(key, out var v) ? v : defaultValue;
    }

    // Take the flags of a JSON text; returns false (and keeps the old flags) when it is no JSON object.
    public bool LoadJson(string json, string source)
    {
        var parsed = Parse(json);
        if (parsed == null) return false;
        flags = parsed;
        Source = source;
        Loaded = true;
        return true;
    }

    // Read the flags from a file; returns false (and keeps the old flags) when it cannot be read.
    public bool LoadFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        try
        {
            return LoadJson(RegularFile.ReadAllText(path, RegularFile.SettingsLimit), path);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Fetch the flags from a URL in the background; done (may be null) gets whether it worked, on a worker thread.
    public void Fetch(string url, TimeSpan timeout, Action<bool>? done = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            done?.Invoke(false);
            return;
        }
        _ = FetchAsync(uri, timeout, done);
    }

    /// <summary>The most bytes of an answer read (a flag set is a few dozen); a longer answer is not used.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    // Fetch and take the flags; any failure at all (the network, the server, an answer too long or not
    // JSON) leaves the defaults. Only the headers are waited for; the body is read up to the cap and the
    // connection dropped with the rest unread.
    async Task FetchAsync(Uri uri, TimeSpan timeout, Action<bool>? done)
    {
        bool ok = false;
        try
        {
            using var client = new HttpClient { Timeout = timeout, MaxResponseContentBufferSize = MaxAnswerBytes };
            using var cancel = new CancellationTokenSource(timeout);
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode && !(response.Content.Headers.ContentLength > MaxAnswerBytes))
            {
                string? body = await ReadCapped(response.Content, cancel.Token).ConfigureAwait(false);
                if (body != null) ok = LoadJson(body, uri.GetLeftPart(UriPartial.Path));
            }
        }
        catch (Exception)
        {
            // Whatever went wrong, the flags keep their defaults.
        }
        try
        {
            done?.Invoke(ok);
        }
        catch (Exception)
        {
            // A caller's callback failing must not become an unobserved task exception.
        }
    }

    // The body as UTF-8 text when it is no longer than the cap, else null (the rest is never read).
    static async Task<string?> ReadCapped(HttpContent content, CancellationToken cancel)
    {
        using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[MaxAnswerBytes + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), cancel).ConfigureAwait(false);
            if (n == 0) break;
            read += n;
        }
        if (read > MaxAnswerBytes) return null;
        int start = read >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(buffer, start, read - start);
    }

    // Make the service the settings ask for: a file is read now, a URL fetched in the background.
    public static RemoteConfigService FromConfig(ServiceConfig config)
    {
        var service = new RemoteConfigService();
        if (config == null) return service;
        string file = config.Get("remoteConfig.file");
        if (file.Length > 0) service.LoadFile(file);
        string url = config.Get("remoteConfig.url");
        if (url.Length > 0)
        {
            double seconds = Math.Clamp(config.GetDouble("remoteConfig.timeoutSeconds", 5), 0.1, 60);
            service.Fetch(url, TimeSpan.FromSeconds(seconds));
        }
        return service;
    }

    static Dictionary<string, bool>? Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var result = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.True: result[p.Name] = true; break;
                    case JsonValueKind.False: result[p.Name] = false; break;
                    case JsonValueKind.Number when v.TryGetInt32(out int n) && (n == 0 || n == 1): result[p.Name] = n == 1; break;
                    case JsonValueKind.String when v.GetString() is "true" or "false": result[p.Name] = v.GetString() == "true"; break;
                }
            }
            return result;
        }
    }
}
