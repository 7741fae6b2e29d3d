// LoopbackTls: TLS for the loopback test servers: one self-signed certificate for 127.0.0.1 made per test
// run, and a connection that speaks TLS when its first byte opens a TLS handshake (so one port serves both
// http:// and https:// addresses).
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ragbounce.Tests.Access;

/// <summary>The loopback servers' certificate, and the stream of an accepted connection.</summary>
public static class LoopbackTls
{
    static readonly Lazy<X509Certificate2> Made = new(Make);

    /// <summary>The certificate the servers present; clients of the tests trust it as their only root.</summary>
    public static X509Certificate2 Certificate => Made.Value;

    static X509Certificate2 Make()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(7));
        // Through PFX so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    // The stream of a connection: TLS (server side) when the client opens with a handshake, else plain.
    public static async Task<Stream> AcceptAsync(TcpClient client, CancellationToken stop)
    {
        var first = new byte[1];
        int n = await client.Client.ReceiveAsync(first, SocketFlags.Peek, stop);
        Stream stream = client.GetStream();
        if (n == 0 || first[0] != 0x16) return stream;
        var tls = new SslStream(stream, leaveInnerStreamOpen: false);
        await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = Certificate }, stop);
        return tls;
    }
}
