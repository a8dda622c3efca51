/*
 * Runs an agent server on its own temporary directory and seeds it through the store, so
 * benchmarks start with two agents and a balance to spend. StartAsync returns only once every
 * seeding step has succeeded, and DisposeAsync stops the server before deleting the directory.
 */
using Server.Agents;
using Server.Config;
using Server.Agents.Database;
using Server.Agents.Security;

namespace Bench.Agents;

/// <summary>A server on a temporary database with one type 1 agent "bench01" (a large balance) and his sub-agent "bench02".</summary>
internal sealed class AgentBenchHost : IAsyncDisposable
{
    public const string Password = "bench-password";

    private readonly string directory;

    private AgentBenchHost(string directory, AgentHost host)
    {
        this.directory = directory;
        Host = host;
    }

    public AgentHost Host { get; }

    /// <summary>
    /// The settings ask for port 0, so the system picks a free one and the real number is read from
    /// the bound endpoint.
    /// </summary>
    public int Port => Host.Server.TcpEndPoints[0].Port;

    public static async Task<AgentBenchHost> StartAsync(string synchronous, int pageSize = 10)
    {
        var directory = Path.Combine(Path.GetTempPath(), "agents-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var settings = new ServerSettings { TcpPorts = [0], WsPort = null, UserIdleSeconds = 0, SessionIdleSeconds = 0 };
        settings.Agents.Database = Path.Combine(directory, "bench.db");
        settings.Agents.Synchronous = synchronous;
        settings.Agents.PageSize = pageSize;
        settings.Agents.PasswordIterations = 10_000;
        var host = await AgentHost.StartAsync(settings);
        // Hashes the digest, not the plain password, because the digest is what AgentBenchClient
        // sends at sign-in.
        var (salt, hash) = PasswordHasher.Hash(PasswordDigest.Of(Password), 10_000);
        // A day back, so sales that a benchmark dates 23 hours ago still fall after the agents'
        // creation.
        var now = DateNumber.From(DateTime.Now.AddDays(-1));
        Check(await host.Store.AddAgentAsync("bench01", 1, null, null, salt, hash, 10_000, now));
        Check(await host.Store.AddAgentAsync("bench02", 2, "bench01", null, salt, hash, 10_000, now));
        Check(await host.Store.IssueAsync("bench01", 2_000_000_000, now));
        return new AgentBenchHost(directory, host);
    }

    public static T Check<T>(StoreResult<T> result) =>
        result.Ok ? result.Value! : throw new InvalidOperationException("bench setup refused: " + result.Refusal);

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        // Pooled SQLite connections can keep the database file open, which would make the delete
        // fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }
}
