using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Sfs.Client;
using Server.Agents;
using Server.Config;
using Server.Agents.Database;

namespace Center.Tests.Agent;

/// <summary>
/// The real reference server (game zone, information zone, store seeded with the demo agents and players) on a
/// fresh temporary database and an ephemeral loopback port, and any number of agent apps, each its own headless
/// scene and hub on its own connection. Dispose stops the apps and the server and removes the database.
/// </summary>
public sealed class GameRig : IAsyncDisposable
{
    public const string Password = "demo-pass-1";
    public const string ResetTo = "reset-pass-2";

    private readonly string directory;
    private readonly List<AgentApp> apps = [];
    private int next = 100_000_000;

    private GameRig(string directory, AgentHost host)
    {
        this.directory = directory;
        Host = host;
    }

    public AgentHost Host { get; }
    public AgentStore Store => Host.Store;
    public int Port => Host.Server.TcpEndPoints[0].Port;
    /// <summary>The server's agent settings other than the database, seed and passwords, which the rig leaves at their defaults.</summary>
    public AgentSettings Settings { get; } = new();

    public static async Task<GameRig> StartAsync()
    {
        var directory = Path.Combine(Path.GetTempPath(), "center-agents-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var settings = new ServerSettings { TcpPorts = [0], WsPort = null };
        var a = settings.Agents;
        a.Database = Path.Combine(directory, "agents.db");
        a.SeedIfEmpty = true;
        a.SeedPassword = Password;
        a.ResetPassword = ResetTo;
        a.PasswordIterations = 1_000;
        try
        {
            return new GameRig(directory, await AgentHost.StartAsync(settings));
        }
        catch
        {
            Directory.Delete(directory, recursive: true);
            throw;
        }
    }

    /// <summary>A new app connected and signed into <paramref name="zone"/> with a throw-away user name, as the app does.</summary>
    public async Task<AgentApp> OpenAsync(string zone = "tambermajiang")
    {
        var app = new AgentApp();
        apps.Add(app);
        await app.ConnectAsync("127.0.0.1", Port, zone, (next++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return app;
    }

    /// <summary>A new app whose agent is signed in; fails the test when the sign-in is refused.</summary>
    public async Task<AgentApp> SignInAsync(string account, string password = Password)
    {
        var app = await OpenAsync();
        var record = Assert.IsType<SuccessReason>((await app.AskAsync((h, o, f) => h.AdminLogin(account, password, o, f))).Argument);
        Assert.True(record.success, $"AdminLogin {account} refused: {record.reason}");
        return app;
    }

    public AgentRow Agent(string account) => Store.FindAgent(account) ?? throw new InvalidOperationException("no agent " + account);

    public async ValueTask DisposeAsync()
    {
        foreach (var app in apps)
        {
            app.Dispose();
        }

        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // A file the OS still holds for a moment; the temporary folder is cleaned up later.
        }
    }
}

/// <summary>One agent app: a headless scene whose "Center" carries an <see cref="AgentProbe"/>, a screen, a hub.</summary>
public sealed class AgentApp : IDisposable
{
    public AgentApp()
    {
        Services = new TestServices();
        Host = new HeadlessHost(Services.Services);
        var center = new SceneObject("Center");
        Listener = center.AddComponent<AgentProbe>();
        Host.Scene.Add(center);
        var screen = new SceneObject("screen");
        Screen = screen.AddComponent<AgentProbe>();
        Host.Scene.Add(screen);
        Home = new Home(Services.Services, Host.Scene, new HomeSettings { ClientOptions = new SfsClientOptions { ConnectTimeout = Support.Rig.Wait } });
        Listener.Hub = Home;
        Screen.Hub = Home;
    }

    public TestServices Services { get; }
    public HeadlessHost Host { get; }
    public Home Home { get; }
    public AgentProbe Listener { get; }
    public AgentProbe Screen { get; }

    public async Task ConnectAsync(string host, int port, string zone, string plus)
    {
        Home.Connect(host, port);
        await PumpUntil(() => Home.ISCONNECTED, "the connection");
        Home.Login(plus, zone);
        await PumpUntil(() => Home.ISLOGED, "the zone sign-in");
    }

    /// <summary>Sends through <paramref name="send"/> from <see cref="Screen"/> as "Result" and returns what it received.</summary>
    public async Task<Delivery> AskAsync(Action<Home, SceneObject, string> send)
    {
        var before = Screen.Received.Count;
        send(Home, Screen.SceneObject, "Result");
        await PumpUntil(() => Screen.Received.Count > before, "the answer");
        return Screen.Received[before];
    }

    public async Task<T> AskAsync<T>(Action<Home, SceneObject, string> send) => Assert.IsType<T>((await AskAsync(send)).Argument);

    public async Task PumpUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Support.Rig.Wait;
        while (true)
        {
            Home.Listen();
            if (done())
            {
                return;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"waited for {what}; log:\n{string.Join("\n", Services.Log.Infos.Concat(Services.Log.Errors))}");
            }

            await Task.Delay(5);
        }
    }

    public void Dispose() => Home.Dispose();
}
