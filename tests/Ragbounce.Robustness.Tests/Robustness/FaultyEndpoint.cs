// FaultyEndpoint: a loopback TCP listener that misbehaves in one chosen way for every request it gets:
// it answers 500, hangs without answering, answers bytes that are not HTTP, or closes half-way through
// a response. "refuse" listens on nothing at all. It speaks TLS to a client that opens with a handshake.
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ragbounce.Tests.Robustness;

/// <summary>An access endpoint on 127.0.0.1 that fails every request in the same way.</summary>
public sealed class FaultyEndpoint : IDisposable
{
    readonly TcpListener? listener;
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> held = new();
    int requests;
    int answered;

    // Start misbehaving: "refuse", "hang", "500", "garbage" or "cut".
    public FaultyEndpoint(string fault)
    {
        Fault = fault;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        if (fault == "refuse")
        {
            probe.Stop();
            return;
        }
        listener = probe;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The way every request fails.</summary>
    public string Fault { get; }

    /// <summary>The port listened on (or, when refusing, left closed).</summary>
    public int Port { get; }

    /// <summary>The access endpoint on this server.</summary>
    public string Url => $"http://127.0.0.1:{Port}/client/access";

    /// <summary>The access endpoint on this server over TLS.</summary>
    public string SecureUrl => $"https://127.0.0.1:{Port}/client/access";

    /// <summary>How many requests were read whole.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>How many of them got their (faulty) answer; a hanging server answers none.</summary>
    public int Answered => Volatile.Read(ref answered);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener!.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var stream = await Ragbounce.Tests.Access.LoopbackTls.AcceptAsync(client, stop.Token);
            var head = new List<byte>();
            var one = new byte[1];
            while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                if (await stream.ReadAsync(one, stop.Token) == 0) { client.Dispose(); return; }
                head.Add(one[0]);
            }
            string text = Encoding.ASCII.GetString(head.ToArray());
            int at = text.IndexOf("Content-Length:", StringComparison.OrdinalIgnoreCase);
            int length = 0;
            if (at >= 0)
            {
                int end = text.IndexOf('\r', at);
                length = int.Parse(text[(at + 15)..end].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
            var body = new byte[length];
            int read = 0;
            while (read < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
                if (n == 0) { client.Dispose(); return; }
                read += n;
            }
            Interlocked.Increment(ref requests);
            byte[]? answer = Fault switch
            {
                "500" => Encoding.ASCII.GetBytes("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!"),
                "garbage" => Encoding.ASCII.GetBytes("\u0007\u0000garbage that is not HTTP at all\r\n\r\n{{{{"),
                "cut" => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 4096\r\nConnection: close\r\n\r\n{\"half\":"),
                _ => null,
            };
            if (answer == null)
            {
                // Hang: keep the connection open and say nothing until the test ends.
                lock (held) held.Add(client);
                return;
            }
            await stream.WriteAsync(answer, stop.Token);
            await stream.FlushAsync(stop.Token);
            Interlocked.Increment(ref answered);
            client.Client.Shutdown(SocketShutdown.Both);
            client.Dispose();
        }
        catch (Exception)
        {
            // The client hung up first, or the test is over.
            client.Dispose();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener?.Stop();
        lock (held)
        {
            foreach (var c in held) c.Dispose();
            held.Clear();
        }
        stop.Dispose();
    }
}
