using Microsoft.Extensions.Logging;
using Server.Logging;
using Server.Zones;

namespace Server.Core;

public sealed partial class SfsServer
{
    /// <summary>How long a closing connection may take to close on the client's side before it is cut.</summary>
    private const long LingerMs = 2000;

    /// <summary>Connections that, once closed (and more than half of the most open), leave memory worth giving back.</summary>
    private const int CrowdGone = 2000;

    // The most connections open since memory was last given back.
    private int crowd;

    /// <summary>One timer for all sessions: idle time-outs, stuck sends and closings that never finish.</summary>
    private async Task SweepLoopAsync()
    {
        var shortest = new[] { Settings.SessionIdleSeconds, Settings.UserIdleSeconds, Settings.GuestSeconds, Settings.SendTimeoutSeconds }
            .Where(s => s > 0).DefaultIfEmpty(4).Min();
        var period = TimeSpan.FromSeconds(Math.Clamp(shortest / 4, 0.1, 1));
        using var timer = new PeriodicTimer(period, Clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
            {
                Sweep(NowMs);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    private void Sweep(long now)
    {
        var open = Slots.Open;
        crowd = Math.Max(crowd, open);
        var crowdGone = crowd - open > CrowdGone && open < crowd / 2;
        if (crowdGone)
        {
            crowd = open;
        }

        if (Requests.TakeQuietAfterBurst(now) || crowdGone)
        {
            // Big packets, and thousands of connections, leave big garbage; once they are gone nothing else may
            // collect it for a long while. One full, compacting collection gives the memory back to the system now.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Log.Write(LogLevel.Debug, $"memory given back after a burst of big packets or a crowd of connections: {Environment.WorkingSet / (1024 * 1024)} MB resident");
        }

        var sessionIdle = (long)(Settings.SessionIdleSeconds * 1000);
        var userIdle = (long)(Settings.UserIdleSeconds * 1000);
        var guest = (long)(Settings.GuestSeconds * 1000);
        var sendTimeout = (long)(Settings.SendTimeoutSeconds * 1000);
        refusedConnections.Flush(now);
        evictedGuests.Flush(now);
        expiredGuests.Flush(now);
        foreach (var session in sessions.Values)
        {
            session.FlushRefusals(now);
            switch (session.CheckIdle(now, sessionIdle, userIdle, guest, sendTimeout, LingerMs))
            {
                case IdleVerdict.SessionIdle:
                    Log.Write(LogLevel.Information, $"idle #{session.Id}: not signed in within {Settings.SessionIdleSeconds} s");
                    session.Abort("idle before sign-in");
                    break;
                case IdleVerdict.GuestOver:
                    expiredGuests.Write(LogLevel.Information, $"guest #{session.Id}{session.Who()} from {session.Address}: not vouched for within {Settings.GuestSeconds} s", now);
                    session.Abort("guest time over");
                    break;
                case IdleVerdict.UserIdle:
                    _ = session.DisconnectAsync(DisconnectionReasons.Idle);
                    break;
                case IdleVerdict.SendTimedOut:
                    Log.Write(LogLevel.Warning, $"send to #{session.Id}{session.Who()} stuck for {Settings.SendTimeoutSeconds} s");
                    session.Abort("send timed out");
                    break;
                case IdleVerdict.LingerOver:
                    session.Abort(session.CloseReason);
                    break;
            }
        }
    }
}
