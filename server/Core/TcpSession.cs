using System.Buffers;
using System.Net.Sockets;
using Platform.Sfs.Codec;
using Platform.Sfs.Protocol;

namespace Server.Core;

/// <summary>
/// A session over a raw TCP socket. The read loop waits with a zero-byte receive, so an idle connection
/// holds no receive buffer; bytes are fed to a resumable frame reader, whatever their split.
/// </summary>
internal sealed class TcpSession : Session
{
    private const int ReceiveSize = 8192;

    private readonly Socket socket;
    private readonly SfsFrameReader reader;

    public TcpSession(SfsServer server, int id, Socket socket)
        : base(server, id, "tcp", socket.RemoteEndPoint)
    {
        this.socket = socket;
        reader = new SfsFrameReader(server.Limits);
    }

    /// <summary>Reads and dispatches packets until the peer closes, the session is closed or the bytes are bad.</summary>
    public async Task RunAsync()
    {
        try
        {
            while (true)
            {
                await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
                var buffer = ArrayPool<byte>.Shared.Rent(ReceiveSize);
                try
                {
                    var count = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                    if (count == 0)
                    {
                        return;
                    }

                    var offset = 0;
                    while (TryReadNext(buffer, count, ref offset, out var message))
                    {
                        await Server.DispatchAsync(this, message).ConfigureAwait(false);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }
        catch (SfsProtocolException e)
        {
            Server.ProtocolError(this, e.Offset, e.Reason);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            // The connection was reset or closed under us; the close reason tells which.
        }
        catch (Exception e)
        {
            Server.InternalError(this, e);
        }
        finally
        {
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

    private bool TryReadNext(byte[] buffer, int count, ref int offset, out SfsMessage message)
    {
        var input = new ReadOnlySpan<byte>(buffer, offset, count - offset);
        var before = input.Length;
        var got = reader.TryReadMessage(ref input, out message);
        offset += before - input.Length;
        return got;
    }
}
