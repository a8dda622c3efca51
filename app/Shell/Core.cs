using System.Globalization;
using App.Screens;
using Center;
using Platform.Engine.Scenes;
using Platform.UI.Layout;

namespace App.Shell;

/// <summary>
/// The bootstrap script: makes the one <see cref="Home"/>, registers the screens, opens the login screen and drives
/// the connection flow (information server, then game server, then the agent's sign-in) from the hub's by-name
/// messages, polling the hub on every fixed-step tick. It lives for the whole run on the object "Center", which is
/// also the hub's listening object.
/// </summary>
/// <remarks>
/// Main thread only. The static fields hold one value for the whole app run; each start of the script sets them
/// afresh, so one process runs one app at a time.
/// </remarks>
public sealed partial class Core : Script
{
    /// <summary>The app's hub; every screen reaches the server through it.</summary>
    public static Home joy = null!;

    /// <summary>The app's own version, compared with the agent version the information server publishes.</summary>
    public float version = 1.0f;

    /// <summary>Names of every screen that may be opened.</summary>
    public List<string> prefabs = [];

    /// <summary>The open screens by name; an entry whose screen was destroyed counts as empty.</summary>
    public static Dictionary<string, SceneObject?> windows = [];

    /// <summary>True while the client is signed into the game server's zone.</summary>
    public static bool logged;

    private string plus = string.Empty;

    /// <summary>Reference units per window pixel of the app's canvas; followed as the window changes size.</summary>
    public static float scaleFactor = 1.0f;

    private int initindex = 1;

    // The script of the running app, for the login screen's sign-in.
    private static Core? running;

    /// <summary>What the scene was given from outside: hub settings, domain suffix, demo note.</summary>
    public AppEnvironment environment = new();

    /// <summary>The environment of the running app, for the screens (the initial password of new sub-agents).</summary>
    public static AppEnvironment settings = new();

    /// <summary>The credentials kept between runs; made at start from the platform's services.</summary>
    public static RememberedCredentials remembered = null!;

    /// <summary>Frames per second the app runs at.</summary>
    public const int FrameRate = 40;

    /// <summary>Host name of information server <paramref name="n"/>: "back" + n + the domain suffix.</summary>
    public static string InfoHost(int n, string suffix) => "back" + n.ToString(CultureInfo.InvariantCulture) + suffix;

    protected override void Start()
    {
        running = this;
        Scene!.Application.TargetFrameRate = FrameRate;
        SetScaleFactor();
        logged = false;
        settings = environment;
        remembered = new RememberedCredentials(Services.Preferences, Services.Credentials, Log);
        joy = new Home(Services, Scene, environment.Home) { LISTENOBEJCT = SceneObject };
        windows = [];
        foreach (var name in prefabs)
        {
            windows.TryAdd(name, null);
        }

        Creat.Main(ScreenNames.Login);
        if (environment.StartNotice is { } notice)
        {
            Creat.FoceHint(notice);
        }

        joy.NEXTACTION = ConnectionState.Initialising;
        InitInfo();
    }

    protected override void FixedTick()
    {
        RunDueReconnect();
        joy.Listen();
        RestartStalledFlow();
        CheckStepDeadline();
    }

    protected override void FrameTick()
    {
        ShowPushedCards();
        if (CanvasFactor() is { } factor && factor != scaleFactor)
        {
            scaleFactor = factor;
        }
    }

    protected override void OnQuit()
    {
        joy.NEXTACTION = ConnectionState.Quitting;
        joy.DisConnect();
    }

    protected override void OnDestroyed()
    {
        if (running == this)
        {
            running = null;
        }
        joy?.Dispose();
    }

    /// <summary>Takes the scale factor of the app's canvas: reference units per window pixel.</summary>
    internal void SetScaleFactor() => scaleFactor = CanvasFactor() ?? 1.0f;

    private float? CanvasFactor() => Scene?.Find(StartupScene.CanvasName)?.GetComponent<Canvas>()?.ScaleFactor;

    internal void makeplus() =>
        plus = Services.Random.Range(100000000, 999999999).ToString(CultureInfo.InvariantCulture);

    internal void InitInfo()
    {
        joy.DEBUGMODE = environment.Home.DebugMode;
        makeplus();
        BeginStep();
        joy.Connect(InfoHost(initindex, environment.DomainSuffix), DefaultPorts.Info);
        initindex = initindex == 5 ? 1 : initindex + 1;
    }

    /// <summary>Is the screen <paramref name="name"/> open?</summary>
    public static bool IsOpen(string name) => windows.TryGetValue(name, out var screen) && screen.IsAlive();

    /// <summary>The open screen <paramref name="name"/>, or null.</summary>
    public static SceneObject? Open(string name) => windows.TryGetValue(name, out var screen) && screen.IsAlive() ? screen : null;
}
