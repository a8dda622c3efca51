using Server.Agents;
using Server.Config;

namespace App.Tests.Support;

/// <summary>
/// The reference server on a fresh temporary database seeded with the demo agents and players, on an ephemeral
/// loopback port that serves the information and the game zone alike. Dispose stops it and removes the database.
/// </summary>
public sealed class ServerRig : IAsyncDisposable
{
    public const string Password = "demo-pass-1";

    /// <summary>What a password reset sets, as the app's initial password of new sub-agents does.</summary>
    public const string ResetTo = App.Settings.AppSettings.DefaultInitialPassword;

    /// <summary>A demo note of two lines, as long as a real one, for the pictures and layout of the login screen.</summary>
    public const string DemoNote = "账号 boss01（一级代理）、agent02 / agent04（二级）、agent03（三级）\n密码：fkman6gm";

    private readonly string directory;

    private ServerRig(string directory, AgentHost host, ServerSettings settings, TimeProvider clock)
    {
        Clock = clock;
        this.directory = directory;
        Host = host;
        Settings = settings;
    }

    /// <summary>
    /// The server's clock: a fixed day on which the seed's thirty days of history are laid, running on from there,
    /// so the times and periods that screens show are the same on every run.
    /// </summary>
    public TimeProvider Clock { get; }

    public AgentHost Host { get; private set; }

    public ServerSettings Settings { get; }

    public int Port => Host.Server.TcpEndPoints[0].Port;

    /// <summary>Starts the server; <paramref name="clock"/>, when given, replaces <see cref="Clock"/>'s fixed day.</summary>
    public static async Task<ServerRig> StartAsync(Action<AgentSettings>? configure = null, TimeProvider? clock = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var settings = new ServerSettings { TcpPorts = [0], WsPort = null };
        var a = settings.Agents;
        a.Database = Path.Combine(directory, "agents.db");
        a.SeedIfEmpty = true;
        a.SeedPassword = Password;
        a.PasswordIterations = 1_000;
        a.ResetPassword = ResetTo;
        a.AvatarPort = 0;
        configure?.Invoke(a);
        try
        {
            clock ??= new SteadyClock(new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero));
            return new ServerRig(directory, await AgentHost.StartAsync(settings, null, clock), settings, clock);
        }
        catch
        {
            Directory.Delete(directory, recursive: true);
            throw;
        }
    }

    /// <summary>Stops the server (its connections drop) and starts it again on the same port and database.</summary>
    public async Task RestartAsync()
    {
        var port = Port;
        await Host.DisposeAsync();
        Settings.TcpPorts = [port];
        Settings.Agents.SeedIfEmpty = false;
        Settings.Agents.AvatarPort = null;
        Host = await AgentHost.StartAsync(Settings, null, Clock);
    }

    /// <summary>Starts the server again on the same port and database after <see cref="StopAsync"/>.</summary>
    public async Task StartAgainAsync()
    {
        Settings.TcpPorts = [Port];
        Settings.Agents.SeedIfEmpty = false;
        Settings.Agents.AvatarPort = null;
        Host = await AgentHost.StartAsync(Settings, null, Clock);
    }

    /// <summary>Stops the server for good.</summary>
    public ValueTask StopAsync() => Host.DisposeAsync();

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Host.DisposeAsync();
        }
        catch (ObjectDisposedException)
        {
            // Already stopped by the test.
        }
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow machine; the temporary folder is cleaned by the system.
        }
    }
}

/// <summary>A clock that starts at a given instant when made and runs at the real rate from there.</summary>
internal sealed class SteadyClock(DateTimeOffset start) : TimeProvider
{
    private readonly global::System.Diagnostics.Stopwatch running = global::System.Diagnostics.Stopwatch.StartNew();

    public override DateTimeOffset GetUtcNow() => start + running.Elapsed;
}
