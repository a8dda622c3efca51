using Platform.Sfs.Data;
using Server.Admin;
using Server.Agents;
using Server.Config;
using Server.Tests.Support;
using Server.Agents.Database;

namespace Server.Tests.Agents;

/// <summary>A seeded server on a fresh temporary database and ephemeral loopback ports; dispose removes it all.</summary>
internal sealed class AgentTestHost : IAsyncDisposable
{
    public const string Password = "demo-pass-1";
    public const string ResetTo = "reset-pass-2";
    public const string AdminSecret = "admin-secret-for-tests";

    private readonly string directory;

    private AgentTestHost(string directory, AgentHost host, ListLog log)
    {
        this.directory = directory;
        Host = host;
        Log = log;
    }

    public AgentHost Host { get; }

    public ListLog Log { get; }

    public AgentStore Store => Host.Store;

    public int Port => Host.Server.TcpEndPoints[0].Port;

    public static async Task<AgentTestHost> StartAsync(Action<AgentSettings>? configure = null, bool seed = true, Action<ServerSettings>? server = null, TimeProvider? clock = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "agents-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var settings = new ServerSettings { TcpPorts = [0], WsPort = null };
        var a = settings.Agents;
        a.Database = Path.Combine(directory, "agents.db");
        a.SeedIfEmpty = seed;
        a.SeedPassword = Password;
        a.ResetPassword = ResetTo;
        a.AdminSecret = AdminSecret;
        a.AvatarPort = 0;
        a.PasswordIterations = 1_000;
        a.SignInLockSeconds = 60;
        a.SignInLockMaxSeconds = 600;
        configure?.Invoke(a);
        server?.Invoke(settings);
        var log = new ListLog();
        try
        {
            return new AgentTestHost(directory, await AgentHost.StartAsync(settings, log, clock), log);
        }
        catch
        {
            Directory.Delete(directory, recursive: true);
            throw;
        }
    }

    /// <summary>A connection signed into the game zone with a throw-away name, not yet bound to an agent.</summary>
    public async Task<AgentClient> ConnectAsync(string zone = "tambermajiang", System.Net.IPAddress? from = null)
    {
        var client = await TestClient.ConnectReadyAsync(Host.Server, Transport.Tcp, from);
        var login = await client.LoginAsync(zone, "device" + Random.Shared.Next(100_000_000, 999_999_999));
        Assert.False(login.P.ContainsKey("ec"), $"zone sign-in refused: {login.P}");
        return new AgentClient(client);
    }

    /// <summary>A connection bound to the agent; fails the test when the agent sign-in is refused.</summary>
    public async Task<AgentClient> SignInAsync(string account, string password = Password)
    {
        var client = await ConnectAsync();
        var answer = await client.AdminLoginAsync(account, password);
        Assert.True(answer.GetBool("success"), $"AdminLogin {account} refused: {answer.GetUtfString("reason")}");
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by the OS for a moment; the temp folder is cleaned up later.
        }
    }
}
