using System.Diagnostics;
using System.Globalization;
using App.Screens;
using App.Shell;
using App.Tests.Support;
using App.Widgets;
using BenchmarkDotNet.Attributes;
using Center;
using Platform.Engine.Downloads;
using Platform.Engine.Services;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Hosting;
using Platform.Render;
using Platform.Sfs.Client;
using Platform.Sfs.Data;
using Platform.UI.Building;
using SkiaSharp;
using Tests.Shared;

namespace Bench.App;

/// <summary>
/// The whole app (headless host, real renderer, real downloads) under each attack of a scripted hostile server,
/// with frames paced on real time as the window paces them (40 a second). Each invocation signs in, runs one
/// attack to its end, then keeps running frames until the process's RSS is back under 200 MB or 30 s have passed.
/// It prints the figures the goals are about: the longest frame, the peak RSS, the RSS at the end of the attack
/// and how long it took to get back under 200 MB, and every request and sign-in that reached the other server the
/// attack named (an address the agent never signed in to).
/// </summary>
[InvocationCount(1)]
[IterationCount(1)]
[WarmupCount(0)]
public class HostileServerBenchmarks : IDisposable
{
    private const long SettledBytes = 200L * 1024 * 1024;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(30);

    /// <summary>The attack: a push flood, huge avatars, a server that keeps the flow cycling, stray answers, a redirection after a drop.</summary>
    [Params("pushes", "avatars", "cycling", "strays", "redirect")]
    public string Attack { get; set; } = "pushes";

    private HostileServer server = null!;
    private HostileServer elsewhere = null!;
    private LocalHttpServer pictures = null!;
    private HeadlessApp app = null!;
    private TestServices doubles = null!;
    private HttpPictureDownloader downloads = null!;
    private readonly Stopwatch clock = new();
    private TimeSpan last;
    private TimeSpan due;
    private double longestFrameMs;
    private long peakRss;

    [IterationSetup]
    public void Setup()
    {
        server = HostileServer.Start();
        elsewhere = HostileServer.Start();
        pictures = new LocalHttpServer();
        Head.record.Clear();
        doubles = new TestServices();
        downloads = new HttpPictureDownloader(new SkiaTextureFactory(), doubles.Log);
        var d = doubles.Services;
        var services = new EngineServices
        {
            Log = d.Log,
            Preferences = d.Preferences,
            Credentials = d.Credentials,
            Folders = d.Folders,
            Device = d.Device,
            Platform = d.Platform,
            Browser = d.Browser,
            Random = d.Random,
            LocalTime = d.LocalTime,
            Downloads = downloads,
            Notifier = d.Notifier,
        };
        app = new HeadlessApp(services, new HeadlessAppOptions { Width = 540, Height = 960 });
        var environment = new AppEnvironment
        {
            Home = new HomeSettings { ClientOptions = new SfsClientOptions { ResolveAddress = Resolve } },
            DomainSuffix = ".bench",
            FlowStepDeadline = TimeSpan.FromSeconds(Attack == "cycling" ? 1 : 10),
        };
        StartupScene.Build(app.Scene, app.Ui.Theme, environment);
        clock.Restart();
        last = due = TimeSpan.Zero;
        Run(() => Core.joy?.NEXTACTION == "请登录" && Core.Open("login")?.GetComponent<Login>()?.logbtn is { Interactable: true }, "the login screen");
        Type("login", "page/content/form/account", "agent02");
        Type("login", "page/content/form/password", "secret-1");
        app.Click(Find("login", "page/content/form/logbtn").Rect().WorldRect.Center);
        Run(() => Core.Open("lobby") is not null, "the lobby");
        longestFrameMs = 0;
        peakRss = Rss();
    }

    private ValueTask<(string Host, int Port)> Resolve(string host, int port, CancellationToken cancellation) =>
        ValueTask.FromResult(host.StartsWith("back", StringComparison.Ordinal) ? ("127.0.0.1", server.Port) : (host, port));

    [Benchmark]
    public void UnderAttack()
    {
        var attackStarted = clock.Elapsed;
        switch (Attack)
        {
            case "pushes":
                Pushes();
                break;
            case "avatars":
                Avatars();
                break;
            case "cycling":
                Cycling();
                break;
            case "strays":
                Strays();
                break;
            case "redirect":
                Redirect();
                break;
        }

        var attackSeconds = (clock.Elapsed - attackStarted).TotalSeconds;
        var atEnd = Rss();
        var ended = clock.Elapsed;
        var settled = false;
        while (clock.Elapsed - ended < Settle)
        {
            Frame();
            if (Rss() < SettledBytes)
            {
                settled = true;
                break;
            }
        }

        var under = settled ? FormattableString.Invariant($"under 200 MB {(clock.Elapsed - ended).TotalSeconds:0.0} s later") : "NOT under 200 MB within 30 s";
        var line = FormattableString.Invariant($"// hostile {Attack}: attack {attackSeconds:0.0} s, longest frame {longestFrameMs:0.0} ms, peak RSS {Mb(peakRss):0} MB, RSS at the end {Mb(atEnd):0} MB, {under}")
            + FormattableString.Invariant($"; to the other server: {elsewhere.Accepted} connections, {elsewhere.SignIns.Count} zone sign-ins, {elsewhere.RequestsOf("AdminLogin").Count} agent sign-ins, {elsewhere.Requests.Count} requests")
            + FormattableString.Invariant($"; state \"{Core.joy.NEXTACTION}\", errors logged {doubles.Log.Errors.Count}");
        Console.WriteLine(line);
        File.AppendAllText(Path.Combine(AppContext.BaseDirectory, "hostile-figures.txt"), line + Environment.NewLine);
    }

    public void Dispose()
    {
        app?.Dispose();
        downloads?.Dispose();
        GC.SuppressFinalize(this);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Core.joy?.DisConnect();
        app.Dispose();
        downloads.Dispose();
        Task.Run(async () =>
        {
            await server.DisposeAsync();
            await elsewhere.DisposeAsync();
            await pictures.DisposeAsync();
        }).GetAwaiter().GetResult();
        Head.record.Clear();
    }

    // 200,000 balance pushes in one burst, framed into large writes.
    private void Pushes()
    {
        const int Count = 200_000;
        var peer = server.SignedIn.Single(p => p.Zone == server.GameZone);
        var flood = Task.Run(() => peer.FloodAsync("LeftCardsChange", Count, i =>
        {
            var p = new SFSObject(2);
            p.PutInt("card", 1);
            p.PutInt("leftCards", server.Balance + i + 1);
            return p;
        }));
        Run(() => Core.joy.ADMINLEFTCARDS == server.Balance + Count, "the last push", 120);
        flood.GetAwaiter().GetResult();
    }

    // Sixteen players whose avatars are distinct addresses of a 4096 x 4096 picture, each card opened in turn.
    private void Avatars()
    {
        pictures.ServeUnder("/avatar/", "image/png", Bomb(4096));
        server.On("SearchUser", request => request.AnswerAsync(p =>
        {
            var id = request.Params.GetLong("id");
            p.PutBool("success", true);
            p.PutUtfString("reason", "");
            p.PutLong("id", id);
            p.PutUtfString("head", pictures.Address("/avatar/" + id.ToString(CultureInfo.InvariantCulture)));
            p.PutUtfString("nickname", "玩家");
            p.PutInt("card", 1);
        }));
        for (var i = 1; i <= 16; i++)
        {
            var id = (100000 + i).ToString(CultureInfo.InvariantCulture);
            Frame();
            Frame();
            Type("lobby", "page/content/search/row/input", id);
            app.Click(Find("lobby", "page/content/search/row/find").Rect().WorldRect.Center);
            Run(() => Core.Open("findplayer") is not null, "player card " + id);
            Run(() => Head.record.ContainsKey(pictures.Address("/avatar/" + id)), "avatar " + id, 30);
            Core.Open("findplayer")!.GetComponent<findplayer>()!.Close();
            Run(() => Core.Open("lobby") is not null, "the lobby again");
        }
    }

    // Every game-zone sign-in is left unanswered, so the flow goes back to the information server again and
    // again for 20 s, each settings answer carrying a thousand contacts.
    private void Cycling()
    {
        var contacts = Enumerable.Range(0, 1000).Select(i => "联系人 " + i.ToString(CultureInfo.InvariantCulture) + " " + new string('x', 40)).ToArray();
        server.On("ApplyInfo", p =>
        {
            server.PutInfo(p);
            p.PutUtfStringArray("contacts", contacts);
        });
        server.HoldSignIns(server.GameZone);
        server.DropAll();
        var until = clock.Elapsed + TimeSpan.FromSeconds(20);
        Run(() => clock.Elapsed > until, "twenty seconds of cycling", 30);
        if (Core.joy.CONTACTS.Count != contacts.Length)
        {
            throw new InvalidOperationException($"contacts grew to {Core.joy.CONTACTS.Count}");
        }
    }

    // 100,000 answers nobody asked for, a third of them naming the other server, then a drop.
    private void Strays()
    {
        var peer = server.SignedIn.Single(p => p.Zone == server.GameZone);
        var commands = new[] { "AdminLogin", "SendCardToUser", "ApplyInfo" };
        var strays = Task.Run(async () =>
        {
            foreach (var command in commands)
            {
                await peer.FloodAsync(command, 33_334, i =>
                {
                    var p = new SFSObject();
                    p.PutInt("fid", 1_000_000 + i);
                    p.PutUtfString("function", "AdminLogin");
                    p.PutBool("success", true);
                    p.PutUtfString("account", "mallory");
                    p.PutInt("leftCards", 99999);
                    p.PutUtfString("server", "127.0.0.1");
                    p.PutInt("port", elsewhere.Port);
                    return p;
                });
            }
        });
        var before = doubles.Log.Errors.Count;
        Run(() => strays.IsCompleted && Core.joy.PendingClientEvents == 0 && doubles.Log.Errors.Count - before >= 100_000, "the strays", 120);
        var signIns = server.RequestsOf("AdminLogin").Count;
        server.DropAll();
        Run(() => server.RequestsOf("AdminLogin").Count > signIns && Core.joy.NEXTACTION == "已连接", "the automatic sign-in", 30);
        if (Core.joy.ADMINACCOUNT != "agent02" || Core.joy.ADMINLEFTCARDS != server.Balance)
        {
            throw new InvalidOperationException($"a stray answer was read: account {Core.joy.ADMINACCOUNT}, {Core.joy.ADMINLEFTCARDS} cards");
        }
    }

    // After a drop the game server stops answering and the information server names another one.
    private void Redirect()
    {
        server.HoldSignIns(server.GameZone);
        server.On("ApplyInfo", p =>
        {
            server.PutInfo(p);
            p.PutInt("port", elsewhere.Port);
        });
        server.DropAll();
        Run(() => Core.Open("login") is not null && Core.joy.NEXTACTION == "请登录", "the login screen asking again", 60);
    }

    private static byte[] Bomb(int side)
    {
        using var bitmap = new SKBitmap(side, side);
        bitmap.Erase(SKColors.Orange);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private Platform.Engine.Scenes.SceneObject Find(string screen, string path) =>
        Core.Open(screen)?.Find(path) ?? throw new InvalidOperationException($"no {path} on the open screen {screen}");

    private void Type(string screen, string path, string text)
    {
        app.Click(Find(screen, path).Rect().WorldRect.Center);
        app.Key(KeyCodes.A, KeyModifiers.Control);
        app.Type(text);
    }

    private void Run(Func<bool> done, string what, double seconds = 30)
    {
        var until = clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (!done())
        {
            if (clock.Elapsed > until)
            {
                throw new InvalidOperationException($"{Attack}: no {what} within {seconds} s; state \"{Core.joy?.NEXTACTION}\", errors: {string.Join(" | ", doubles.Log.Errors.TakeLast(3))}");
            }
            Frame();
        }
    }

    // One frame on real time, as the window's loop runs it: the clock moves by the time that passed.
    private void Frame()
    {
        var started = clock.Elapsed;
        app.Step(Math.Max(0.001, (started - last).TotalSeconds));
        last = started;
        var took = (clock.Elapsed - started).TotalMilliseconds;
        longestFrameMs = Math.Max(longestFrameMs, took);
        peakRss = Math.Max(peakRss, Rss());
        due += TimeSpan.FromSeconds(1.0 / Core.FrameRate);
        if (due < clock.Elapsed - TimeSpan.FromSeconds(1))
        {
            due = clock.Elapsed;
        }
        var wait = due - clock.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }

    private static long Rss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }
        return 0;
    }

    private static double Mb(long bytes) => bytes / 1024.0 / 1024.0;
}
