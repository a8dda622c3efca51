using System.Diagnostics;
using App.Desktop;
using App.Embedded;
using App.Settings;
using App.Shell;
using Center;
using Platform.Desktop;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Graphics;
using Platform.Hosting;
using Platform.Render;
using Platform.Sfs.Client;
using Platform.UI.Theme;

namespace App;

/// <summary>
/// Entry point of the agent app: reads the settings, starts (or joins) the embedded reference server when no
/// operator is configured, and runs the app in the desktop window. <c>--gallery</c> opens the widget gallery and its card table,
/// <c>server ...</c> runs only the reference server in the foreground. Exit codes: 0 done, 2 bad settings,
/// 3 no display or no window.
/// </summary>
public static class Program
{
    public const string AppName = "agent-desk";

    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server")
        {
            return await Server.Program.Main(args[1..]);
        }

        if (args.Length > 0 && args[0] == "icons")
        {
            return IconCommand.Run(args[1..]);
        }

        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(AppSettings.Usage);
            return 0;
        }
        if (args.Contains("--gallery"))
        {
            return GalleryWindow.Run();
        }

        var folders = AppFolders.ForUser(AppName);
        AppSettings settings;
        try
        {
            settings = AppSettings.Load(args, folders.ConfigFolder, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException exception)
        {
            Console.Error.WriteLine("AgentApp: " + exception.Message);
            return 2;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("AgentApp: no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set).");
            return 3;
        }

        using var renderer = SkiaRenderer.Create(new RenderOptions { FontPath = settings.FontPath.Length > 0 ? settings.FontPath : null });
        var services = EngineServices.CreateDefault(AppName, renderer.Textures, desktopId: AppIdentity.Id, displayName: AppIdentity.Name);
        await using var embedded = settings.Embedded ? new EmbeddedServer(services.Folders.DataFolder, services.Log, settings.InitialPassword) : null;
        try
        {
            var environment = Compose(settings, embedded, renderer.Fonts.Notice, renderer.Textures);
            if (environment.StartNotice is { } notice)
            {
                services.Log.Error(notice);
            }

            if (embedded is not null)
            {
                _ = Task.Run(() => embedded.EnsureAsync(CancellationToken.None));
            }

            using var app = new DesktopApp(services, new DesktopAppOptions
            {
                Renderer = renderer,
                Window = new DesktopHostOptions
                {
                    Title = Core.WindowTitle,
                    Width = ReferenceLayout.Width,
                    Height = ReferenceLayout.Height,
                    MinimumWidth = (int)UiTheme.Default.Sizes.MinimumWidth,
                    MinimumHeight = (int)UiTheme.Default.Sizes.MinimumHeight,
                    Placement = RememberedPlacement(services.Preferences),
                    AppId = AppIdentity.Id,
                    AppName = AppIdentity.Name,
                    AppVersion = AppIdentity.Version,
                    Icon = new WindowIcon(64, AppLogo.Pixels(renderer, 64)),
                },
            });
            StartupScene.Build(app.Scene, app.Ui.Theme, environment with
            {
                SetWindowTitle = app.Host.SetTitle,
                Clipboard = app.Host.Clipboard,
                WindowInFront = () => app.Host.IsInFront,
            });
            // AGENT_DESK_TRACE_FRAMES=1 logs one line "first frame after N ms", N from the process's start to the
            // first frame the window presented; bench/app-start.sh reads it.
            if (Environment.GetEnvironmentVariable("AGENT_DESK_TRACE_FRAMES") == "1")
            {
                app.Loop.DrawStep = new FirstFrameTrace(app.Loop.DrawStep!, app.Host, services.Log);
            }

            app.Run();
            RememberPlacement(services.Preferences, app.Host.Placement);
            return 0;
        }
        catch (SdlException exception)
        {
            Console.Error.WriteLine("AgentApp: cannot open the window: " + exception.Message);
            services.Log.Error("cannot open the window: " + exception.Message);
            return 3;
        }
        finally
        {
            (services.Log as IDisposable)?.Dispose();
        }
    }

    /// <summary>What the start-up scene needs from the settings: the hub's settings with the host map, the suffix, the version and the demo note.</summary>
    public static AppEnvironment Compose(AppSettings settings, EmbeddedServer? embedded, string? startNotice, ITextureFactory? textures = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var hosts = new Dictionary<string, HostAddress>(settings.Hosts, StringComparer.OrdinalIgnoreCase);
        var infoHosts = Enumerable.Range(1, 5).Select(n => Core.InfoHost(n, settings.DomainSuffix)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        async ValueTask<(string Host, int Port)> Resolve(string host, int port, CancellationToken cancellation)
        {
            if (hosts.TryGetValue(host, out var mapped))
            {
                return (mapped.Address, mapped.Port);
            }

            if (embedded is not null && infoHosts.Contains(host))
            {
                var ports = await embedded.EnsureAsync(cancellation).ConfigureAwait(false);
                return ("127.0.0.1", ports.Info);
            }
            return (host, port);
        }
        return new AppEnvironment
        {
            Home = new HomeSettings
            {
                DebugMode = settings.Debug,
                WeChatApiBase = settings.WeChatApiBase,
                WeChatAppId = settings.WeChatAppId,
                WeChatAppSecret = settings.WeChatAppSecret.Length > 0 ? settings.WeChatAppSecret : null,
                ClientOptions = new SfsClientOptions { ResolveAddress = Resolve },
            },
            DomainSuffix = settings.DomainSuffix,
            Version = settings.Version,
            InitialPassword = settings.InitialPassword,
            RecordsLimit = new Records.RecordsLimit(settings.ExportMaxPages, settings.ExportMaxLines),
            ConfirmAbove = settings.ConfirmAbove,
            DemoNote = embedded is null ? null : DemoNote(embedded),
            StartNotice = startNotice,
            Textures = textures,
        };
    }

    private static readonly string[] PlacementKeys = ["window.x", "window.y", "window.width", "window.height"];

    private static WindowPlacement? RememberedPlacement(IPreferences preferences)
    {
        if (!PlacementKeys.All(preferences.HasKey))
        {
            return null;
        }

        var v = PlacementKeys.Select(key => preferences.GetInt(key)).ToArray();
        return v[2] > 0 && v[3] > 0 ? new WindowPlacement(v[0], v[1], v[2], v[3]) : null;
    }

    private static void RememberPlacement(IPreferences preferences, WindowPlacement? placement)
    {
        if (placement is not { } p)
        {
            return;
        }

        int[] values = [p.X, p.Y, p.Width, p.Height];
        for (var i = 0; i < PlacementKeys.Length; i++)
        {
            preferences.SetInt(PlacementKeys[i], values[i]);
        }
    }

    private static string DemoNote(EmbeddedServer embedded)
    {
        var password = embedded.PrepareDemoPassword();
        return "账号 boss01（一级代理）、agent02 / agent04（二级）、agent03（三级）\n"
            + (password is null ? "密码：创建演示数据库时输出的密码" : "密码：" + password);
    }

    // Wraps the host's draw step, which draws and presents: after the first frame it presented, one log line.
    private sealed class FirstFrameTrace(IDrawStep inner, DesktopHost host, ILog log) : IDrawStep
    {
        private bool written;

        public void Draw(Scene scene)
        {
            inner.Draw(scene);
            if (written || host.FramesPresented == 0)
            {
                return;
            }

            written = true;
            var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
            log.Info($"first frame after {elapsed.TotalMilliseconds:F0} ms");
        }
    }
}
