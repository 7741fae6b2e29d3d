// HttpService: the game's HTTP client: POSTs a raw body and reports how it ended on the main thread.
//
// Notes:
//   The request runs on the thread pool with a time-out (the setting "http.timeoutSeconds", default 10).
//   Its completion is posted to the main-thread queue of the engine that sent it and runs at the start of
//   that engine's next frame; a frame never waits for the network. Every failure (refused connection,
//   time-out, bad address) becomes a result with no response, so no exception is left unobserved.
using System.Net.Http.Headers;
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>Sends HTTP requests off the main thread and hands their results back to it.</summary>
public sealed class HttpService : IDisposable
{
    /// <summary>The time-out used when the setting "http.timeoutSeconds" is absent, in seconds.</summary>
    public const double DefaultTimeoutSeconds = 10;

    readonly HttpClient client;

    // Make a client whose requests give up after the time-out.
    public HttpService(TimeSpan timeout)
    {
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) };
        client = new HttpClient(handler) { Timeout = timeout };
    }

    /// <summary>The time-out of every request.</summary>
    public TimeSpan Timeout => client.Timeout;

    // POST a raw body with a content type; onComplete runs on the main thread at the start of a later frame.
    public void Post(string url, byte[] body, string contentType, Action<HttpResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(onComplete);
        var queue = MainThread.Queue;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            queue.Post(() => onComplete(HttpResult.NoResponse("not an http or https address")));
            return;
        }
        _ = SendAsync(uri, body, contentType, onComplete, queue);
    }

    // Send on the pool, then hand the result to the sender's main thread; never throws.
    async Task SendAsync(Uri uri, byte[] body, string contentType, Action<HttpResult> onComplete, MainThreadQueue queue)
    {
        HttpResult result;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            result = new HttpResult((int)response.StatusCode, false, "");
        }
        catch (TaskCanceledException)
        {
            result = HttpResult.NoResponse("timed out");
        }
        catch (Exception e)
        {
            result = HttpResult.NoResponse(e.Message);
        }
        queue.Post(() => onComplete(result));
    }

    /// <inheritdoc/>
    public void Dispose() => client.Dispose();
}
