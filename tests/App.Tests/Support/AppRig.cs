using System.Numerics;
using App.Shell;
using Center;
using Platform.Engine.Downloads;
using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Engine.Testing;
using Platform.Hosting;
using Platform.Render;
using Platform.Sfs.Client;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace App.Tests.Support;

/// <summary>
/// The whole app in the headless host with the real renderer and the test doubles of the platform services,
/// the five information-server names mapped to a server on loopback. Steps frames on the manual clock; waits
/// for the server with <see cref="Until"/>. Dispose at the end.
/// </summary>
public sealed class AppRig : IDisposable
{
    public AppRig(int port, TestServices? services = null, Action<AppRigOptions>? configure = null, int width = 540, int height = 960)
    {
        var options = new AppRigOptions { Port = port };
        configure?.Invoke(options);
        Options = options;
        Doubles = services ?? new TestServices();
        var engine = Doubles.Services;
        if (options.RealDownloads || options.FileLog)
        {
            ILog log = Doubles.Log;
            if (options.FileLog)
            {
                // The app's real log file in the rig's data folder, beside the memory log the rig reads.
                FileLog = new ConsoleFileLog(Doubles.Folders.DataFolder, toConsole: false);
                log = new TeeLog(Doubles.Log, FileLog);
            }

            // Avatars fetched for real from the server's picture endpoint, decoded off the UI thread.
            Downloads = options.RealDownloads ? new HttpPictureDownloader(new SkiaTextureFactory(), log) : null;
            engine = new EngineServices
            {
                Log = log,
                Preferences = engine.Preferences,
                Credentials = engine.Credentials,
                Folders = engine.Folders,
                Device = engine.Device,
                Platform = engine.Platform,
                Browser = options.FileLog ? new RecordingBrowser(log) : engine.Browser,
                Random = engine.Random,
                LocalTime = engine.LocalTime,
                Downloads = (IPictureDownloader?)Downloads ?? engine.Downloads,
                Notifier = engine.Notifier,
            };
        }
        App = new HeadlessApp(engine, new HeadlessAppOptions { Width = width, Height = height });
        var environment = new AppEnvironment
        {
            Home = new HomeSettings { ClientOptions = new SfsClientOptions { ResolveAddress = Resolve, ConnectTimeout = options.ConnectTimeout } },
            DomainSuffix = ".test",
            Version = options.Version,
            DemoNote = options.DemoNote,
            Clipboard = App.Clipboard,
            SetWindowTitle = Titles.Add,
            WindowInFront = () => options.WindowInFront,
            Textures = App.Renderer!.Textures,
            ExportFolder = options.ExportFolder,
            FlowStepDeadline = options.FlowStepDeadline,
            RecordsLimit = options.RecordsLimit,
        };
        StartupScene.Build(App.Scene, App.Ui.Theme, environment);
        // The manual clock runs far ahead of the server's real answers while a test waits for them, which the
        // watchdog would take for a silent link; only the tests of the watchdog itself keep it.
        if (!options.Watchdog)
        {
            App.Scene.Find("Watchdog")!.GetComponent<webtest>()!.Enabled = false;
        }
    }

    public AppRigOptions Options { get; }

    /// <summary>The window titles the app set, in order.</summary>
    public List<string> Titles { get; } = [];

    /// <summary>The app's log file, when the options ask for it; disposed with the rig.</summary>
    public ConsoleFileLog? FileLog { get; }

    /// <summary>The real download facility, when the options ask for it.</summary>
    public HttpPictureDownloader? Downloads { get; }

    public TestServices Doubles { get; }

    public HeadlessApp App { get; }

    public Scene Scene => App.Scene;

    public Home Home => Core.joy;

    private ValueTask<(string Host, int Port)> Resolve(string host, int port, CancellationToken cancellation)
    {
        Options.Dialled.Enqueue(host);
        if (Options.Refused.Contains(host))
        {
            return ValueTask.FromResult(("127.0.0.1", 1));
        }

        if (host.StartsWith("back", StringComparison.Ordinal))
        {
            return ValueTask.FromResult(("127.0.0.1", Options.Port));
        }

        return ValueTask.FromResult((host, Options.GamePort ?? port));
    }

    /// <summary>Runs frames of 25 ms until <paramref name="done"/> holds; fails the test after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> done, string what, double seconds = 10)
    {
        if (!App.StepUntil(done, TimeSpan.FromSeconds(seconds)))
        {
            Assert.Fail($"timed out waiting for {what}; state \"{Core.joy?.NEXTACTION}\", log: {string.Join(" | ", Doubles.Log.Infos.TakeLast(8))} errors: {string.Join(" | ", Doubles.Log.Errors.TakeLast(5))}");
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of app time.</summary>
    public void Run(double seconds, double frame = 0.025) => App.Step((int)Math.Round(seconds / frame), frame);

    public SceneObject? Screen(string name) => Core.Open(name);

    public SceneObject Find(string screen, string path) =>
        Screen(screen)?.Find(path) ?? throw new InvalidOperationException($"no {path} on the open screen {screen}");

    public string Text(string screen, string path) => Find(screen, path).GetComponent<Label>()!.Text;

    public bool Shown(string screen, string path) => Find(screen, path).ActiveInHierarchy;

    public void Click(string screen, string path) => App.Click(Find(screen, path).Rect().WorldRect.Center);

    public void TypeInto(string screen, string path, string text)
    {
        var field = Find(screen, path).GetComponent<InputField>()!;
        App.Click(field.Rect().WorldRect.Center);
        App.Key(Platform.Graphics.KeyCodes.A, Platform.Graphics.KeyModifiers.Control);
        App.Key(Platform.Graphics.KeyCodes.Backspace);
        if (text.Length > 0)
        {
            App.Type(text);
        }
    }

    /// <summary>Looks <paramref name="text"/> up in the lobby's search and waits for <paramref name="screen"/> to open.</summary>
    public void LookUp(string text, string screen)
    {
        TypeInto("lobby", "page/content/search/row/input", text);
        Click("lobby", "page/content/search/row/find");
        Until(() => Screen(screen) is not null, "the " + screen);
    }

    /// <summary>Starts the app to the login screen's "请登录".</summary>
    public AppRig Ready()
    {
        App.Step();
        Until(() => Home.NEXTACTION == "请登录" && Screen("login") is not null, "the login screen to be ready");
        return this;
    }

    /// <summary>Types the credentials, presses sign-in and waits for the lobby.</summary>
    public AppRig SignIn(string account, string password = ServerRig.Password)
    {
        TypeInto("login", "page/content/form/account", account);
        TypeInto("login", "page/content/form/password", password);
        Click("login", "page/content/form/logbtn");
        Until(() => Screen("lobby") is not null, "the lobby");
        App.Step();
        return this;
    }

    /// <summary>Writes the current frame to tests/App.Tests/bin/.../screens/NAME.png for review; returns the bytes.</summary>
    public byte[] Shot(string name) => Shot(App, name);

    /// <summary>Writes the current frame of <paramref name="app"/> to tests/App.Tests/bin/.../screens/NAME.png for review; returns the bytes.</summary>
    public static byte[] Shot(HeadlessApp app, string name)
    {
        var png = app.Png();
        var folder = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), png);
        return png;
    }

    public void Dispose()
    {
        Core.joy?.DisConnect();
        App.Dispose();
        Downloads?.Dispose();
        FileLog?.Dispose();
    }
}

/// <summary>What an <see cref="AppRig"/> dials and how the app is set.</summary>
public sealed class AppRigOptions
{
    public int Port { get; set; }

    /// <summary>Host names dialled, in order.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Dialled { get; } = new();

    /// <summary>Host names dialled at a closed port.</summary>
    public HashSet<string> Refused { get; } = [];

    /// <summary>Where the game server's published address is dialled instead; none keeps it.</summary>
    public int? GamePort { get; set; }

    public float Version { get; set; } = 1.0f;

    public string? DemoNote { get; set; }

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Where records exports are written; none: the user's documents folder.</summary>
    public string? ExportFolder { get; set; }

    /// <summary>How much one records export or chart may fetch.</summary>
    public App.Records.RecordsLimit RecordsLimit { get; set; } = App.Records.RecordsLimit.Default;

    /// <summary>Keep the connection watchdog running (off by default, see the rig's constructor).</summary>
    public bool Watchdog { get; set; }

    /// <summary>Whether the user looks at the window (focused, not minimised), as the desktop host would say.</summary>
    public bool WindowInFront { get; set; } = true;

    /// <summary>
    /// How long a step of the connection flow may wait, in app time. The manual clock runs far ahead of the
    /// server's real answers while a test waits, so only the tests of the deadline itself set a short one.
    /// </summary>
    public TimeSpan FlowStepDeadline { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Write the app's log to its real log file as well (see <see cref="AppRig.FileLog"/>).</summary>
    public bool FileLog { get; set; }

    /// <summary>Fetch pictures over HTTP instead of through the scripted test double.</summary>
    public bool RealDownloads { get; set; }
}

/// <summary>Writes every line to two logs.</summary>
internal sealed class TeeLog(ILog first, ILog second) : ILog
{
    public void Info(string text)
    {
        first.Info(text);
        second.Info(text);
    }

    public void Error(string text)
    {
        first.Error(text);
        second.Error(text);
    }
}
