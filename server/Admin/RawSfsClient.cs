using System.Net.Sockets;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Server.Admin;

/// <summary>
/// A minimal protocol client over TCP for the admin tool and for tools that drive a server: handshake, zone
/// sign-in, extension requests, and reading one message at a time. One caller at a time; every wait has a
/// time limit. Not the app's client: it keeps no state beyond the stream.
/// </summary>
public sealed class RawSfsClient : IAsyncDisposable
{
    private static readonly SfsLimits Limits = new() { MaxPacketSize = 64 * 1024 * 1024, MaxInflatedSize = 64 * 1024 * 1024 };

    private readonly TcpClient tcp;
    private NetworkStream? stream;
    private readonly SfsPacketWriter writer = new();
    private readonly SfsFrameReader reader = new(Limits);
    private readonly byte[] buffer = new byte[64 * 1024];
    private readonly Queue<SfsMessage> ready = new();

    private RawSfsClient(TcpClient tcp) => this.tcp = tcp;

    private NetworkStream Stream => stream ??= tcp.GetStream();

    /// <summary>Limit of every wait for an answer.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The session token from the handshake; a secret of the session.</summary>
    public string Token { get; private set; } = string.Empty;

    /// <summary>Connects, handshakes and signs into a zone; throws <see cref="IOException"/> when refused.</summary>
    public static Task<RawSfsClient> SignInAsync(string host, int port, string zone, string user, string password = "", CancellationToken cancellationToken = default) =>
        SignInWithTokenAsync(host, port, zone, user, _ => password, cancellationToken);

    /// <summary>Like <see cref="SignInAsync"/>, but the password is made from the token: <paramref name="password"/> gets it.</summary>
    public static async Task<RawSfsClient> SignInWithTokenAsync(string host, int port, string zone, string user, Func<string, string> password, CancellationToken cancellationToken = default)
    {
        var tcp = new TcpClient { NoDelay = true };
        var client = new RawSfsClient(tcp);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(client.Timeout);
            await tcp.ConnectAsync(host, port, timeout.Token).ConfigureAwait(false);
            var hello = new SFSObject();
            hello.PutUtfString("api", "1.8.6");
            await client.SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Handshake, hello)).ConfigureAwait(false);
            client.Token = (await client.ReceiveAsync(cancellationToken).ConfigureAwait(false)).Params.GetUtfString("tk");
            if (client.Token.Length == 0)
            {
                throw new IOException("the server refused the handshake");
            }

            var login = new SFSObject();
            login.PutUtfString("zn", zone);
            login.PutUtfString("un", user);
            login.PutUtfString("pw", password(client.Token));
            login.PutSFSObject("p", new SFSObject());
            await client.SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Login, login)).ConfigureAwait(false);
            var answer = await client.ReceiveAsync(cancellationToken).ConfigureAwait(false);
            if (answer.Params.ContainsKey("ec"))
            {
                throw new IOException($"sign-in into zone \"{zone}\" refused with code {answer.Params.GetShort("ec")}");
            }

            return client;
        }
        catch
        {
            await client.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Sends an extension request to the zone (no room).</summary>
    public Task SendExtensionAsync(string command, SFSObject parameters)
    {
        var p = new SFSObject(3);
        p.PutUtfString("c", command);
        p.PutInt("r", -1);
        p.PutSFSObject("p", parameters);
        return SendAsync(new SfsMessage(SfsMessage.ExtensionController, SystemActions.CallExtension, p));
    }

    /// <summary>The next extension message (answer or push): its command and parameters. Other messages are skipped.</summary>
    public async Task<(string Command, SFSObject Params)> ReceiveExtensionAsync(CancellationToken cancellationToken = default)
    {
        while (true)
        {
            var message = await ReceiveAsync(cancellationToken).ConfigureAwait(false);
            if (message.Controller == SfsMessage.ExtensionController)
            {
                return (message.Params.GetUtfString("c"), message.Params.GetSFSObject("p"));
            }
        }
    }

    /// <summary>Sends a request and waits for the extension message named <paramref name="answer"/> (default: the command), skipping pushes.</summary>
    public async Task<SFSObject> RequestAsync(string command, SFSObject parameters, string? answer = null, CancellationToken cancellationToken = default)
    {
        await SendExtensionAsync(command, parameters).ConfigureAwait(false);
        while (true)
        {
            var (name, p) = await ReceiveExtensionAsync(cancellationToken).ConfigureAwait(false);
            if (name == (answer ?? command))
            {
                return p;
            }
        }
    }

    public async Task SendAsync(SfsMessage message) =>
        await Stream.WriteAsync(writer.Write(message, SfsPacketWriter.NeverCompress)).ConfigureAwait(false);

    /// <summary>The next message; throws <see cref="EndOfStreamException"/> when the server closes, <see cref="TimeoutException"/> after <see cref="Timeout"/>.</summary>
    public async Task<SfsMessage> ReceiveAsync(CancellationToken cancellationToken = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        while (ready.Count == 0)
        {
            int read;
            try
            {
                read = await Stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                throw new TimeoutException($"no message within {Timeout.TotalSeconds:0.#} s");
            }

            if (read == 0)
            {
                throw new EndOfStreamException("the server closed the connection");
            }

            var input = new ReadOnlySpan<byte>(buffer, 0, read);
            while (reader.TryReadMessage(ref input, out var message))
            {
                ready.Enqueue(message);
            }

            // The reader keeps a partial packet itself: every byte given to it is consumed.
        }

        return ready.Dequeue();
    }

    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
