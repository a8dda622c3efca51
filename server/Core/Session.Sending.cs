using System.Buffers;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Platform.Sfs.Codec;
using Platform.Sfs.Protocol;

namespace Server.Core;

/// <summary>
/// Sending: every packet of a session is queued and written in order by the session's own writer, which runs
/// while there is something to write and holds nothing otherwise.
/// </summary>
public abstract partial class Session
{
    /// <summary>Above this much queued, the session's own read loop waits before it handles another request.</summary>
    internal const int RoomBytes = 32 * 1024;

    /// <summary>The room of a guest: one that floods requests without reading is held back sooner.</summary>
    internal const int GuestRoomBytes = 8 * 1024;

    internal const int RoomPackets = 64;

    /// <summary>A send that would queue more than this drops the connection: its client has stopped reading.</summary>
    internal const int MaxQueuedBytes = 1024 * 1024;

    internal const int MaxQueuedPackets = 512;

    /// <summary>Packets queued for a transport that takes bytes, not messages, go out together up to this many bytes.</summary>
    internal const int CoalesceLimit = 64 * 1024;

    private readonly Queue<Outgoing> outgoing = new();
    private readonly Lock sendGate = new();
    private int queuedBytes;
    private int inFlightPackets;
    private long writes;

    // The packets of the send in progress; used by the writer only.
    private readonly List<ArraySegment<byte>> batch = [];
    private bool writing;
    private Task writer = Task.CompletedTask;
    private TaskCompletionSource? room;
    private long sendStartedAt;

    /// <summary>
    /// Queues one message as one packet (compressed above the threshold); the session's writer sends queued
    /// packets in order, so a slow reader holds up nobody else. Returns false, and queues nothing, when the
    /// session is closing or closed, or when its queue is full (the client has stopped reading; the
    /// connection is then dropped). Never waits for the client.
    /// </summary>
    public ValueTask<bool> SendAsync(SfsMessage message) => ValueTask.FromResult(Enqueue(message, closing: false));

    /// <summary>A queued packet in a pooled buffer, or (no buffer) the end of the sending side.</summary>
    private readonly record struct Outgoing(byte[]? Buffer, int Length, TaskCompletionSource? Closed);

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

    /// <summary>Packets queued and not yet written, the one being written included.</summary>
    internal int QueuedPackets
    {
        get
        {
            lock (sendGate)
            {
                return outgoing.Count + inFlightPackets;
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

    private bool HasRoom => queuedBytes <= (IsTrusted ? RoomBytes : GuestRoomBytes) && outgoing.Count + inFlightPackets <= RoomPackets;

    /// <summary>Frames the message and queues it; <paramref name="closing"/>: the last one of a closing session.</summary>
    private bool Enqueue(SfsMessage message, bool closing)
    {
        var state = Volatile.Read(ref closeState);
        if (state != Open && !(closing && state == Closing))
        {
            return false;
        }

        byte[] buffer;
        int length;
        try
        {
            (buffer, length) = Server.Writers.Frame(message, Server.Settings.CompressionThreshold);
        }
        catch (SfsEncodeException e)
        {
            // What a client sent can make an answer that does not encode: once per connection per period, no stack.
            LogRepeatable(LogLevel.Warning, $"an answer to #{Id}{Who()} could not be encoded and was not sent: {e.Message}");
            return false;
        }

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

            var pending = outgoing.Count + inFlightPackets;
            if (limited && pending > 0 && (pending >= MaxQueuedPackets || queuedBytes + item.Length > MaxQueuedBytes))
            {
                overflow = $"{pending} packets, {queuedBytes} bytes";
            }
            else
            {
                outgoing.Enqueue(item);
                queuedBytes += item.Length;
                Server.CountQueued(item.Length);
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

        Server.ShedSlowReadersIfOver();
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

    /// <summary>
    /// Writes queued packets in order until the queue is empty or the session closed; where the transport
    /// allows (<see cref="CoalesceBytes"/>), the packets waiting go out together in one send.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        while (true)
        {
            Outgoing first;
            var bytes = 0;
            lock (sendGate)
            {
                if (outgoing.Count == 0 || Volatile.Read(ref closeState) == Closed)
                {
                    DropQueued();
                    writing = false;
                    OpenRoom();
                    return;
                }

                // The packets being written stay counted until the client has taken them.
                first = outgoing.Dequeue();
                batch.Clear();
                if (first.Buffer is not null)
                {
                    batch.Add(new ArraySegment<byte>(first.Buffer, 0, first.Length));
                    bytes = first.Length;
                    while (outgoing.TryPeek(out var more) && more.Buffer is not null && bytes + more.Length <= CoalesceBytes)
                    {
                        outgoing.Dequeue();
                        batch.Add(new ArraySegment<byte>(more.Buffer, 0, more.Length));
                        bytes += more.Length;
                    }
                }

                inFlightPackets = batch.Count;
            }

            if (first.Buffer is null)
            {
                await CloseOutputQuietlyAsync().ConfigureAwait(false);
                first.Closed?.TrySetResult();
                continue;
            }

            Volatile.Write(ref sendStartedAt, Server.NowMs);
            Interlocked.Increment(ref writes);
            try
            {
                if (batch.Count == 1)
                {
                    await WritePacketAsync(batch[0]).ConfigureAwait(false);
                }
                else
                {
                    await WritePacketsAsync(batch, bytes).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or IOException or WebSocketException or OperationCanceledException)
            {
                Abort("send failed");
            }
            finally
            {
                Volatile.Write(ref sendStartedAt, 0);
                foreach (var segment in batch)
                {
                    ArrayPool<byte>.Shared.Return(segment.Array!);
                }

                batch.Clear();
                lock (sendGate)
                {
                    inFlightPackets = 0;
                    Uncount(bytes);
                    if (HasRoom)
                    {
                        OpenRoom();
                    }
                }
            }
        }
    }

    /// <summary>Writes several whole packets at once, in order; <paramref name="bytes"/> in all.</summary>
    private protected virtual async ValueTask WritePacketsAsync(IList<ArraySegment<byte>> packets, int bytes)
    {
        foreach (var packet in packets)
        {
            await WritePacketAsync(packet).ConfigureAwait(false);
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
            Uncount(item.Length);
            if (item.Buffer is { } buffer)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            item.Closed?.TrySetResult();
        }
    }

    /// <summary>Bytes queued here and not yet taken by the client, the packet being written included.</summary>
    internal int QueuedBytes => Volatile.Read(ref queuedBytes);

    /// <summary>Sends handed to the transport so far, each of one packet or of several together.</summary>
    internal long Writes => Interlocked.Read(ref writes);

    /// <summary>When the write in progress started (0: none); the oldest is the slowest reader.</summary>
    internal long SendStartedAt => Volatile.Read(ref sendStartedAt);

    /// <summary>A packet left the queue (written or dropped). Under the send gate.</summary>
    private void Uncount(int length)
    {
        queuedBytes -= length;
        Server.CountQueued(-length);
    }

    /// <summary>Wakes the read loop waiting for room. Under the send gate.</summary>
    private void OpenRoom()
    {
        room?.TrySetResult();
        room = null;
    }
}
