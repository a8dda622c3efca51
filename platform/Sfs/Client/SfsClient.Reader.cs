using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Platform.Sfs.Client;

public sealed partial class SfsClient
{
    // Starts the reader of one connection on a thread of its own. The socket stays in blocking mode, so the
    // kernel wakes that thread when bytes arrive and it queues the answer at once: no hop through a socket
    // engine and a pool thread in between.
    private static Task StartReader(SfsClient client, SfsConnection c)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                client.Run(c);
            }
            finally
            {
                ended.SetResult();
            }
        })
        {
            IsBackground = true,
            Name = "SfsClient reader",
        };
        thread.Start();
        return ended.Task;
    }

    // The reader of one connection: connect, send the handshake, then read until the end. Every way out of it
    // goes through End, so each connection queues exactly one final event.
    private void Run(SfsConnection c)
    {
        byte[]? buffer = null;
        using var timer = new CancellationTokenSource(options.ConnectTimeout);
        var deadline = Environment.TickCount64 + (long)Math.Ceiling(options.ConnectTimeout.TotalMilliseconds);
        try
        {
            var (host, port) = (c.Host, c.Port);
            if (options.ResolveAddress is { } resolve)
            {
                // Inside the time limit: a map that waits (for a server still starting, say) ends with the attempt.
                (host, port) = resolve(c.Host, c.Port, timer.Token).AsTask().GetAwaiter().GetResult();
            }

            var addresses = IPAddress.TryParse(host, out var address)
                ? [address]
                : Dns.GetHostAddressesAsync(host, timer.Token).GetAwaiter().GetResult();
            if (addresses.Length == 0)
            {
                End(c, "unknown", $"connection to {c.Host}:{c.Port} failed: {SocketError.HostNotFound}");
                return;
            }

            // Each address in turn, as a name with an IPv6 and an IPv4 address may be served on one of them only.
            Socket socket;
            for (var i = 0; ; i++)
            {
                socket = new Socket(addresses[i].AddressFamily, SocketType.Stream, ProtocolType.Tcp);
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
                try
                {
                    if (!ConnectBlocking(c, socket, new IPEndPoint(addresses[i], port), timer.Token))
                    {
                        return;
                    }

                    break;
                }
                catch (SocketException) when (i + 1 < addresses.Length)
                {
                    socket.Dispose();
                }
            }

            if (!SendMessage(c, Handshake(), "handshake", requireOpen: false))
            {
                End(c, "unknown", $"cannot send the handshake to {c.Host}:{c.Port}");
                return;
            }

            buffer = ArrayPool<byte>.Shared.Rent(options.ReceiveBufferSize);
            var frames = new SfsFrameReader(options.Limits);
            var limited = true;
            while (true)
            {
                // The time limit covers the handshake answer only; an open connection waits as long as it lives.
                if (c.State == SfsConnection.Phase.Connecting)
                {
                    socket.ReceiveTimeout = (int)Math.Max(1, deadline - Environment.TickCount64);
                }
                else if (limited)
                {
                    socket.ReceiveTimeout = 0;
                    limited = false;
                }

                WaitForRoom(c);
                var n = socket.Receive(buffer, SocketFlags.None);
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
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut && c.State == SfsConnection.Phase.Connecting)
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

    // A plain blocking connect: any non-blocking step, even one undone, leaves the runtime emulating blocking
    // reads through its socket engine, a wake-up more per answer. The time limit and a Disconnect meanwhile
    // abort the connect by shutting the socket down, which ends a blocked connect at once.
    private bool ConnectBlocking(SfsConnection c, Socket socket, IPEndPoint endPoint, CancellationToken limit)
    {
        using var abort = limit.Register(static state => Abort((Socket)state!), socket);
        try
        {
            socket.Connect(endPoint);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException && (limit.IsCancellationRequested || c.IsDisposed))
        {
            End(c, "unknown", $"no handshake answer from {c.Host}:{c.Port} within {options.ConnectTimeout.TotalSeconds:0.###} s");
            return false;
        }
    }

    private static void Abort(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Not connected yet, or already closed: the dispose below ends the connect then.
        }

        socket.Dispose();
    }

    // While the owner has more events waiting than the options allow, the socket is not read: the server's
    // sending then waits on TCP instead of the client's memory growing with a flood it cannot keep up with.
    private void WaitForRoom(SfsConnection c)
    {
        while (PendingEventCount > options.MaxQueuedEvents && !c.IsDisposed && c.State != SfsConnection.Phase.Closed)
        {
            Thread.Sleep(5);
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
