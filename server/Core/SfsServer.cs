using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Platform.Sfs.Codec;
using Server.Config;
using Server.Logging;
using Server.Testing;
using Server.Zones;

namespace Server.Core;

/// <summary>
/// The protocol core of the reference server: TCP listeners and the WebSocket endpoint
/// <c>/BlueBox/websocket</c>, the handshake, sign-in into named zones, logout, extension routing to the
/// zones' command handlers, idle time-outs and the session limit. Start it once, stop it once; every member
/// is thread-safe.
/// </summary>
/// <example>
/// A test with its own zone:
/// <code>
/// var zone = new Zone("game", r => ValueTask.FromResult(SignInResult.Accept(r.UserName)))
///     .On("hello", async r => await r.ReplyAsync(new SFSObject()));
/// await using var server = await SfsServer.StartAsync(new ServerSettings { TcpPorts = [0], WsPort = null }, null, zone);
/// var port = server.TcpEndPoints[0].Port;
/// </code>
/// </example>
public sealed partial class SfsServer : IAsyncDisposable, IDisposable
{
    private const int NotStarted = 0;
    private const int Running = 1;
    private const int Stopped = 2;

    private readonly ConcurrentDictionary<string, Zone> zones = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, Session> sessions = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Socket> listeners = [];
    private readonly List<Task> loops = [];
    private readonly List<IPEndPoint> tcpEndPoints = [];
    private readonly int minApi;
    private readonly LogFold refusedConnections;
    private readonly LogFold evictedGuests;
    private readonly LogFold expiredGuests;
    private readonly LogFold acceptFailures;
    private readonly LogFold shedReaders;

    // Guests' requests handled at once: half the cores, at least two.
    private readonly PermitGate guestTurns = new(Math.Max(2, Environment.ProcessorCount / 2), int.MaxValue);
    private WebApplication? web;
    private int state;
    private int nextSessionId;
    private int nextUserId;
    private Task? stopTask;

    /// <param name="settings">Validated here; not to be changed after the server is built.</param>
    /// <param name="log">Where events go; null: nowhere.</param>
    /// <param name="clock">
    /// The time of idle limits, guest times, pings, closings and packet deadlines, and of the periodic check
    /// that applies them; null: the system's.
    /// </param>
    public SfsServer(ServerSettings settings, IServerLog? log = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        Settings = settings;
        Log = log ?? NullServerLog.Instance;
        Clock = clock ?? TimeProvider.System;
        minApi = ServerSettings.ApiVersionNumber(settings.MinApiVersion)!.Value;
        Limits = new SfsLimits
        {
            MaxPacketSize = settings.MaxMessageSize,
            MaxInflatedSize = Math.Max(settings.MaxInflatedSize, settings.MaxMessageSize),
            MaxDepth = 32,
            MaxEntries = settings.MaxRequestEntries,
        };
        refusedConnections = new LogFold(Log, "refused connections");
        evictedGuests = new LogFold(Log, "evicted guests");
        expiredGuests = new LogFold(Log, "guests closed at the end of their time");
        acceptFailures = new LogFold(Log, "failed accepts");
        shedReaders = new LogFold(Log, "lines about readers dropped past the send budget");
        DescriptorLimit = Descriptors.Limit();
        var slots = settings.MaxSessions;
        if (DescriptorLimit is { } limit && limit - settings.DescriptorReserve < slots)
        {
            slots = Math.Max(1, limit - settings.DescriptorReserve);
        }

        Slots = new SessionSlots(slots, settings.MaxSessionsPerAddress, settings.MaxSessionsPerPlayer, settings.MaxPlayerSessionsPerAddress);
        Requests = new RequestDecoder(Limits, Math.Clamp(Environment.ProcessorCount / 2, 2, 4), Clock, maxWaiting: settings.LargePacketsWaiting);
        if (settings.TestZone)
        {
            AddZone(ProtoZone.Create());
        }
    }

    public ServerSettings Settings { get; }

    public IServerLog Log { get; }

    public TimeProvider Clock { get; }

    /// <summary>Bound TCP listener addresses, in the order of the settings; filled by <see cref="StartAsync(CancellationToken)"/>.</summary>
    public IReadOnlyList<IPEndPoint> TcpEndPoints => tcpEndPoints;

    /// <summary>Bound WebSocket endpoint address; null when there is none or before the start.</summary>
    public IPEndPoint? WebSocketEndPoint { get; private set; }

    /// <summary>Open connections, signed in or not.</summary>
    public int SessionCount => sessions.Count;

    /// <summary>
    /// The line the program prints once it listens:
    /// <c>listening tcp=127.0.0.1:9933 ws=127.0.0.1:8080</c> (several TCP ports comma-separated).
    /// </summary>
    public string ListeningLine
    {
        get
        {
            var parts = new List<string> { "listening" };
            if (tcpEndPoints.Count > 0)
            {
                parts.Add("tcp=" + string.Join(",", tcpEndPoints.Select(Format)));
            }

            if (WebSocketEndPoint is { } ws)
            {
                parts.Add((Settings.WsCertificate is null ? "ws=" : "wss=") + Format(ws));
            }

            return string.Join(" ", parts);
        }
    }

    internal SfsLimits Limits { get; }

    /// <summary>The process's limit of open files when the server was built; null when unknown.</summary>
    internal int? DescriptorLimit { get; }

    /// <summary>Decodes the packets of every session.</summary>
    internal RequestDecoder Requests { get; }

    /// <summary>The connection slots, in all and per address, and the guests among the sessions.</summary>
    internal SessionSlots Slots { get; }

    /// <summary>Frames the packets of every session.</summary>
    internal PacketWriters Writers { get; } = new();

    /// <summary>Builds, starts and returns a server with the given zones.</summary>
    public static Task<SfsServer> StartAsync(ServerSettings settings, IServerLog? log, params Zone[] zones) =>
        StartAsync(settings, log, null, zones);

    /// <summary>Builds, starts and returns a server on the given clock with the given zones.</summary>
    public static async Task<SfsServer> StartAsync(ServerSettings settings, IServerLog? log, TimeProvider? clock, params Zone[] zones)
    {
        var server = new SfsServer(settings, log, clock);
        try
        {
            foreach (var zone in zones)
            {
                server.AddZone(zone);
            }

            await server.StartAsync().ConfigureAwait(false);
            return server;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Adds a zone; its name must be new. Allowed before and after the start.</summary>
    public Zone AddZone(Zone zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        if (!zones.TryAdd(zone.Name, zone))
        {
            throw new InvalidOperationException($"SfsServer.AddZone: a zone named \"{zone.Name}\" exists already.");
        }

        return zone;
    }

    /// <summary>The zone of that exact name; null when there is none.</summary>
    public Zone? FindZone(string name) => zones.GetValueOrDefault(name);

    /// <summary>Every open session; a snapshot.</summary>
    public IReadOnlyList<Session> Sessions() => sessions.Values.ToArray();

    /// <summary>
    /// Binds every listener and starts accepting. A bind failure throws (and leaves nothing bound). Called once.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.CompareExchange(ref state, Running, NotStarted) != NotStarted)
        {
            throw new InvalidOperationException("SfsServer.StartAsync: the server was started already.");
        }

        try
        {
            foreach (var port in Settings.TcpPorts)
            {
                tcpEndPoints.Add(BindTcp(port));
            }

            if (Settings.WsPort is { } wsPort)
            {
                WebSocketEndPoint = await StartWebSocketAsync(wsPort, cancellationToken).ConfigureAwait(false);
            }
        }
        catch
        {
            await StopAsync().ConfigureAwait(false);
            throw;
        }

        foreach (var listener in listeners)
        {
            loops.Add(Task.Run(() => AcceptLoopAsync(listener), CancellationToken.None));
        }

        loops.Add(Task.Run(SweepLoopAsync, CancellationToken.None));
        Log.Write(LogLevel.Information, $"server started: {ListeningLine}, zones {string.Join(", ", zones.Keys.Order(StringComparer.Ordinal).Select(LogText.Peer))}");
        if (Slots.Max < Settings.MaxSessions)
        {
            Log.Write(LogLevel.Warning, $"connections capped at {Slots.Max}: {DescriptorLimit} open files allowed, {Settings.DescriptorReserve} kept in reserve");
        }
    }

    /// <summary>
    /// Stops accepting, closes every session (signed-in users get their sign-out hook), stops the listeners and
    /// waits for every loop to end. Safe to call more than once and from several threads.
    /// </summary>
    public Task StopAsync()
    {
        lock (listeners)
        {
            if (stopTask is null)
            {
                var was = Interlocked.Exchange(ref state, Stopped);
                stopTask = was == Stopped ? Task.CompletedTask : StopCoreAsync();
            }

            return stopTask;
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>Stops the server, blocking the caller; prefer <see cref="DisposeAsync"/>.</summary>
    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    internal bool IsStopping => Volatile.Read(ref state) == Stopped;

    internal long NowMs => Clock.NowMs();

    private async Task StopCoreAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        foreach (var listener in listeners)
        {
            listener.Dispose();
        }

        var open = sessions.Values.ToArray();
        foreach (var session in open)
        {
            session.Abort("server stopping");
        }

        await WaitQuietly(open.Select(s => s.Completion).Concat(loops), TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        if (web is not null)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await web.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Log.Write(LogLevel.Warning, "WebSocket endpoint did not stop within 5 s");
            }

            await web.DisposeAsync().ConfigureAwait(false);
        }

        // Sessions accepted while stopping.
        var late = sessions.Values.ToArray();
        foreach (var session in late)
        {
            session.Abort("server stopping");
        }

        await WaitQuietly(late.Select(s => s.Completion), TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        stopping.Dispose();
        if (Volatile.Read(ref nextSessionId) > 0 || tcpEndPoints.Count > 0 || WebSocketEndPoint is not null)
        {
            Log.Write(LogLevel.Information, "server stopped");
        }
    }

    private async Task WaitQuietly(IEnumerable<Task> tasks, TimeSpan limit)
    {
        try
        {
            await Task.WhenAll(tasks).WaitAsync(limit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Log.Write(LogLevel.Warning, $"some connections did not end within {limit.TotalSeconds:0} s of the stop");
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"a loop failed while stopping: {e.GetType().Name}: {e.Message}");
        }
    }

    private static string Format(IPEndPoint endPoint) => string.Create(CultureInfo.InvariantCulture, $"{endPoint.Address}:{endPoint.Port}");
}
