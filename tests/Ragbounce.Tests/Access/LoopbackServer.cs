// LoopbackServer: a tiny HTTP/1.1 server on 127.0.0.1 that records what it is sent and answers with a
// chosen status, so the access report is tested against a real socket.
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ragbounce.Tests.Access;

/// <summary>One request as the server read it off the socket.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body, DateTime ReceivedAtUtc, bool Secure)
{
    /// <summary>The body as UTF-8 text.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>Listens on a free loopback port, over plain HTTP or TLS; every connection carries one request and is then closed.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly List<ReceivedRequest> requests = new();
    readonly Task loop;

    // Start listening on a port the system picks.
    public LoopbackServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>The access endpoint on this server.</summary>
    public string Url => $"http://127.0.0.1:{Port}/client/access";

    /// <summary>The access endpoint on this server over TLS (the certificate of LoopbackTls).</summary>
    public string SecureUrl => $"https://127.0.0.1:{Port}/client/access";

    /// <summary>The status to answer the n-th request (0-based) with; 200 unless set.</summary>
    public Func<int, int> Status { get; set; } = _ => 200;

    /// <summary>Extra header lines (each ending in CRLF) of the n-th answer; none unless set.</summary>
    public Func<int, string> ExtraHeaders { get; set; } = _ => "";

    /// <summary>When set, the n-th answer's body is this many zero bytes, streamed, instead of "ok".</summary>
    public Func<int, long>? LargeBody { get; set; }

    /// <summary>How many bytes of the body answers were written before the client hung up or they ended.</summary>
    public long BodyBytesWritten => Interlocked.Read(ref bodyBytesWritten);

    long bodyBytesWritten;

    /// <summary>When set, each answer waits until the gate is released.</summary>
    public SemaphoreSlim? Gate { get; set; }

    /// <summary>How many requests have been read.</summary>
    public int Count
    {
        get { lock (requests) return requests.Count; }
    }

    /// <summary>A copy of the requests read so far, oldest first.</summary>
    public List<ReceivedRequest> Requests
    {
        get { lock (requests) return new List<ReceivedRequest>(requests); }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = await LoopbackTls.AcceptAsync(client, stop.Token);
                var head = new List<byte>();
                var one = new byte[1];
                while (!EndsWithBlankLine(head))
                {
                    if (await stream.ReadAsync(one, stop.Token) == 0) return;
                    head.Add(one[0]);
                }
                string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                string[] requestLine = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                for (int i = 1; i < lines.Length; i++)
                {
                    int colon = lines[i].IndexOf(':', StringComparison.Ordinal);
                    if (colon > 0) headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
                }
                int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : 0;
                var body = new byte[length];
                int read = 0;
                while (read < length)
                {
                    int n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
                    if (n == 0) return;
                    read += n;
                }
                int index;
                lock (requests)
                {
                    index = requests.Count;
                    requests.Add(new ReceivedRequest(requestLine[0], requestLine[1], headers, body, DateTime.UtcNow, stream is System.Net.Security.SslStream));
                }
                if (Gate != null) await Gate.WaitAsync(stop.Token);
                int status = Status(index);
                long large = LargeBody?.Invoke(index) ?? 0;
                string answerHead = $"HTTP/1.1 {status} Status\r\nContent-Length: {(large > 0 ? large : 2)}\r\n{ExtraHeaders(index)}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answerHead), stop.Token);
                if (large <= 0)
                {
                    await stream.WriteAsync("ok"u8.ToArray(), stop.Token);
                    Interlocked.Add(ref bodyBytesWritten, 2);
                    return;
                }
                var chunk = new byte[64 * 1024];
                for (long sent = 0; sent < large; sent += chunk.Length)
                {
                    int n = (int)Math.Min(chunk.Length, large - sent);
                    await stream.WriteAsync(chunk.AsMemory(0, n), stop.Token);
                    Interlocked.Add(ref bodyBytesWritten, n);
                }
            }
        }
        catch (Exception)
        {
            // A client that hung up or a server being stopped: nothing to record.
        }
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        stop.Dispose();
    }
}
