/*
 * Checks that a configured certificate puts the WebSocket endpoint on TLS. The test makes a
 * self-signed certificate, saves it to a temporary file with a password, starts a server on it,
 * then signs in and echoes over wss. After that it shows that plain ws cannot connect to the same
 * port and that the password did not reach the log.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Platform.Sfs.Data;
using Server.Core;
using Server.Tests.Support;

namespace Server.Tests;

public class SecureWebSocketTests
{
    [Fact]
    public async Task WithACertificateTheWebSocketEndpointSpeaksTls()
    {
        var pfx = Path.Combine(Path.GetTempPath(), "ws-" + Guid.NewGuid().ToString("N") + ".pfx");
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Valid from a day ago until tomorrow, so the present lies inside whatever the time of
        // day.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The setting takes a path, so the certificate goes to disk together with its private key;
        // the finally block deletes it even when the test fails.
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pfx-secret"));
        try
        {
            var (server, log) = await TestServer.StartAsync(s =>
            {
                s.WsCertificate = pfx;
                s.WsCertificatePassword = "pfx-secret";
            });
            await using var _s = server;
            Assert.Matches(@" wss=127\.0\.0\.1:\d+$", server.ListeningLine);

            var ws = new ClientWebSocket();
            // A self-signed certificate fails the usual chain check. The callback accepts only the
            // one made above, compared by hash, so the test also proves that the server presents
            // the configured certificate; none at all gives null and is refused.
            ws.Options.RemoteCertificateValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == certificate.GetCertHashString();
            var ep = server.WebSocketEndPoint!;
            using (var cts = new CancellationTokenSource(TestClient.Wait))
            {
                await ws.ConnectAsync(new Uri($"wss://{ep.Address}:{ep.Port}{SfsServer.WebSocketPath}"), cts.Token);
            }

            await using var client = new WsTestClient(ws);
            // The socket was connected by hand, so the handshake and login that SignedInAsync
            // would do have to follow here, in this order.
            await client.HandshakeAsync();
            Assert.False((await client.LoginAsync("proto", "secure")).P.ContainsKey("ec"));
            var p = new SFSObject();
            p.PutUtfString("over", "tls");
            await client.SendExtensionAsync("echo", p);
            Assert.Equal("tls", (await client.ReceiveExtensionAsync("echo")).GetUtfString("over"));

            // Plain ws:// finds no WebSocket there.
            using var plain = new ClientWebSocket();
            using var timeout = new CancellationTokenSource(TestClient.Wait);
            await Assert.ThrowsAnyAsync<Exception>(() => plain.ConnectAsync(new Uri($"ws://{ep.Address}:{ep.Port}{SfsServer.WebSocketPath}"), timeout.Token));
            // Comes last so that the log covers the start and both connection attempts.
            Assert.DoesNotContain(log.Lines, l => l.Contains("pfx-secret", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(pfx);
        }
    }
}
