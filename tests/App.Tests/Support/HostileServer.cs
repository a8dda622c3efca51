using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace App.Tests.Support;

/// <summary>
/// A small SmartFoxServer 2X peer on loopback whose every answer a test scripts, to play a server that answers
/// badly on purpose: stray or forged answers, answers that never come, floods of pushes, drops, raw bytes. It
/// speaks the protocol itself (handshake, zone sign-in, extension requests and answers) with the platform's
/// framing, so nothing of the reference server's own limits stands between the script and the app.
/// </summary>
/// <remarks>
/// <para>Out of the box it behaves: every zone sign-in is accepted; "ApplyInfo" names <see cref="GameHost"/>,
/// <see cref="GamePort"/> and <see cref="GameZone"/> (by default this peer itself) with agent version 1;
/// "AdminLogin" accepts any account with <see cref="Balance"/> cards; "WebTest" echoes; any other command is
/// answered with success true. <see cref="On"/> replaces a command's answer, <see cref="Never"/> stops it.
/// Answers echo the request's "fid" and "function", as a real server does.</para>
/// <para>Thread-safe: scripts are set and read from the test's thread while each connection's read loop runs
/// on the thread pool.</para>
/// </remarks>
public sealed class HostileServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Func<HostileRequest, Task>> scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<HostileRequest> requests = new();
    private readonly ConcurrentQueue<HostileSignIn> signIns = new();
    private readonly ConcurrentDictionary<int, HostilePeer> peers = new();
    private int nextPeer;

    private HostileServer()
    {
        listener.Start();
        GameHost = "127.0.0.1";
        GamePort = Port;
        _ = AcceptAsync();
    }

    /// <summary>Starts listening on an ephemeral loopback port.</summary>
    public static HostileServer Start() => new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The game server the default "ApplyInfo" answer names.</summary>
    public string GameHost { get; set; }

    public int GamePort { get; set; }

    public string GameZone { get; set; } = "hostile";

    /// <summary>The balance the default "AdminLogin" answer carries.</summary>
    public int Balance { get; set; } = 500;

    private readonly ConcurrentDictionary<string, bool> heldZones = new(StringComparer.Ordinal);

    /// <summary>From now on, sign-ins into <paramref name="zone"/> are recorded and never answered.</summary>
    public void HoldSignIns(string zone) => heldZones[zone] = true;

    /// <summary>Sign-ins into every zone are answered again.</summary>
    public void AnswerSignIns() => heldZones.Clear();

    internal bool Holds(string zone) => heldZones.ContainsKey(zone);

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref nextPeer);

    /// <summary>Every extension request received, in arrival order; a snapshot.</summary>
    public IReadOnlyList<HostileRequest> Requests => requests.ToArray();

    /// <summary>The requests of one command; a snapshot.</summary>
    public IReadOnlyList<HostileRequest> RequestsOf(string command) => requests.Where(r => r.Command == command).ToArray();

    /// <summary>Every zone sign-in asked for, in arrival order; a snapshot.</summary>
    public IReadOnlyList<HostileSignIn> SignIns => signIns.ToArray();

    /// <summary>The open connections that have signed into a zone.</summary>
    public IReadOnlyList<HostilePeer> SignedIn => peers.Values.Where(p => p.Zone is not null && p.IsOpen).OrderBy(p => p.Id).ToArray();

    /// <summary>Replaces the answer of <paramref name="command"/>: the script gets each request and answers (or not) through it.</summary>
    public void On(string command, Func<HostileRequest, Task> script) => scripts[command] = script;

    /// <summary>As <see cref="On(string, Func{HostileRequest, Task})"/> with an answer that is the echoed envelope and the keys <paramref name="keys"/> puts.</summary>
    public void On(string command, Action<SFSObject> keys) => scripts[command] = request => request.AnswerAsync(keys);

    /// <summary>Records requests of <paramref name="command"/> and never answers them.</summary>
    public void Never(string command) => scripts[command] = static _ => Task.CompletedTask;

    /// <summary>Sends <paramref name="command"/> with <paramref name="parameters"/> to every connection signed into <paramref name="zone"/> (every zone when null).</summary>
    public async Task<int> PushAsync(string command, SFSObject parameters, string? zone = null)
    {
        var sent = 0;
        foreach (var peer in SignedIn.Where(p => zone is null || p.Zone == zone))
        {
            if (await peer.SendAsync(command, parameters))
            {
                sent++;
            }
        }
        return sent;
    }

    /// <summary>Closes every connection at once, without a word: a drop.</summary>
    public void DropAll()
    {
        foreach (var peer in peers.Values)
        {
            peer.Close();
        }
    }

    /// <summary>Waits, in real time, until <paramref name="done"/> holds.</summary>
    public static async Task<bool> WaitAsync(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }
            await Task.Delay(5);
        }
        return true;
    }

    /// <summary>The default settings answer: this peer's game server, agent version 1, no contacts.</summary>
    public void PutInfo(SFSObject p)
    {
        p.PutFloat("agentVersion", 1.0f);
        p.PutUtfStringArray("contacts", []);
        p.PutUtfString("server", GameHost);
        p.PutInt("port", GamePort);
        p.PutUtfString("zone", GameZone);
    }

    /// <summary>The default sign-in answer: success with the given account and <see cref="Balance"/>.</summary>
    public void PutAdmin(SFSObject p, string account)
    {
        p.PutBool("success", true);
        p.PutUtfString("reason", string.Empty);
        p.PutUtfString("account", account);
        p.PutInt("leftCards", Balance);
        p.PutInt("sellCards", 0);
        p.PutInt("type", 1);
        p.PutUtfString("adminNotice", string.Empty);
    }

    internal void Received(HostileRequest request)
    {
        requests.Enqueue(request);
        if (scripts.TryGetValue(request.Command, out var script))
        {
            _ = Run(script, request);
            return;
        }
        _ = Run(request.Command switch
        {
            "ApplyInfo" => request.AnswerAsync(PutInfo),
            "AdminLogin" => request.AnswerAsync(p => PutAdmin(p, request.Params.GetUtfString("account"))),
            "WebTest" => request.AnswerAsync(p => p.PutUtfString("time", request.Params.GetUtfString("time"))),
            _ => request.AnswerAsync(static p =>
            {
                p.PutBool("success", true);
                p.PutUtfString("reason", string.Empty);
            }),
        }, request);
    }

    internal void SignedInto(HostileSignIn signIn) => signIns.Enqueue(signIn);

    private static Task Run(Func<HostileRequest, Task> script, HostileRequest request) => Run(Call(script, request), request);

    private static async Task Call(Func<HostileRequest, Task> script, HostileRequest request) => await script(request);

    private static async Task Run(Task answering, HostileRequest request)
    {
        try
        {
            await answering;
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The app went away while the script was answering.
        }
        catch (Exception exception)
        {
            request.Peer.Server.ScriptFailures.Enqueue(request.Command + ": " + exception.Message);
        }
    }

    /// <summary>Scripts that threw (an answer that cannot be encoded, say), as "command: message".</summary>
    public ConcurrentQueue<string> ScriptFailures { get; } = new();

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                socket.NoDelay = true;
                var peer = new HostilePeer(this, Interlocked.Increment(ref nextPeer), socket, stop.Token);
                peers[peer.Id] = peer;
                _ = peer.RunAsync();
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    public ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var peer in peers.Values)
        {
            peer.Dispose();
        }
        listener.Dispose();
        stop.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>One zone sign-in a <see cref="HostileServer"/> was asked for.</summary>
public sealed record HostileSignIn(int PeerId, string Zone, string UserName);

/// <summary>One extension request a <see cref="HostileServer"/> received, and the connection to answer it on.</summary>
public sealed record HostileRequest(HostilePeer Peer, string Command, SFSObject Params)
{
    /// <summary>The request's "fid" when it carries one as an INT.</summary>
    public int? Fid => Params.TryGetValue("fid", out var value) && value.Type == SFSDataType.INT ? Params.GetInt("fid") : null;

    /// <summary>The request's "function" text; empty when none.</summary>
    public string Function => Params.GetUtfString("function");

    /// <summary>Answers under the request's command with its "fid" and "function" echoed, then the keys <paramref name="keys"/> puts.</summary>
    public async Task<bool> AnswerAsync(Action<SFSObject>? keys = null, string? command = null)
    {
        var answer = new SFSObject();
        if (Fid is { } fid)
        {
            answer.PutInt("fid", fid);
        }
        answer.PutUtfString("function", Function);
        keys?.Invoke(answer);
        return await Peer.SendAsync(command ?? Command, answer);
    }
}

/// <summary>One connection of a <see cref="HostileServer"/>: answers the handshake and the zone sign-in, hands extension requests on, and sends whatever the script asks.</summary>
public sealed class HostilePeer : IDisposable
{
    private readonly HostileServer server;
    private readonly Socket socket;
    private readonly CancellationToken stop;
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly SfsPacketWriter writer = new();
    private volatile bool open = true;

    internal HostilePeer(HostileServer server, int id, Socket socket, CancellationToken stop)
    {
        this.server = server;
        Server = server;
        Id = id;
        this.socket = socket;
        this.stop = stop;
    }

    /// <summary>The server the connection belongs to.</summary>
    public HostileServer Server { get; }

    /// <summary>Number of the connection, from 1 in accept order.</summary>
    public int Id { get; }

    /// <summary>The zone it signed into; null before.</summary>
    public string? Zone { get; private set; }

    public string? UserName { get; private set; }

    public bool IsOpen => open;

    /// <summary>Sends an extension message (an answer or a push) under <paramref name="command"/>.</summary>
    public Task<bool> SendAsync(string command, SFSObject parameters)
    {
        var o = new SFSObject(2);
        o.PutUtfString("c", command);
        o.PutSFSObject("p", parameters);
        return SendAsync(new SfsMessage(SfsMessage.ExtensionController, SystemActions.CallExtension, o));
    }

    /// <summary>
    /// Sends <paramref name="count"/> extension messages under <paramref name="command"/>, the parameters of
    /// each made by <paramref name="make"/> from its index, framed into large writes (as a flood arrives).
    /// </summary>
    public async Task<bool> FloodAsync(string command, int count, Func<int, SFSObject> make)
    {
        var batch = new MemoryStream();
        for (var i = 0; i < count; i++)
        {
            var o = new SFSObject(2);
            o.PutUtfString("c", command);
            o.PutSFSObject("p", make(i));
            await sending.WaitAsync(stop);
            try
            {
                batch.Write(writer.Write(new SfsMessage(SfsMessage.ExtensionController, SystemActions.CallExtension, o), SfsPacketWriter.NeverCompress).Span);
            }
            finally
            {
                sending.Release();
            }
            if (batch.Length >= 64 * 1024 || i == count - 1)
            {
                if (!await SendBytesAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length)))
                {
                    return false;
                }
                batch.SetLength(0);
            }
        }
        return true;
    }

    /// <summary>Writes raw bytes as they are.</summary>
    public async Task<bool> SendBytesAsync(ReadOnlyMemory<byte> bytes)
    {
        await sending.WaitAsync(stop);
        try
        {
            while (!bytes.IsEmpty)
            {
                var n = await socket.SendAsync(bytes, SocketFlags.None, stop);
                bytes = bytes[n..];
            }
            return true;
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close();
            return false;
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Closes the connection without a word.</summary>
    public void Close()
    {
        open = false;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Gone already.
        }
        socket.Dispose();
    }

    /// <summary>Closes the connection and frees what it holds.</summary>
    public void Dispose()
    {
        Close();
        sending.Dispose();
    }

    internal async Task RunAsync()
    {
        var frames = new SfsFrameReader();
        var buffer = new byte[64 * 1024];
        try
        {
            while (open)
            {
                var n = await socket.ReceiveAsync(buffer, SocketFlags.None, stop);
                if (n == 0)
                {
                    break;
                }
                var messages = new List<SfsMessage>();
                ReadMessages(frames, buffer.AsSpan(0, n), messages);
                foreach (var message in messages)
                {
                    await HandleAsync(message);
                }
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or OperationCanceledException or IOException or Platform.Sfs.Codec.SfsProtocolException)
        {
            // The app closed the connection, or the test stopped the server.
        }
        open = false;
    }

    private static void ReadMessages(SfsFrameReader frames, ReadOnlySpan<byte> input, List<SfsMessage> into)
    {
        while (frames.TryReadMessage(ref input, out var message))
        {
            into.Add(message);
        }
    }

    private async Task HandleAsync(SfsMessage message)
    {
        if (message.Controller == SfsMessage.SystemController && message.Action == SystemActions.Handshake)
        {
            var reply = new SFSObject(3);
            reply.PutUtfString("tk", "hostile" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            reply.PutInt("ct", 1024);
            reply.PutInt("ms", 1_000_000);
            await SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Handshake, reply));
        }
        else if (message.Controller == SfsMessage.SystemController && message.Action == SystemActions.Login)
        {
            var zone = message.Params.GetUtfString("zn");
            var user = message.Params.GetUtfString("un");
            server.SignedInto(new HostileSignIn(Id, zone, user));
            if (server.Holds(zone))
            {
                return;
            }
            Zone = zone;
            UserName = user;
            var reply = new SFSObject(6);
            reply.PutInt("id", Id);
            reply.PutUtfString("zn", zone);
            reply.PutUtfString("un", user);
            reply.PutShort("pi", 0);
            reply.PutShort("rs", 0);
            reply.PutSFSArray("rl", new SFSArray(0));
            await SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Login, reply));
        }
        else if (message.Controller == SfsMessage.ExtensionController && message.Action == SystemActions.CallExtension)
        {
            var p = message.Params;
            server.Received(new HostileRequest(this, p.GetUtfString("c"), p.GetSFSObject("p") ?? new SFSObject(0)));
        }
    }

    private async Task<bool> SendAsync(SfsMessage message)
    {
        ReadOnlyMemory<byte> packet;
        await sending.WaitAsync(stop);
        try
        {
            packet = writer.Write(message, 1024).ToArray();
        }
        finally
        {
            sending.Release();
        }
        return await SendBytesAsync(packet);
    }
}
