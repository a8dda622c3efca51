using Microsoft.Extensions.Logging;
using Server.Admin;
using Server.Avatars;
using Server.Config;
using Server.Core;
using Server.Logging;
using Server.Agents.Database;

namespace Server.Agents;

/// <summary>
/// The whole reference server in one object, for the program, the tests and the app: the store on
/// <see cref="AgentSettings.Database"/> (seeded when asked and empty), the game zone, the information zone,
/// the admin zone when a secret is set, the avatar server when a port is set, and the protocol core. Dispose
/// stops all of it.
/// </summary>
/// <example>
/// A seeded server on ephemeral loopback ports:
/// <code>
/// var settings = new ServerSettings { TcpPorts = [0], WsPort = null };
/// settings.Agents.Database = "demo.db";
/// settings.Agents.SeedIfEmpty = true;
/// settings.Agents.SeedPassword = "demo-password";
/// settings.Agents.AvatarPort = 0;
/// await using var host = await AgentHost.StartAsync(settings);
/// var port = host.Server.TcpEndPoints[0].Port;
/// </code>
/// </example>
public sealed class AgentHost : IAsyncDisposable
{
    private AgentHost(SfsServer server, AgentStore store, AgentZone agents, AvatarServer? avatars, DemoSeedReport? seed)
    {
        Server = server;
        Store = store;
        Agents = agents;
        Avatars = avatars;
        Seed = seed;
    }

    public SfsServer Server { get; }

    public AgentStore Store { get; }

    public AgentZone Agents { get; }

    /// <summary>The avatar server; null when no port is set.</summary>
    public AvatarServer? Avatars { get; }

    /// <summary>What the seed made at this start; null when it did not run. Carries a password: show it once.</summary>
    public DemoSeedReport? Seed { get; }

    /// <summary>
    /// Opens the store and starts everything. Throws <see cref="InvalidOperationException"/> when no database is
    /// set, and what the store or the listeners throw (nothing is left running then).
    /// </summary>
    public static async Task<AgentHost> StartAsync(ServerSettings settings, IServerLog? log = null, TimeProvider? clock = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        var agentSettings = settings.Agents;
        var path = agentSettings.Database ?? throw new InvalidOperationException("AgentHost.StartAsync: no database is set (agents.database).");
        log ??= NullServerLog.Instance;
        var store = AgentStore.Open(path, agentSettings.Synchronous, agentSettings.WritesWaiting, agentSettings.WritesWaitingPerAddress);
        AvatarServer? avatars = null;
        SfsServer? server = null;
        try
        {
            DemoSeedReport? seed = null;
            if (agentSettings.SeedIfEmpty && store.Agents().Count == 0)
            {
                seed = await DemoSeed.RunAsync(store, agentSettings, clock).ConfigureAwait(false);
                log.Write(LogLevel.Information, $"seeded the empty database {LogText.Peer(path)} with the demo data");
            }

            // The pictures' connections count in the server's connection budget.
            server = new SfsServer(settings, log, clock);
            if (agentSettings.AvatarPort is { } avatarPort)
            {
                avatars = await AvatarServer.StartAsync(System.Net.IPAddress.Loopback, avatarPort, id => store.FindPlayer(id) is not null, server, cancellationToken).ConfigureAwait(false);
                log.Write(LogLevel.Information, $"avatars at {avatars.Origin}{AvatarServer.PathPrefix}");
            }

            var origin = avatars?.Origin;
            var agents = new AgentZone(store, agentSettings, log, clock, () => origin);
            server.AddZone(agents.Zone);
            server.AddZone(InfoZone.Create(agentSettings));
            if (agentSettings.AdminSecret is not null)
            {
                server.AddZone(AdminZone.Create(agentSettings, agents, clock));
            }

            await server.StartAsync(cancellationToken).ConfigureAwait(false);
            return new AgentHost(server, store, agents, avatars, seed);
        }
        catch
        {
            if (server is not null)
            {
                await server.DisposeAsync().ConfigureAwait(false);
            }

            if (avatars is not null)
            {
                await avatars.DisposeAsync().ConfigureAwait(false);
            }

            store.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync().ConfigureAwait(false);
        if (Avatars is not null)
        {
            await Avatars.DisposeAsync().ConfigureAwait(false);
        }

        Store.Dispose();
    }
}
