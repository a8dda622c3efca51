using System.IO.Pipelines;
using System.Net.Sockets;
using Platform.Sfs.Codec;

namespace Server.Core;

/// <summary>
/// A session over a raw TCP socket. The read loop waits with a zero-byte read, so an idle connection holds
/// no receive buffer; bytes gather in pooled segments that go back as each packet is consumed, whatever the
/// split of the bytes.
/// </summary>
internal sealed class TcpSession : Session
{
    private static readonly StreamPipeReaderOptions ReaderOptions = new(bufferSize: 4096, minimumReadSize: 1024, leaveOpen: true, useZeroByteReads: true);

    private readonly Socket socket;

    public TcpSession(SfsServer server, int id, Socket socket)
        : base(server, id, "tcp", socket.RemoteEndPoint)
    {
        this.socket = socket;
    }

    /// <summary>Reads and dispatches packets until the peer closes, the session is closed or the bytes are bad.</summary>
    public async Task RunAsync()
    {
        PipeReader? reader = null;
        var requests = Server.Requests;
        var position = 0L;
        using var large = new LargePacket();
        try
        {
            // Throws when the socket was closed already (the server stopping as it accepted).
            reader = PipeReader.Create(new NetworkStream(socket, ownsSocket: false), ReaderOptions);
            while (true)
            {
                var result = await reader.ReadAsync(large.Deadline).ConfigureAwait(false);
                var buffer = result.Buffer;
                while (PacketHeader.TryRead(buffer, position, Server.Settings.MaxMessageSize, out var header))
                {
                    if (RequestDecoder.IsBig(header) && !large.Held)
                    {
                        await large.EnterAsync(requests, Server.Clock, IsTrusted, position, Aborted).ConfigureAwait(false);
                    }

                    if (buffer.Length < header.PacketLength)
                    {
                        break;
                    }

                    var message = await requests.DecodeAsync(header, buffer.Slice(header.Length, header.PayloadLength), position + header.Length, IsTrusted, Aborted).ConfigureAwait(false);
                    buffer = buffer.Slice(header.PacketLength);
                    position += header.PacketLength;
                    large.Leave();
                    await Server.DispatchAsync(this, message).ConfigureAwait(false);

                    // A client that sends requests without reading the answers is slowed down, not served on.
                    await WaitForRoomAsync().ConfigureAwait(false);
                }

                reader.AdvanceTo(buffer.Start, buffer.End);
                if (result.IsCompleted)
                {
                    return;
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
            if (reader is not null)
            {
                await reader.CompleteAsync().ConfigureAwait(false);
            }

            await Server.EndSessionAsync(this).ConfigureAwait(false);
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

    private protected override ValueTask CloseOutputAsync()
    {
        socket.Shutdown(SocketShutdown.Send);
        return ValueTask.CompletedTask;
    }

    private protected override void AbortTransport() => socket.Dispose();
}
