using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Platform.Sfs.Client;

public sealed partial class SfsClient
{
    // The background task of one connection: connect, send the handshake, then read until the end. Every
    // way out of it goes through End, so each connection queues exactly one final event.
    private async Task RunAsync(SfsConnection c)
    {
        byte[]? buffer = null;
        using var timer = new CancellationTokenSource(options.ConnectTimeout);
        try
        {
            var (host, port) = (c.Host, c.Port);
            if (options.ResolveAddress is { } resolve)
            {
                // Inside the time limit: a map that waits (for a server still starting, say) ends with the attempt.
                (host, port) = await resolve(c.Host, c.Port, timer.Token).ConfigureAwait(false);
            }

            Socket socket;
            EndPoint endPoint;
            if (IPAddress.TryParse(host, out var address))
            {
                socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                endPoint = new IPEndPoint(address, port);
            }
            else
            {
                socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                endPoint = new DnsEndPoint(host, port);
            }

            c.Socket = socket;
            if (c.IsDisposed)
            {
                // Disconnect or Dispose came before the socket was stored.
                socket.Dispose();
                return;
            }

            socket.NoDelay = true;
            // Whole milliseconds, rounded up: 0 would mean no limit at all.
            socket.SendTimeout = (int)Math.Min(int.MaxValue, Math.Ceiling(options.SendTimeout.TotalMilliseconds));
            await socket.ConnectAsync(endPoint, timer.Token).ConfigureAwait(false);
            if (!SendMessage(c, Handshake(), "handshake", requireOpen: false))
            {
                End(c, "unknown", $"cannot send the handshake to {c.Host}:{c.Port}");
                return;
            }

            buffer = ArrayPool<byte>.Shared.Rent(options.ReceiveBufferSize);
            var frames = new SfsFrameReader(options.Limits);
            while (true)
            {
                // The time limit covers the handshake answer only; an open connection waits as long as it lives.
                var token = c.State == SfsConnection.Phase.Connecting ? timer.Token : CancellationToken.None;
                await WaitForRoomAsync(c).ConfigureAwait(false);
                var n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, token).ConfigureAwait(false);
                if (n == 0)
                {
                    End(c, "unknown", $"{c.Host}:{c.Port} closed the connection before the handshake answer");
                    return;
                }

                if (!Consume(c, frames, buffer, n))
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            End(c, "unknown", $"no handshake answer from {c.Host}:{c.Port} within {options.ConnectTimeout.TotalSeconds:0.###} s");
        }
        catch (SocketException e)
        {
            End(c, "unknown", $"connection to {c.Host}:{c.Port} failed: {e.SocketErrorCode}");
        }
        catch (ObjectDisposedException)
        {
            // The socket was closed under the reader: by Disconnect, Dispose or a failed send, which already
            // decided the final event; End is then a no-op.
            End(c, "unknown", $"connection to {c.Host}:{c.Port} closed");
        }
        catch (Exception e)
        {
            log.Error($"reader of {c.Host}:{c.Port} failed: {e.GetType().Name}: {e.Message}");
            End(c, "unknown", $"connection to {c.Host}:{c.Port} failed: {e.Message}");
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            c.Dispose();
        }
    }

    // While the owner has more events waiting than the options allow, the socket is not read: the server's
    // sending then waits on TCP instead of the client's memory growing with a flood it cannot keep up with.
    private async ValueTask WaitForRoomAsync(SfsConnection c)
    {
        while (PendingEventCount > options.MaxQueuedEvents && !c.IsDisposed && c.State != SfsConnection.Phase.Closed)
        {
            await Task.Delay(5).ConfigureAwait(false);
        }
    }

    private SfsMessage Handshake()
    {
        var p = new SFSObject(2);
        p.PutUtfString("api", options.ApiVersion);
        p.PutUtfString("cl", options.ClientDetails);
        return new SfsMessage(SfsMessage.SystemController, SystemActions.Handshake, p);
    }

    // Runs every whole message of one read; false when the connection has ended.
    private bool Consume(SfsConnection c, SfsFrameReader frames, byte[] buffer, int count)
    {
        var input = new ReadOnlySpan<byte>(buffer, 0, count);
        try
        {
            while (frames.TryReadMessage(ref input, out var message))
            {
                try
                {
                    Dispatch(c, message);
                }
                catch (SfsProtocolException e)
                {
                    // A well-framed packet whose content is wrong: report where that packet ended.
                    ProtocolError(c, frames.StreamPosition, e.Reason);
                    return false;
                }

                if (c.State == SfsConnection.Phase.Closed)
                {
                    return false;
                }
            }

            return true;
        }
        catch (SfsProtocolException e)
        {
            ProtocolError(c, e.Offset, e.Reason);
            return false;
        }
        catch (SfsTypeMismatchException e)
        {
            ProtocolError(c, frames.StreamPosition, e.Message);
            return false;
        }
    }

    private void ProtocolError(SfsConnection c, long offset, string reason)
    {
        log.Error($"protocol error from {c.Host}:{c.Port} at byte {offset}: {reason}");
        End(c, "unknown", $"protocol error at byte {offset}: {reason}");
    }

    private void Enqueue(SfsConnection c, SfsEvent e)
    {
        lock (gate)
        {
            if (!disposed && c.State != SfsConnection.Phase.Closed)
            {
                Queue(new Queued(c, c.Generation, e));
            }
        }
    }

    private void Open(SfsConnection c)
    {
        lock (gate)
        {
            if (disposed || c.State != SfsConnection.Phase.Connecting)
            {
                return;
            }

            c.State = SfsConnection.Phase.Open;
            Queue(new Queued(c, c.Generation, new SfsConnectionEvent(success: true)));
        }

        log.Info($"connected to {c.Host}:{c.Port}");
    }

    /// <summary>
    /// Ends a connection from the reader's or a sender's side and queues its final event: a loss with
    /// <paramref name="reason"/> when it was open, a failed connection with <paramref name="failure"/> while
    /// it was being made. A no-op once the connection has ended.
    /// </summary>
    private void End(SfsConnection c, string reason, string failure, short? errorCode = null)
    {
        var wasOpen = false;
        var ended = false;
        lock (gate)
        {
            if (c.State != SfsConnection.Phase.Closed)
            {
                ended = true;
                wasOpen = c.State == SfsConnection.Phase.Open;
                c.State = SfsConnection.Phase.Closed;
                if (!disposed)
                {
                    if (wasOpen)
                    {
                        c.LossReason = reason;
                        Queue(new Queued(c, c.Generation, Lost(reason)));
                    }
                    else
                    {
                        Queue(new Queued(c, c.Generation, new SfsConnectionEvent(success: false, failure, errorCode)));
                    }
                }
            }
        }

        if (ended)
        {
            if (wasOpen)
            {
                log.Info($"connection to {c.Host}:{c.Port} lost ({reason})");
            }
            else
            {
                log.Error($"connection failed: {failure}");
            }
        }

        c.Dispose();
    }

    private static SfsConnectionLostEvent Lost(string reason) => new(reason);
}
