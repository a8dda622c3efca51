using System.Numerics;
using App.Screens;
using App.Shell;
using Center;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Hosting;
using Platform.Sfs.Client;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace Bench.App;

/// <summary>
/// The whole app in the headless host with the real renderer, against a server on loopback (an <see cref="AppBenchServer"/>, or another that speaks for the operator):
/// the five information-server names are dialled there, the game server at the address it publishes. Frames are
/// stepped on the calling thread; waits on the server fail after a time-out with the app's state and last log lines.
/// The app keeps static state (<see cref="Core.joy"/>), so a process holds one rig at a time.
/// </summary>
internal sealed class AppBenchRig : IDisposable
{
    private readonly IAsyncDisposable server;
    private readonly int port;

    private AppBenchRig(IAsyncDisposable server, int port, string? exportFolder = null)
    {
        this.server = server;
        this.port = port;
        Doubles = new TestServices();
        App = new HeadlessApp(Doubles.Services, new HeadlessAppOptions { Width = 540, Height = 960 });
        var environment = new AppEnvironment
        {
            Home = new HomeSettings { ClientOptions = new SfsClientOptions { ResolveAddress = Resolve } },
            DomainSuffix = ".bench",
            ExportFolder = exportFolder,
        };
        StartupScene.Build(App.Scene, App.Ui.Theme, environment);
    }

    public TestServices Doubles { get; }

    public HeadlessApp App { get; }

    /// <summary>Starts the server, then the app; the app and every frame stay on the calling thread.</summary>
    public static AppBenchRig Start()
    {
        // The server's start runs on the pool so that nothing of the app is made on a continuation thread.
        var server = Task.Run(() => AppBenchServer.StartAsync()).GetAwaiter().GetResult();
        return new AppBenchRig(server, server.Port);
    }

    /// <summary>As <see cref="Start()"/> with a server made by <paramref name="start"/> and exports written to <paramref name="exportFolder"/>.</summary>
    public static AppBenchRig Start(Func<Task<AppBenchServer>> start, string exportFolder)
    {
        var server = Task.Run(start).GetAwaiter().GetResult();
        return new AppBenchRig(server, server.Port, exportFolder);
    }

    /// <summary>The app against <paramref name="server"/> listening on <paramref name="port"/>; the rig disposes it at the end.</summary>
    public static AppBenchRig Start(IAsyncDisposable server, int port, string? exportFolder = null) => new(server, port, exportFolder);

    private ValueTask<(string Host, int Port)> Resolve(string host, int port, CancellationToken cancellation) =>
        ValueTask.FromResult(host.StartsWith("back", StringComparison.Ordinal) ? ("127.0.0.1", this.port) : (host, port));

    /// <summary>Runs frames of 25 ms until <paramref name="done"/> holds; throws after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> done, string what, double seconds = 30)
    {
        if (!App.StepUntil(done, TimeSpan.FromSeconds(seconds)))
        {
            throw new InvalidOperationException($"timed out waiting for {what}; state \"{Core.joy?.NEXTACTION}\", log: "
                + string.Join(" | ", Doubles.Log.Infos.TakeLast(8)) + " errors: " + string.Join(" | ", Doubles.Log.Errors.TakeLast(5)));
        }
    }

    public SceneObject Find(string screen, string path) =>
        Core.Open(screen)?.Find(path) ?? throw new InvalidOperationException($"{nameof(AppBenchRig)}.{nameof(Find)}: no {path} on the open screen {screen}");

    /// <summary>The centre of a control, where a press lands.</summary>
    public Vector2 At(string screen, string path) => Find(screen, path).Rect().WorldRect.Center;

    /// <summary>Clicks into the field, selects what it holds and types <paramref name="text"/>, as a person would.</summary>
    public void TypeInto(string screen, string path, string text)
    {
        App.Click(At(screen, path));
        App.Key(KeyCodes.A, KeyModifiers.Control);
        App.Type(text);
    }

    /// <summary>True once the login screen is open, the flow waits for the agent and the sign-in control is usable.</summary>
    public static bool LoginReady() =>
        Core.joy.NEXTACTION == "请登录" && Core.Open("login")?.GetComponent<Login>()?.logbtn is { Interactable: true };

    /// <summary>Starts the app to a usable login screen.</summary>
    public void Ready()
    {
        App.Step();
        Until(LoginReady, "the login screen to be ready");
    }

    /// <summary>Types the account and password into the ready login screen.</summary>
    public void Fill(string account)
    {
        TypeInto("login", "page/content/form/account", account);
        TypeInto("login", "page/content/form/password", AppBenchServer.Password);
    }

    /// <summary>Signs <paramref name="account"/> in from the ready login screen and waits for the lobby.</summary>
    public void SignIn(string account)
    {
        Fill(account);
        App.Click(At("login", "page/content/form/logbtn"));
        Until(() => Core.Open("lobby") is not null, "the lobby");
        App.Step();
    }

    /// <summary>
    /// A line for the benchmark's output: frames drawn and error lines logged, so a frame that failed is not taken
    /// for a fast one. The flow logs "连接中断" of its own each time it leaves the information server.
    /// </summary>
    public string Summary() =>
        $"frames drawn by the loop: {App.Loop.FramesDrawn}, error lines logged: {Doubles.Log.Errors.Count}"
        + (Doubles.Log.Errors.Count > 0 ? " (last: " + Doubles.Log.Errors[^1] + ")" : string.Empty)
        + $", state \"{Core.joy?.NEXTACTION}\"";

    public void Dispose()
    {
        Core.joy?.DisConnect();
        App.Dispose();
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
