using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Server.Logging;
using Server.Zones;

namespace Server.Core;

public sealed partial class SfsServer
{
    private IPEndPoint BindTcp(int port)
    {
        var listener = new Socket(Settings.HostAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Accepted sockets inherit the listener's buffer size.
            listener.SendBufferSize = Settings.SendBufferBytes;
            listener.Bind(new IPEndPoint(Settings.HostAddress, port));
            listener.Listen(512);
        }
        catch
        {
            listener.Dispose();
            throw;
        }

        listeners.Add(listener);
        return (IPEndPoint)listener.LocalEndPoint!;
    }

    private static readonly TimeSpan AcceptRetryPause = TimeSpan.FromMilliseconds(100);

    private async Task AcceptLoopAsync(Socket listener)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // A connection that failed between SYN and accept; the listener goes on. A failure that lasts
                // (no file descriptors left) would fail every accept at once: pause so it does not spin.
                if (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
                {
                    acceptFailures.Write(LogLevel.Warning, $"accept failed: {e.SocketErrorCode}", NowMs);
                    try
                    {
                        await Task.Delay(AcceptRetryPause, Clock, stopping.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                }
                else
                {
                    Log.Write(LogLevel.Debug, $"accept failed: {e.SocketErrorCode}");
                }

                continue;
            }

            if (!TryReserveSession(socket.RemoteEndPoint))
            {
                socket.Dispose();
                continue;
            }

            socket.NoDelay = true;
            socket.SendBufferSize = Settings.SendBufferBytes;
            var session = new TcpSession(this, Interlocked.Increment(ref nextSessionId), socket);
            Register(session);
            session.Completion = Task.Run(session.RunAsync);
        }
    }

    /// <summary>
    /// Counts a new connection in, unless its address has its share of the slots, the server is full of
    /// trusted connections, or it is stopping (then it logs and refuses). A full server hands a guest's slot over.
    /// </summary>
    private bool TryReserveSession(EndPoint? remote)
    {
        if (IsStopping)
        {
            return false;
        }

        if (Slots.TryReserve(PeerAddress.Of(remote), out var evicted) is { } refusal)
        {
            refusedConnections.Write(LogLevel.Warning, $"refused connection from {remote}: {refusal}", NowMs);
            return false;
        }

        if (evicted is not null)
        {
            evictedGuests.Write(LogLevel.Information, $"evicted guest #{evicted.Id} from {evicted.Address} for a connection from {remote}: {Settings.MaxSessions} sessions open", NowMs);
            evicted.Abort("server full: the slot went to a newcomer");
        }

        return true;
    }

    private void Register(Session session)
    {
        Slots.AddGuest(session);
        sessions[session.Id] = session;
        Log.Write(LogLevel.Information, $"connect #{session.Id} {session.Transport} {session.RemoteEndPoint}");
        if (IsStopping)
        {
            session.Abort("server stopping");
        }
    }

    /// <summary>Called once by the read loop when it ends: the user leaves its zone, the session goes away.</summary>
    internal async Task EndSessionAsync(Session session)
    {
        session.Abort(session.CloseReason);
        if (session.Zone is { } zone && session.UserName is { } name)
        {
            zone.RemoveUser(name, session);
            await RunHookAsync(zone.SignedOut, session, zone, "sign-out").ConfigureAwait(false);
        }

        var who = session.Who();
        session.FlushRefusals(NowMs, force: true);
        session.SignOut();
        if (sessions.TryRemove(session.Id, out _))
        {
            Slots.Release(session);
        }

        var seconds = (NowMs - session.ConnectedAt) / 1000.0;
        Log.Write(LogLevel.Information, $"closed #{session.Id}{who} after {seconds:0.0} s: {session.CloseReason}");
    }

    /// <summary>Logs bad bytes or a bad request and drops the connection.</summary>
    internal void ProtocolError(Session session, long offset, string reason)
    {
        Log.Write(LogLevel.Warning, $"protocol error #{session.Id}{session.Who()} at byte {offset}: {reason}; dropping the connection");
        session.Abort("protocol error");
    }

    /// <summary>A fault of ours on a read loop: logged with its stack, the connection dropped, the server goes on.</summary>
    internal void InternalError(Session session, Exception e)
    {
        Log.Write(LogLevel.Error, $"internal error on #{session.Id}{session.Who()}: {e}");
        session.Abort("internal error");
    }

    private async ValueTask RunHookAsync(Func<Session, ValueTask>? hook, Session session, Zone zone, string what)
    {
        if (hook is null)
        {
            return;
        }

        try
        {
            await hook(session).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"{what} hook of zone {LogText.Peer(zone.Name)} failed for #{session.Id}: {e.GetType().Name}: {e.Message}");
        }
    }
}
