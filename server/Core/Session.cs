using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Logging;
using Server.Zones;

namespace Server.Core;

/// <summary>
/// One client connection, TCP or WebSocket, and the user signed in on it. Requests of a session are read and
/// handled one at a time on its read loop; sends may come from any thread and are written one whole packet
/// at a time, in the order they take the send lock. Disposing closes the connection at once.
/// </summary>
public abstract class Session : IDisposable
{
    private const int Open = 0;
    private const int Closing = 1;
    private const int Closed = 2;

    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly CancellationTokenSource aborted = new();
    private readonly SfsPacketWriter writer = new();
    private int closeState;
    private long sendStartedAt;
    private long lastActivity;
    private long stateSince;
    private long closingSince;
    private long lastPing = long.MinValue / 2;
    private string closeReason = "peer closed";

    private protected Session(SfsServer server, int id, string transport, EndPoint? remoteEndPoint)
    {
        Server = server;
        Id = id;
        Transport = transport;
        RemoteEndPoint = remoteEndPoint;
        Address = PeerAddress.Of(remoteEndPoint);
        ConnectedAt = Environment.TickCount64;
        lastActivity = stateSince = ConnectedAt;
    }

    /// <summary>Number of the connection, unique in this server run; used in logs.</summary>
    public int Id { get; }

    /// <summary>"tcp" or "ws".</summary>
    public string Transport { get; }

    public EndPoint? RemoteEndPoint { get; }

    /// <summary>The peer's address as per-address limits count it (<see cref="PeerAddress.Of"/>).</summary>
    public string Address { get; }

    /// <summary>Session token given by the handshake; "" before it. A secret of the session: never log it.</summary>
    public string Token { get; private set; } = string.Empty;

    public bool IsHandshaken => Token.Length > 0;

    /// <summary>Zone the user is signed into; null when not signed in.</summary>
    public Zone? Zone { get; private set; }

    /// <summary>Final user name; null when not signed in.</summary>
    public string? UserName { get; private set; }

    /// <summary>User id sent with the sign-in answer (<c>id</c>); 0 when not signed in.</summary>
    public int UserId { get; private set; }

    public bool IsSignedIn => Zone is not null;

    /// <summary>False once the connection is closing or closed: sends do nothing from then on.</summary>
    public bool IsOpen => Volatile.Read(ref closeState) == Open;

    /// <summary>Free slot for a zone's per-user state; the server never reads it.</summary>
    public object? State { get; set; }

    internal SfsServer Server { get; }

    internal long ConnectedAt { get; }

    /// <summary>Cancelled once the connection is torn down; ends waits of the read loop.</summary>
    internal CancellationToken Aborted => aborted.Token;

    /// <summary>Completes when the read loop has ended and the session is gone from the server.</summary>
    internal Task Completion { get; set; } = Task.CompletedTask;

    /// <summary>
    /// Writes one message as one packet (compressed above the threshold). Returns false, and writes nothing,
    /// when the session is closing or closed, or when the write fails (the session is then closed).
    /// </summary>
    public ValueTask<bool> SendAsync(SfsMessage message) =>
        IsOpen ? SendCoreAsync(message) : ValueTask.FromResult(false);

    /// <summary>Sends an extension response or push <c>{c: command, p: parameters, r?: roomId}</c>.</summary>
    public ValueTask<bool> SendExtensionAsync(string command, SFSObject parameters, int? roomId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(command);
        ArgumentNullException.ThrowIfNull(parameters);
        var p = new SFSObject(3);
        p.PutUtfString("c", command);
        p.PutSFSObject("p", parameters);
        if (roomId is { } r)
        {
            p.PutInt("r", r);
        }

        return SendAsync(new SfsMessage(SfsMessage.ExtensionController, SystemActions.CallExtension, p));
    }

    /// <summary>
    /// Sends the disconnection packet (action 1005, <c>dr</c> = reason) after anything already being sent,
    /// then closes the connection. Does nothing when the session is already closing. Never throws.
    /// </summary>
    public async Task DisconnectAsync(byte reason)
    {
        if (!BeginClosing($"disconnected: {DisconnectionReasons.Name(reason)}"))
        {
            return;
        }

        Server.Log.Write(LogLevel.Information, $"disconnect #{Id}{Who()}: {DisconnectionReasons.Name(reason)} ({reason})");
        var p = new SFSObject(1);
        p.PutByte("dr", reason);
        await SendCoreAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.ClientDisconnection, p)).ConfigureAwait(false);
        await FinishClosingAsync().ConfigureAwait(false);
    }

    /// <summary>Closes the connection at once, without telling the client why.</summary>
    public void Close() => Abort("closed by the server");

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"#{Id} {Transport}{Who()}";

    /// <summary>Writes one whole packet to the transport.</summary>
    private protected abstract ValueTask WritePacketAsync(ReadOnlyMemory<byte> packet);

    /// <summary>Ends the sending side gracefully so that the client reads everything sent before.</summary>
    private protected abstract ValueTask CloseOutputAsync();

    /// <summary>Tears the transport down; pending reads and writes fail.</summary>
    private protected abstract void AbortTransport();

    internal string Who() => UserName is null ? string.Empty : $" user {LogText.Peer(UserName)}";

    internal string CloseReason => Volatile.Read(ref closeReason);

    internal void Abort(string reason)
    {
        if (Interlocked.Exchange(ref closeState, Closed) != Closed)
        {
            if (Volatile.Read(ref closingSince) == 0)
            {
                Volatile.Write(ref closeReason, reason);
            }

            try
            {
                aborted.Cancel();
                AbortTransport();
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or IOException or WebSocketException)
            {
                // Already gone.
            }
        }
    }

    /// <summary>Moves from open to closing; false when it was not open.</summary>
    internal bool BeginClosing(string reason)
    {
        if (Interlocked.CompareExchange(ref closeState, Closing, Open) != Open)
        {
            return false;
        }

        Volatile.Write(ref closeReason, reason);
        Volatile.Write(ref closingSince, Environment.TickCount64);
        return true;
    }

    internal async ValueTask FinishClosingAsync()
    {
        try
        {
            await sendLock.WaitAsync().ConfigureAwait(false);
            try
            {
                if (Volatile.Read(ref closeState) != Closed)
                {
                    await CloseOutputAsync().ConfigureAwait(false);
                }
            }
            finally
            {
                sendLock.Release();
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or IOException or WebSocketException or OperationCanceledException)
        {
            Abort(CloseReason);
        }
    }

    internal async ValueTask<bool> SendCoreAsync(SfsMessage message)
    {
        await sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Volatile.Read(ref closeState) == Closed)
            {
                return false;
            }

            var packet = writer.Write(message, Server.Settings.CompressionThreshold);
            Volatile.Write(ref sendStartedAt, Environment.TickCount64);
            try
            {
                await WritePacketAsync(packet).ConfigureAwait(false);
                return true;
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or IOException or WebSocketException or OperationCanceledException)
            {
                Abort("send failed");
                return false;
            }
            finally
            {
                Volatile.Write(ref sendStartedAt, 0);
            }
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>Waits until no send is being written; called once the session is closed.</summary>
    internal async ValueTask DrainSendsAsync()
    {
        await sendLock.WaitAsync().ConfigureAwait(false);
        sendLock.Release();
    }

    internal void Touch() => Volatile.Write(ref lastActivity, Environment.TickCount64);

    /// <summary>True when a ping may be answered (at most one per 900 ms); records it.</summary>
    internal bool TakePing(long now)
    {
        if (now - lastPing < 900)
        {
            return false;
        }

        lastPing = now;
        return true;
    }

    internal void SetToken(string token) => Token = token;

    internal void SignIn(Zone zone, string userName, int userId)
    {
        UserName = userName;
        UserId = userId;
        Zone = zone;
        Touch();
    }

    internal void SignOut()
    {
        Zone = null;
        UserName = null;
        UserId = 0;
        Volatile.Write(ref stateSince, Environment.TickCount64);
    }

    /// <summary>What the periodic check must do with this session at <paramref name="now"/>.</summary>
    internal IdleVerdict CheckIdle(long now, long sessionIdleMs, long userIdleMs, long sendTimeoutMs, long lingerMs)
    {
        var state = Volatile.Read(ref closeState);
        if (state == Closed)
        {
            return IdleVerdict.None;
        }

        var sending = Volatile.Read(ref sendStartedAt);
        if (sending != 0 && sendTimeoutMs > 0 && now - sending > sendTimeoutMs)
        {
            return IdleVerdict.SendTimedOut;
        }

        if (state == Closing)
        {
            return now - Volatile.Read(ref closingSince) > lingerMs ? IdleVerdict.LingerOver : IdleVerdict.None;
        }

        if (IsSignedIn)
        {
            return userIdleMs > 0 && now - Volatile.Read(ref lastActivity) > userIdleMs ? IdleVerdict.UserIdle : IdleVerdict.None;
        }

        return sessionIdleMs > 0 && now - Volatile.Read(ref stateSince) > sessionIdleMs ? IdleVerdict.SessionIdle : IdleVerdict.None;
    }
}
