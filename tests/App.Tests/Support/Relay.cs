/*
 * Accepts connections on a loopback port in a loop that the constructor starts and does not wait
 * for. With a target, each client gets its own socket to the server and two copy loops, one per
 * direction. These loops share the cancellation token and the list of open sockets with Dispose,
 * and read the frozen flag after each receive.
 */
using System.Net;
using System.Net.Sockets;

namespace App.Tests.Support;

/// <summary>
/// A TCP relay on loopback in front of a server: forwards both ways until <see cref="Freeze"/>, after which it
/// keeps the connections open and passes nothing (a server that stops answering). With no target it accepts and
/// never answers (a connect whose handshake hangs). Dispose closes everything.
/// </summary>
public sealed class Relay : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, readable from Port once the constructor has started
    /// the listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int? target;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Holds sockets of both sides; locked on itself because the accept loop adds to it while
    /// Dispose may walk it from another thread.
    /// </summary>
    private readonly List<Socket> open = [];
    private volatile bool frozen;

    public Relay(int? target)
    {
        this.target = target;
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Accepted { get; private set; }

    public void Freeze() => frozen = true;

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptSocketAsync(stop.Token);
                Accepted++;
                lock (open)
                {
                    open.Add(client);
                }

                // The client has been counted and stays open, but nobody reads from it or writes
                // to it.
                if (target is not { } port)
                {
                    continue;
                }

                var server = new Socket(SocketType.Stream, ProtocolType.Tcp);
                await server.ConnectAsync(IPAddress.Loopback, port, stop.Token);
                lock (open)
                {
                    open.Add(server);
                }

                _ = PumpAsync(client, server);
                _ = PumpAsync(server, client);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (n == 0)
                {
                    break;
                }

                // Frozen bytes are still read and then dropped, so the sender's writes keep
                // succeeding.
                if (frozen)
                {
                    continue;
                }

                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // One side went away.
        }
        // Passes the end of one side on to the other, which also ends the opposite copy loop.
        // While frozen this is withheld, so the peer sees silence and not a close.
        if (!frozen)
        {
            to.Shutdown(SocketShutdown.Both);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (open)
        {
            foreach (var socket in open)
            {
                socket.Dispose();
            }
        }
        stop.Dispose();
    }
}
