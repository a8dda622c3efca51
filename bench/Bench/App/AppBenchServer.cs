using Server.Agents;
using Server.Config;

namespace Bench.App;

/// <summary>
/// The reference server as the app embeds it: a temporary database seeded with the demo agents and players (the
/// default password strength), on an ephemeral loopback port that serves the information and the game zone alike.
/// </summary>
internal sealed class AppBenchServer : IAsyncDisposable
{
    public const string Password = "bench-demo-pass";

    private readonly string directory;

    private AppBenchServer(string directory, AgentHost host)
    {
        this.directory = directory;
        Host = host;
    }

    public AgentHost Host { get; }

    public int Port => Host.Server.TcpEndPoints[0].Port;

    /// <summary>Starts the server; <paramref name="configure"/>, when given, changes its settings first.</summary>
    public static async Task<AppBenchServer> StartAsync(Action<AgentSettings>? configure = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "app-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var settings = new ServerSettings { TcpPorts = [0], WsPort = null };
        settings.Agents.Database = Path.Combine(directory, "operator.db");
        settings.Agents.SeedIfEmpty = true;
        settings.Agents.SeedPassword = Password;
        settings.Agents.AvatarPort = 0;
        configure?.Invoke(settings.Agents);
        try
        {
            return new AppBenchServer(directory, await AgentHost.StartAsync(settings));
        }
        catch
        {
            Directory.Delete(directory, recursive: true);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }
}
