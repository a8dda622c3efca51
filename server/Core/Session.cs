using System.Buffers;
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
/// handled one at a time on its read loop; sends may come from any thread, are queued and written one whole
/// packet at a time in the order they were queued. Disposing closes the connection at once.
/// </summary>
public abstract partial class Session : IDisposable
{
    private const int Open = 0;
    private const int Closing = 1;
    private const int Closed = 2;

    private const int FullTrust = 1;
    private const int PlayerTrust = 2;

    private readonly CancellationTokenSource aborted = new();
    private int closeState;
    private long lastActivity;
    private long stateSince;
    private long closingSince;
    private long lastPing = long.MinValue / 2;
    private long guestSince;
    private LogFold? refusals;
    private int trusted;
    private string closeReason = "peer closed";

    private protected Session(SfsServer server, int id, string transport, EndPoint? remoteEndPoint)
    {
        Server = server;
        Id = id;
        Transport = transport;
        RemoteEndPoint = remoteEndPoint;
        Address = PeerAddress.Of(remoteEndPoint);
        ConnectedAt = Server.NowMs;
        lastActivity = stateSince = guestSince = ConnectedAt;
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

    /// <summary>
    /// False while the connection is a guest: signed in nowhere, or only into a zone that lets anyone in
    /// without vouching for him. A guest has <see cref="Config.ServerSettings.GuestSeconds"/> to become
    /// trusted, and is the first to give up its slot to a newcomer when the server is full.
    /// </summary>
    public bool IsTrusted => Volatile.Read(ref trusted) != 0;

    /// <summary>Free slot for a zone's per-user state; the server never reads it.</summary>
    public object? State { get; set; }

    internal SfsServer Server { get; }

    internal long ConnectedAt { get; }

    /// <summary>Its place among the server's guests; kept by <see cref="SessionSlots"/> under its lock.</summary>
    internal LinkedListNode<Session>? GuestNode { get; set; }

    /// <summary>The player whose slot it holds (a light vouching); kept by <see cref="SessionSlots"/> under its lock.</summary>
    internal string? Player { get; set; }

    /// <summary>Its slot went to a newcomer (it was evicted); kept by <see cref="SessionSlots"/> under its lock.</summary>
    internal bool SlotHandedOver { get; set; }

    /// <summary>Cancelled once the connection is torn down; ends waits of the read loop.</summary>
    internal CancellationToken Aborted => aborted.Token;

    /// <summary>Completes when the read loop has ended and the session is gone from the server.</summary>
    internal Task Completion { get; set; } = Task.CompletedTask;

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
        await SendLastAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.ClientDisconnection, p)).ConfigureAwait(false);
    }

    /// <summary>
    /// Logs what a request of this connection led to when its client may repeat it at will (a refusal, an
    /// ignored request): the first line of each 10 s is written at once, the rest of them as one. Thread-safe.
    /// </summary>
    public void LogRepeatable(LogLevel level, string message)
    {
        if (Volatile.Read(ref refusals) is not { } fold)
        {
            Interlocked.CompareExchange(ref refusals, new LogFold(Server.Log, $"lines about requests of #{Id}"), null);
            fold = refusals!;
        }

        fold.Write(level, message, Server.NowMs);
    }

    /// <summary>Vouches for the connection (a zone's own sign-in succeeded): it is no guest from now on, and never evicted.</summary>
    public void Trust()
    {
        if (Interlocked.Exchange(ref trusted, FullTrust) != FullTrust)
        {
            Server.Slots.RemoveGuest(this);
        }
    }

    /// <summary>
    /// Vouches for the connection as a player, whose sign-in carries no secret: it outlives the guest time
    /// while that player and its address hold no more than their share of such connections
    /// (<see cref="Config.ServerSettings.MaxSessionsPerPlayer"/>, <see cref="Config.ServerSettings.MaxPlayerSessionsPerAddress"/>),
    /// and a full server evicts it after the guests. False when the share is used up: it stays a guest. A
    /// connection already fully trusted stays so.
    /// </summary>
    public bool TrustAsPlayer(string player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (Volatile.Read(ref trusted) == FullTrust)
        {
            return true;
        }

        if (!Server.Slots.TryHoldAsPlayer(this, player))
        {
            if (Interlocked.Exchange(ref trusted, 0) != 0)
            {
                Volatile.Write(ref guestSince, Server.NowMs);
            }

            return false;
        }

        Interlocked.CompareExchange(ref trusted, PlayerTrust, 0);
        return true;
    }

    /// <summary>Takes the vouching back (that sign-in ended): the connection is a guest again, its time counted from now.</summary>
    public void Distrust()
    {
        if (Interlocked.Exchange(ref trusted, 0) != 0)
        {
            Volatile.Write(ref guestSince, Server.NowMs);
            Server.Slots.AddGuest(this);
        }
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

    /// <summary>Bytes of queued packets that may go out in one send; 0 where each packet is a message of its own.</summary>
    private protected virtual int CoalesceBytes => 0;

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

            // What waits behind the write in progress goes at once: its bytes count in the server's budget.
            lock (sendGate)
            {
                DropQueued();
                OpenRoom();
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
        Volatile.Write(ref closingSince, Server.NowMs);
        return true;
    }

    /// <summary>Writes the folded refusals once their interval is over (or at once, when the session ends).</summary>
    internal void FlushRefusals(long now, bool force = false) => Volatile.Read(ref refusals)?.Flush(now, force);

    internal void Touch() => Volatile.Write(ref lastActivity, Server.NowMs);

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
        Volatile.Write(ref stateSince, Server.NowMs);
        Distrust();
    }

    /// <summary>What the periodic check must do with this session at <paramref name="now"/>.</summary>
    internal IdleVerdict CheckIdle(long now, long sessionIdleMs, long userIdleMs, long guestMs, long sendTimeoutMs, long lingerMs)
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

        if (guestMs > 0 && !IsTrusted && now - Volatile.Read(ref guestSince) > guestMs)
        {
            return IdleVerdict.GuestOver;
        }

        if (IsSignedIn)
        {
            return userIdleMs > 0 && now - Volatile.Read(ref lastActivity) > userIdleMs ? IdleVerdict.UserIdle : IdleVerdict.None;
        }

        return sessionIdleMs > 0 && now - Volatile.Read(ref stateSince) > sessionIdleMs ? IdleVerdict.SessionIdle : IdleVerdict.None;
    }
}
