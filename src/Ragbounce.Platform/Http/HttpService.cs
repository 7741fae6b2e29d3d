// HttpService: the game's HTTP client: POSTs a raw body and reports how it ended on the main thread.
//
// Notes:
//   The request runs on the thread pool with a time-out (the setting "http.timeoutSeconds", default 10)
//   that covers the whole exchange, the response's body included. Its completion is posted to the
//   main-thread queue of the engine that sent it and runs at the start of that engine's next frame; a
//   frame never waits for the network. Every failure (refused connection, time-out, bad address, a
//   cancelled request) becomes a result with no response, so no exception is left unobserved.
//   No redirect is followed: a 3xx answer is reported as it came, and counts as a failure.
//   The response's body is not used: at most ResponseBodyCap bytes of it are read (through one small
//   buffer, kept nowhere) and the connection is dropped with the rest unread, so a server cannot make
//   the game hold a large body in memory.
using System.Buffers;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>Sends HTTP requests off the main thread and hands their results back to it.</summary>
public sealed class HttpService : IDisposable
{
    /// <summary>The time-out used when the setting "http.timeoutSeconds" is absent, in seconds.</summary>
    public const double DefaultTimeoutSeconds = 10;

    /// <summary>The most bytes of a response's body that are read (and thrown away).</summary>
    public const int ResponseBodyCap = 64 * 1024;

    readonly HttpClient client;
    readonly TimeSpan timeout;

    // Make a client whose exchanges give up after the time-out. A trusted root, when given, is the only
    // root a server's certificate may chain to (a private authority; the tests' loopback server).
    public HttpService(TimeSpan timeout, X509Certificate2? trustedRoot = null)
    {
        this.timeout = timeout;
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = false,
            // A body left unread when its response is disposed is not drained beyond the cap either.
            MaxResponseDrainSize = ResponseBodyCap,
        };
        if (trustedRoot != null)
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(trustedRoot);
            handler.SslOptions.CertificateChainPolicy = policy;
        }
        client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The time-out of every request.</summary>
    public TimeSpan Timeout => timeout;

    // POST a raw body with a content type; onComplete runs on the main thread at the start of a later frame.
    // A cancelled request ends as a result with no response (its sender may have gone and not care).
    public void Post(string url, byte[] body, string contentType, Action<HttpResult> onComplete, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(onComplete);
        var queue = MainThread.Queue;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            queue.Post(() => onComplete(HttpResult.NoResponse("not an http or https address")));
            return;
        }
        _ = SendAsync(uri, body, contentType, onComplete, queue, cancel);
    }

    // Send on the pool, then hand the result to the sender's main thread; never throws.
    async Task SendAsync(Uri uri, byte[] body, string contentType, Action<HttpResult> onComplete, MainThreadQueue queue, CancellationToken cancel)
    {
        HttpResult result;
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout);
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            await DiscardBodyAsync(response, limit.Token).ConfigureAwait(false);
            result = new HttpResult((int)response.StatusCode, false, "");
        }
        catch (OperationCanceledException)
        {
            result = HttpResult.NoResponse(cancel.IsCancellationRequested ? "cancelled" : "timed out");
        }
        catch (Exception e)
        {
            result = HttpResult.NoResponse(e.Message);
        }
        queue.Post(() => onComplete(result));
    }

    // Read up to the cap of a response's body and throw it away; a body cut short is a network error.
    static async Task DiscardBodyAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            int total = 0;
            while (total < ResponseBodyCap)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, ResponseBodyCap - total)), cancel).ConfigureAwait(false);
                if (n == 0) break;
                total += n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => client.Dispose();
}
