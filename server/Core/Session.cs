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
/// handled one at a time on its read loop; sends may come from any thread and are written one whole packet
/// at a time, in the order they take the send lock. Disposing closes the connection at once.
/// </summary>
public abstract class Session : IDisposable
{
    private const int Open = 0;
    private const int Closing = 1;
    private const int Closed = 2;

    /// <summary>Above this much queued, the session's own read loop waits before it handles another request.</summary>
    internal const int RoomBytes = 32 * 1024;

    internal const int RoomPackets = 64;

    /// <summary>A send that would queue more than this drops the connection: its client has stopped reading.</summary>
    internal const int MaxQueuedBytes = 1024 * 1024;

    internal const int MaxQueuedPackets = 512;

    private readonly Queue<Outgoing> outgoing = new();
    private readonly Lock sendGate = new();
    private readonly CancellationTokenSource aborted = new();
    private int queuedBytes;
    private bool writing;
    private Task writer = Task.CompletedTask;
    private TaskCompletionSource? room;
    private int closeState;
    private long sendStartedAt;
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
        ConnectedAt = Environment.TickCount64;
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

    /// <summary>Its slot went to a newcomer (it was evicted); kept by <see cref="SessionSlots"/> under its lock.</summary>
    internal bool SlotHandedOver { get; set; }

    /// <summary>Cancelled once the connection is torn down; ends waits of the read loop.</summary>
    internal CancellationToken Aborted => aborted.Token;

    /// <summary>Completes when the read loop has ended and the session is gone from the server.</summary>
    internal Task Completion { get; set; } = Task.CompletedTask;

    /// <summary>
    /// Queues one message as one packet (compressed above the threshold); the session's writer sends queued
    /// packets in order, so a slow reader holds up nobody else. Returns false, and queues nothing, when the
    /// session is closing or closed, or when its queue is full (the client has stopped reading; the
    /// connection is then dropped). Never waits for the client.
    /// </summary>
    public ValueTask<bool> SendAsync(SfsMessage message) => ValueTask.FromResult(Enqueue(message, closing: false));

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

        fold.Write(level, message, Environment.TickCount64);
    }

    /// <summary>Vouches for the connection (a zone's own sign-in succeeded): it is no guest from now on.</summary>
    public void Trust()
    {
        if (Interlocked.Exchange(ref trusted, 1) == 0)
        {
            Server.Slots.RemoveGuest(this);
        }
    }

    /// <summary>Takes the vouching back (that sign-in ended): the connection is a guest again, its time counted from now.</summary>
    public void Distrust()
    {
        if (Interlocked.Exchange(ref trusted, 0) != 0)
        {
            Volatile.Write(ref guestSince, Environment.TickCount64);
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

    /// <summary>Ends the sending side gracefully so that the client reads everything sent before.</summary>
    private protected abstract ValueTask CloseOutputAsync();

    /// <summary>Tears the transport down; pending reads and writes fail.</summary>
    private protected abstract void AbortTransport();

    internal string Who() => UserName is null ? string.Empty : $" user {LogText.Peer(UserName)}";

    internal string CloseReason => Volatile.Read(ref closeReason);

    /// <summary>A queued packet in a pooled buffer, or (no buffer) the end of the sending side.</summary>
    private readonly record struct Outgoing(byte[]? Buffer, int Length, TaskCompletionSource? Closed);

    internal void Abort(string reason)
    {
        if (Interlocked.Exchange(ref closeState, Closed) != Closed)
        {
            if (Volatile.Read(ref closingSince) == 0)
            {
                Volatile.Write(ref closeReason, reason);
            }

            lock (sendGate)
            {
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
        Volatile.Write(ref closingSince, Environment.TickCount64);
        return true;
    }

    /// <summary>
    /// Queues the last message of a closing session (see <see cref="BeginClosing"/>) whatever the queue holds,
    /// then ends the sending side once everything before it is written, so that the client reads it all.
    /// </summary>
    internal Task SendLastAsync(SfsMessage message)
    {
        Enqueue(message, closing: true);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Enqueue(new Outgoing(null, 0, closed)))
        {
            closed.TrySetResult();
        }

        return closed.Task;
    }

    /// <summary>Completes once the queue is below the room marks (or the session is closed); for the read loop.</summary>
    internal Task WaitForRoomAsync()
    {
        lock (sendGate)
        {
            if (HasRoom || Volatile.Read(ref closeState) == Closed)
            {
                return Task.CompletedTask;
            }

            room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return room.Task;
        }
    }

    /// <summary>Packets queued and not yet written.</summary>
    internal int QueuedPackets
    {
        get
        {
            lock (sendGate)
            {
                return outgoing.Count;
            }
        }
    }

    /// <summary>Waits until no packet is being written; called once the session is closed.</summary>
    internal async ValueTask DrainSendsAsync()
    {
        while (true)
        {
            Task running;
            lock (sendGate)
            {
                if (!writing)
                {
                    return;
                }

                running = writer;
            }

            await running.ConfigureAwait(false);
            await Task.Yield();
        }
    }

    /// <summary>Writes the folded refusals once their interval is over (or at once, when the session ends).</summary>
    internal void FlushRefusals(long now, bool force = false) => Volatile.Read(ref refusals)?.Flush(now, force);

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
        Distrust();
    }

    private bool HasRoom => queuedBytes <= RoomBytes && outgoing.Count <= RoomPackets;

    /// <summary>Frames the message and queues it; <paramref name="closing"/>: the last one of a closing session.</summary>
    private bool Enqueue(SfsMessage message, bool closing)
    {
        var state = Volatile.Read(ref closeState);
        if (state != Open && !(closing && state == Closing))
        {
            return false;
        }

        var (buffer, length) = Server.Writers.Frame(message, Server.Settings.CompressionThreshold);
        if (Enqueue(new Outgoing(buffer, length, null), limited: !closing))
        {
            return true;
        }

        ArrayPool<byte>.Shared.Return(buffer);
        return false;
    }

    private bool Enqueue(Outgoing item, bool limited = false)
    {
        var start = false;
        string? overflow = null;
        lock (sendGate)
        {
            if (Volatile.Read(ref closeState) == Closed)
            {
                return false;
            }

            if (limited && outgoing.Count > 0 && (outgoing.Count >= MaxQueuedPackets || queuedBytes + item.Length > MaxQueuedBytes))
            {
                overflow = $"{outgoing.Count} packets, {queuedBytes} bytes";
            }
            else
            {
                outgoing.Enqueue(item);
                queuedBytes += item.Length;
                start = !writing;
                writing = true;
            }
        }

        if (overflow is not null)
        {
            Server.Log.Write(LogLevel.Warning, $"send queue of #{Id}{Who()} full ({overflow}): the client stopped reading; dropping the connection");
            Abort("send queue full");
            return false;
        }

        if (start)
        {
            // Runs on the caller's thread up to the first write that cannot complete at once.
            var loop = WriteLoopAsync();
            lock (sendGate)
            {
                if (writing)
                {
                    writer = loop;
                }
            }
        }

        return true;
    }

    /// <summary>Writes queued packets in order until the queue is empty or the session closed.</summary>
    private async Task WriteLoopAsync()
    {
        while (true)
        {
            Outgoing next;
            lock (sendGate)
            {
                if (outgoing.Count == 0 || Volatile.Read(ref closeState) == Closed)
                {
                    DropQueued();
                    writing = false;
                    OpenRoom();
                    return;
                }

                next = outgoing.Dequeue();
                queuedBytes -= next.Length;
                if (HasRoom)
                {
                    OpenRoom();
                }
            }

            if (next.Buffer is null)
            {
                await CloseOutputQuietlyAsync().ConfigureAwait(false);
                next.Closed?.TrySetResult();
                continue;
            }

            Volatile.Write(ref sendStartedAt, Environment.TickCount64);
            try
            {
                await WritePacketAsync(next.Buffer.AsMemory(0, next.Length)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or IOException or WebSocketException or OperationCanceledException)
            {
                Abort("send failed");
            }
            finally
            {
                Volatile.Write(ref sendStartedAt, 0);
                ArrayPool<byte>.Shared.Return(next.Buffer);
            }
        }
    }

    private async ValueTask CloseOutputQuietlyAsync()
    {
        try
        {
            if (Volatile.Read(ref closeState) != Closed)
            {
                await CloseOutputAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or IOException or WebSocketException or OperationCanceledException)
        {
            Abort(CloseReason);
        }
    }

    /// <summary>Returns the buffers of a closed session's queue; whoever waits for the close goes on. Under the send gate.</summary>
    private void DropQueued()
    {
        while (outgoing.TryDequeue(out var item))
        {
            queuedBytes -= item.Length;
            if (item.Buffer is { } buffer)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            item.Closed?.TrySetResult();
        }
    }

    /// <summary>Wakes the read loop waiting for room. Under the send gate.</summary>
    private void OpenRoom()
    {
        room?.TrySetResult();
        room = null;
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
