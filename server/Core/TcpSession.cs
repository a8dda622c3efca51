using System.Buffers;
using System.Net.Sockets;
using Platform.Sfs.Codec;

namespace Server.Core;

/// <summary>
/// A session over a raw TCP socket. An idle connection waits with a zero-byte receive and holds no buffer;
/// once bytes come they are read into a pooled buffer, grown to the packet being gathered, and given back as
/// soon as everything read was consumed. A receive that filled the buffer is followed by another one at once
/// (more is waiting, so no zero-byte wait and no wake-up for it); one that left room means the burst is over.
/// </summary>
internal sealed class TcpSession : Session
{
    private const int ReadSize = 4096;

    private readonly Socket socket;

    public TcpSession(SfsServer server, int id, Socket socket)
        : base(server, id, "tcp", socket.RemoteEndPoint)
    {
        this.socket = socket;
    }

    /// <summary>Reads and dispatches packets until the peer closes, the session is closed or the bytes are bad.</summary>
    public async Task RunAsync()
    {
        var requests = Server.Requests;
        var position = 0L;
        byte[]? buffer = null;
        var from = 0;
        var to = 0;
        var more = false;
        using var large = new LargePacket();
        try
        {
            while (true)
            {
                if (from == to)
                {
                    // Everything read is consumed: nothing is held while the client is quiet.
                    Give(ref buffer);
                    (from, to) = (0, 0);
                    if (!more || socket.Available == 0)
                    {
                        await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, large.Deadline).ConfigureAwait(false);
                    }
                }

                buffer ??= ArrayPool<byte>.Shared.Rent(ReadSize);
                if (to == buffer.Length)
                {
                    // Room for the rest of the packet being gathered (its size is known once its header is in).
                    var need = PacketHeader.TryRead(new ReadOnlySequence<byte>(buffer, from, to - from), position, Server.Settings.MaxMessageSize, out var pending)
                        ? Math.Max(pending.PacketLength, ReadSize)
                        : ReadSize;
                    Make(ref buffer, ref from, ref to, need);
                }

                var read = await socket.ReceiveAsync(buffer.AsMemory(to), SocketFlags.None, large.Deadline).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }

                more = to + read == buffer.Length;
                to += read;
                while (PacketHeader.TryRead(new ReadOnlySequence<byte>(buffer, from, to - from), position, Server.Settings.MaxMessageSize, out var header))
                {
                    if (RequestDecoder.IsBig(header) && !large.Held)
                    {
                        await large.EnterAsync(requests, Server.Clock, IsTrusted, position, Aborted).ConfigureAwait(false);
                    }

                    if (to - from < header.PacketLength)
                    {
                        if (buffer.Length - from < header.PacketLength)
                        {
                            Make(ref buffer, ref from, ref to, header.PacketLength);
                        }

                        break;
                    }

                    var payload = new ReadOnlySequence<byte>(buffer, from + header.Length, header.PayloadLength);
                    var message = await requests.DecodeAsync(header, payload, position + header.Length, IsTrusted, Aborted).ConfigureAwait(false);
                    from += header.PacketLength;
                    position += header.PacketLength;
                    large.Leave();
                    await Server.DispatchAsync(this, message).ConfigureAwait(false);

                    // A client that sends requests without reading the answers is slowed down, not served on.
                    await WaitForRoomAsync().ConfigureAwait(false);
                }
            }
        }
        catch (SfsProtocolException e)
        {
            Server.ProtocolError(this, e.Offset, e.Reason);
        }
        catch (OperationCanceledException) when (large.TimedOut)
        {
            Server.ProtocolError(this, position, $"a packet of more than {RequestDecoder.SmallPayload} bytes did not arrive within {LargePacket.Time.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            // The connection was reset or closed under us; the close reason tells which.
        }
        catch (Exception e)
        {
            Server.InternalError(this, e);
        }
        finally
        {
            large.Leave();
            Give(ref buffer);
            await Server.EndSessionAsync(this).ConfigureAwait(false);
        }
    }

    /// <summary>Moves the unconsumed bytes to the start of a buffer of at least <paramref name="size"/> bytes.</summary>
    private static void Make(ref byte[] buffer, ref int from, ref int to, int size)
    {
        var target = buffer.Length >= size ? buffer : ArrayPool<byte>.Shared.Rent(size);
        Buffer.BlockCopy(buffer, from, target, 0, to - from);
        if (!ReferenceEquals(target, buffer))
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = target;
        }

        (from, to) = (0, to - from);
    }

    private static void Give(ref byte[]? buffer)
    {
        if (buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = null;
        }
    }

    private protected override async ValueTask WritePacketAsync(ReadOnlyMemory<byte> packet)
    {
        while (!packet.IsEmpty)
        {
            var sent = await socket.SendAsync(packet, SocketFlags.None).ConfigureAwait(false);
            packet = packet[sent..];
        }
    }

    private protected override int CoalesceBytes => CoalesceLimit;

    private protected override async ValueTask WritePacketsAsync(IList<ArraySegment<byte>> packets, int bytes)
    {
        var sent = await socket.SendAsync(packets, SocketFlags.None).ConfigureAwait(false);

        // The socket sends everything before it completes; should it ever stop short, the rest goes in order.
        foreach (var packet in packets)
        {
            if (sent >= packet.Count)
            {
                sent -= packet.Count;
                continue;
            }

            await WritePacketAsync(packet.AsMemory(sent)).ConfigureAwait(false);
            sent = 0;
        }
    }

    private protected override ValueTask CloseOutputAsync()
    {
        socket.Shutdown(SocketShutdown.Send);
        return ValueTask.CompletedTask;
    }

    private protected override void AbortTransport() => socket.Dispose();
}
