using System.Diagnostics;
using Platform.Sfs.Client;
using Platform.Sfs.Data;
using Server.Config;
using Server.Core;

namespace Bench.Protocol;

/// <summary>
/// Our server in this process (test zone "proto", ephemeral TCP port, no WebSocket, no log) and one
/// <see cref="SfsClient"/> connected and signed in to it. Answers are counted by an ExtensionResponse handler,
/// which runs inside <see cref="SfsClient.ProcessEvents"/> on the benchmark thread.
/// </summary>
internal sealed class ProtoSession : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);
    private readonly SfsServer server;
    private readonly SfsClient client = new();

    private ProtoSession(SfsServer server)
    {
        this.server = server;
    }

    /// <summary>The client; its ExtensionResponse handlers may be added by the benchmark.</summary>
    public SfsClient Client => client;

    /// <summary>
    /// Starts the server (with <paramref name="compressionThreshold"/> as its "ct"), connects and signs in;
    /// throws when a step fails or takes more than 10 s.
    /// </summary>
    public static ProtoSession Start(int compressionThreshold = EchoCase.DefaultThreshold)
    {
        var settings = new ServerSettings { TcpPorts = [0], WsPort = null, TestZone = true, CompressionThreshold = compressionThreshold };
        var server = SfsServer.StartAsync(settings, log: null).GetAwaiter().GetResult();
        var session = new ProtoSession(server);
        try
        {
            session.SignIn(server.TcpEndPoints[0].Port);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Calls <see cref="SfsClient.ProcessEvents"/> in a spin loop (spinning, then yielding the core, never
    /// sleeping) until <paramref name="done"/> holds; throws after 10 s.
    /// </summary>
    public void PollUntil(Func<bool> done, string what)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(WaitLimit.TotalSeconds * Stopwatch.Frequency);
        var spin = default(SpinWait);
        while (true)
        {
            client.ProcessEvents();
            if (done())
            {
                return;
            }

            spin.SpinOnce(sleep1Threshold: -1);
            if ((spin.Count & 255) == 0 && Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException($"ProtoSession: no {what} within {WaitLimit.TotalSeconds:0} s");
            }
        }
    }

    public void Dispose()
    {
        client.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private void SignIn(int port)
    {
        string? failure = null;
        var connected = false;
        var signedIn = false;
        client.AddEventListener(SfsEventType.Connection, e =>
        {
            connected = (bool)e.Params["success"]!;
            failure = connected ? null : (string?)e.Params["errorMessage"];
        });
        client.AddEventListener(SfsEventType.Login, _ => signedIn = true);
        client.AddEventListener(SfsEventType.LoginError, e => failure = (string?)e.Params["errorMessage"]);
        client.AddEventListener(SfsEventType.ConnectionLost, e => failure = $"connection lost: {e.Params["reason"]}");

        client.Connect("127.0.0.1", port);
        PollUntil(() => connected || failure is not null, "handshake answer");
        Check(failure);
        if (!client.Login("bench", string.Empty, "proto", new SFSObject(0)))
        {
            throw new InvalidOperationException("ProtoSession: the sign-in request could not be sent.");
        }

        PollUntil(() => signedIn || failure is not null, "sign-in answer");
        Check(failure);
    }

    private static void Check(string? failure)
    {
        if (failure is not null)
        {
            throw new InvalidOperationException($"ProtoSession: {failure}");
        }
    }
}
