using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using Platform.Sfs.Codec;

namespace Server.Core;

/// <summary>
/// A session over a WebSocket: every binary message holds exactly one packet, both ways. A text message, a
/// message longer than the size limit allows or one that is not exactly one packet is a protocol error.
/// </summary>
internal sealed class WebSocketSession : Session
{
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    private readonly WebSocket socket;
    private readonly Func<bool> pingFlood;
    /// <summary>
    /// Guards finished. AbortTransport holds it during the abort too, so RunAsync cannot return
    /// while one is under way.
    /// </summary>
    private readonly Lock gate = new();
    private bool finished;

    /// <param name="pingFlood">True once the client's pings ended the connection.</param>
    public WebSocketSession(SfsServer server, int id, WebSocket socket, EndPoint? remoteEndPoint, Func<bool>? pingFlood = null)
        : base(server, id, "ws", remoteEndPoint)
    {
        this.socket = socket;
        this.pingFlood = pingFlood ?? (() => false);
    }

    public async Task RunAsync()
    {
        // Header byte, 4-byte length, then at most the largest payload a client may declare.
        var limit = Server.Settings.MaxMessageSize + 5L;
        using var large = new LargePacket();
        try
        {
            while (true)
            {
                // Wait for the next frame without holding a buffer.
                var first = await socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None).ConfigureAwait(false);
                if (first.MessageType == WebSocketMessageType.Close)
                {
                    await ReplyToCloseAsync().ConfigureAwait(false);
                    return;
                }

                if (first.MessageType == WebSocketMessageType.Text)
                {
                    Server.ProtocolError(this, 0, "text WebSocket message");
                    return;
                }

                var buffer = ArrayPool<byte>.Shared.Rent(4096);
                try
                {
                    var length = 0;
                    var result = first;
                    PacketHeader? header = null;
                    while (true)
                    {
                        if (header is null && PacketHeader.TryRead(new ReadOnlySequence<byte>(buffer, 0, length), 0, Server.Settings.MaxMessageSize, out var read))
                        {
                            header = read;
                            if (RequestDecoder.IsBig(read))
                            {
                                await large.EnterAsync(Server.Requests, Server.Clock, IsTrusted, 0, Aborted).ConfigureAwait(false);
                            }
                        }

                        if (header is { } h && length > h.PacketLength)
                        {
                            Server.ProtocolError(this, h.PacketLength, $"{length - h.PacketLength} bytes after the packet");
                            return;
                        }

                        if (result.EndOfMessage)
                        {
                            break;
                        }

                        if (length == buffer.Length)
                        {
                            if (length >= limit)
                            {
                                Server.ProtocolError(this, length, $"WebSocket message longer than {limit} bytes");
                                return;
                            }

                            var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(limit + 1, buffer.Length * 2L));
                            buffer.AsSpan(0, length).CopyTo(bigger);
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = bigger;
                        }

                        result = await socket.ReceiveAsync(buffer.AsMemory(length), large.Deadline).ConfigureAwait(false);
                        if (result.MessageType == WebSocketMessageType.Close)
                        {
                            await ReplyToCloseAsync().ConfigureAwait(false);
                            return;
                        }

                        length += result.Count;
                    }

                    if (header is not { } whole || length < whole.PacketLength)
                    {
                        Server.ProtocolError(this, length, "message ends inside its packet");
                        return;
                    }

                    var message = await Server.Requests.DecodeAsync(whole, new ReadOnlySequence<byte>(buffer, whole.Length, whole.PayloadLength), whole.Length, IsTrusted, Aborted).ConfigureAwait(false);
                    large.Leave();
                    await Server.DispatchAsync(this, message).ConfigureAwait(false);
                    await WaitForRoomAsync().ConfigureAwait(false);
                }
                finally
                {
                    large.Leave();
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }
        catch (SfsProtocolException e)
        {
            Server.ProtocolError(this, e.Offset, e.Reason);
        }
        catch (OperationCanceledException) when (large.TimedOut)
        {
            Server.ProtocolError(this, 0, $"a packet of more than {RequestDecoder.SmallPayload} bytes did not arrive within {LargePacket.Time.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            // The connection was reset or aborted; the close reason tells which.
            if (pingFlood())
            {
                Server.Log.Write(Microsoft.Extensions.Logging.LogLevel.Warning, $"WebSocket #{Id}{Who()} from {Address} sent pings faster than they are answered: dropping the connection");
                Abort("ping flood");
            }
        }
        catch (Exception e)
        {
            Server.InternalError(this, e);
        }
        finally
        {
            await Server.EndSessionAsync(this).ConfigureAwait(false);
            await DrainSendsAsync().ConfigureAwait(false);

            // The request ends when this returns and the host recycles its context: nothing may touch the
            // socket after that, not even a late abort from another thread.
            lock (gate)
            {
                finished = true;
            }
        }
    }

    /// <summary>
    /// A WebSocket takes one send at a time, so calls must not overlap. No token is passed;
    /// aborting the socket is what ends a stuck send.
    /// </summary>
    private protected override ValueTask WritePacketAsync(ReadOnlyMemory<byte> packet) =>
        socket.SendAsync(packet, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);

    /// <summary>
    /// Sends the close frame without waiting for the peer's, which RunAsync receives.
    /// </summary>
    private protected override async ValueTask CloseOutputAsync()
    {
        using var timeout = new CancellationTokenSource(CloseTimeout, Server.Clock);
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
    }

    private protected override void AbortTransport()
    {
        lock (gate)
        {
            if (!finished)
            {
                socket.Abort();
            }
        }
    }

    private async ValueTask ReplyToCloseAsync()
    {
        // If this side sent its close frame first, the peer's makes the state Closed, not
        // CloseReceived, and no second frame goes out.
        if (socket.State == WebSocketState.CloseReceived)
        {
            using var timeout = new CancellationTokenSource(CloseTimeout, Server.Clock);
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
        }
    }
}
