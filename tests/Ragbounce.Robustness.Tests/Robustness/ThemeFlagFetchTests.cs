// ThemeFlagFetchTests: the remote flag fetch against servers that answer far too much or break off: the
// answer is read up to its cap and no further, and every failure leaves the flag at its default.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Robustness;

public sealed class ThemeFlagFetchTests
{
    /// <summary>Answers one GET with 200: a start of text, then the given number of spaces, counting what it sent.</summary>
    sealed class FloodingServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        long sent;

        public FloodingServer(string start, long spaces, bool declareLength)
        {
            listener.Start();
            _ = Task.Run(() => Serve(start, spaces, declareLength));
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/flags.json";

        public long Sent => Interlocked.Read(ref sent);

        async Task Serve(string start, long fill, bool declareLength)
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                var head = new byte[4096];
                int got = 0;
                while (!Encoding.ASCII.GetString(head, 0, got).Contains("\r\n\r\n", StringComparison.Ordinal))
                    got += await stream.ReadAsync(head.AsMemory(got), stop.Token);
                string length = declareLength ? $"Content-Length: {start.Length + fill}\r\n" : "";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{length}Connection: close\r\n\r\n{start}"), stop.Token);
                var spaces = new byte[64 * 1024];
                Array.Fill(spaces, (byte)' ');
                while (Sent < fill)
                {
                    int n = (int)Math.Min(spaces.Length, fill - Sent);
                    await stream.WriteAsync(spaces.AsMemory(0, n), stop.Token);
                    Interlocked.Add(ref sent, n);
                }
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client hung up (as it should, once it has read its cap), or the test is over.
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
            stop.Dispose();
        }
    }

    // Fetch from a URL and wait for the outcome; null when the callback never came.
    static bool? FetchOutcome(RemoteConfigService remote, string url, double seconds = 10)
    {
        var outcome = new TaskCompletionSource<bool>();
        remote.Fetch(url, TimeSpan.FromSeconds(5), ok => outcome.TrySetResult(ok));
        return outcome.Task.Wait(TimeSpan.FromSeconds(seconds)) ? outcome.Task.Result : null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEndlessAnswerIsCutOffAtTheCapAndTheFlagKeepsItsDefault(bool declareLength)
    {
        const long body = 256L << 20;
        using var server = new FloodingServer("{\"type\": true", body, declareLength);
        var remote = new RemoteConfigService();
        Assert.False(FetchOutcome(remote, server.Url));
        Assert.False(remote.GetBool("type", false));
        // The sender stops once the client lets go; what it got out is the cap plus the sockets' buffers.
        Thread.Sleep(200);
        Assert.True(server.Sent < 32L << 20, $"the server sent {server.Sent} bytes of {body}");
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut")]
    [InlineData("500")]
    [InlineData("refuse")]
    public void EveryFailedFetchReportsBackAndLeavesTheDefault(string fault)
    {
        using var server = new FaultyEndpoint(fault);
        var remote = new RemoteConfigService();
        Assert.False(FetchOutcome(remote, server.Url));
        Assert.True(remote.GetBool("type", true));
        Assert.False(remote.GetBool("type", false));
    }

    [Fact]
    public void AShortAnswerIsStillTaken()
    {
        using var server = new FloodingServer("{\"type\": true}", 1000, declareLength: false);
        var remote = new RemoteConfigService();
        Assert.True(FetchOutcome(remote, server.Url));
        Assert.True(remote.GetBool("type", false));
    }
}
