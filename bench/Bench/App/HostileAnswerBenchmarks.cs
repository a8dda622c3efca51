using System.Diagnostics;
using App.Records;
using App.Screens;
using App.Shell;
using BenchmarkDotNet.Attributes;
using Platform.UI.Controls;

namespace Bench.App;

/// <summary>
/// The app against a <see cref="LyingServer"/>, headless at 540 x 960 with the real renderer, frames at the app's 40
/// a second each given the real time since the last: the player card of a player with 32,767 purchases (opened,
/// then scrolled to the end), the commission window of an agent with 32,767 invitees, and the export and the chart
/// of a period that claims 2³¹−1 pages (stopped at the limit with its hint). Printed at the end: the longest frame
/// of each (the goal is none over 100 ms), the peak resident memory (goal under 300 MB) and how long it took after
/// the last run to fall back under 200 MB (goal within 30 s).
/// </summary>
[MemoryDiagnoser]
public class HostileAnswerBenchmarks : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hostile-bench-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, double> longest = [];
    private AppBenchRig rig = null!;
    private long peakRss;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(folder);
        var server = Task.Run(LyingServer.StartAsync).GetAwaiter().GetResult();
        rig = AppBenchRig.Start(server, server.Port, folder);
        rig.Ready();
        rig.SignIn("boss01");
        Lobby();
    }

    private void Lobby()
    {
        foreach (var screen in new[] { "findplayer", "tichengguanli", "records" })
        {
            Core.Open(screen)?.Destroy();
        }

        Creat.Main("lobby");
        rig.App.Step();
        rig.App.Step();
    }

    [IterationSetup]
    public void FreshLobby() => Lobby();

    [Benchmark(Baseline = true)]
    public void PlayerWithTheMostPurchases()
    {
        rig.TypeInto("lobby", "page/content/search/row/input", "100010");
        rig.App.Click(rig.At("lobby", "page/content/search/row/find"));
        Frames(nameof(PlayerWithTheMostPurchases), 1, () => Purchases()?.Count == LyingServer.Most);
        Frames(nameof(PlayerWithTheMostPurchases), 10);
        var list = Purchases()!;
        list.SceneObject.GetComponent<ScrollView>()!.Offset = new System.Numerics.Vector2(0, list.TopOf(list.Count));
        Frames(nameof(PlayerWithTheMostPurchases), 10);
    }

    private static VirtualList? Purchases() => Core.Open("findplayer")?.Find("page/content/adminRecords/list")?.GetComponent<VirtualList>();

    [Benchmark]
    public void AgentWithTheMostInvitees()
    {
        rig.App.Click(rig.At("lobby", "page/content/functions/grid/ticheng"));
        Frames(nameof(AgentWithTheMostInvitees), 1, () => Core.Open("tichengguanli")?.Find("entries/list")?.GetComponent<VirtualList>()?.Count == LyingServer.Most);
        Frames(nameof(AgentWithTheMostInvitees), 10);
    }

    [Benchmark]
    public void ExportAndChartOfEndlessPages()
    {
        rig.App.Click(rig.At("lobby", "page/content/functions/grid/records"));
        Frames(nameof(ExportAndChartOfEndlessPages), 1, () => Core.Open("records")?.Find("list1")?.GetComponent<RecordA>()?.total == int.MaxValue);
        var export = Core.Open("records")!.GetComponent<RecordsExport>()!;
        foreach (var control in new[] { "header/tools/export", "header/tools/chart" })
        {
            rig.App.Click(rig.At("records", control));
            Frames(nameof(ExportAndChartOfEndlessPages), 1, () => !export.Busy);
            if (export.Fetch.State != FetchState.Failed || export.Fetch.Result is not null)
            {
                throw new InvalidOperationException($"the fetch did not stop at the limit ({export.Fetch.State}); " + rig.Summary());
            }
        }
    }

    // Steps frames in the desktop loop's rhythm: `count` of them, and then on until `done` holds (when given; at most 10 s).
    private void Frames(string what, int count, Func<bool>? done = null)
    {
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        var last = 0.0;
        var next = 0.0;
        for (var i = 0; i < count || (done is not null && !done()); i++)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException($"{what}: waited 10 s; " + rig.Summary());
            }

            var now = clock.Elapsed.TotalSeconds;
            frame.Restart();
            rig.App.Step(Math.Max(0.001, now - last));
            longest[what] = Math.Max(longest.GetValueOrDefault(what), frame.Elapsed.TotalMilliseconds);
            last = now;
            if (i % 10 == 0)
            {
                peakRss = Math.Max(peakRss, Rss());
            }

            next += 1.0 / Core.FrameRate;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        peakRss = Math.Max(peakRss, Rss());
    }

    private static long Rss()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        Lobby();
        // The app idles in the lobby; how long until its memory is back under 200 MB.
        var idle = Stopwatch.StartNew();
        var after = Rss();
        while (after >= 200L << 20 && idle.Elapsed < TimeSpan.FromSeconds(30))
        {
            rig.App.Step(1.0 / Core.FrameRate);
            Thread.Sleep(25);
            after = Rss();
        }
        foreach (var (what, ms) in longest)
        {
            Console.WriteLine($"// longest frame, {what}: {ms:F1} ms");
        }

        Console.WriteLine($"// peak resident memory: {peakRss >> 20} MB; after the runs, {after >> 20} MB "
            + (after < 200L << 20 ? $"within {idle.Elapsed.TotalSeconds:F1} s of idling in the lobby" : "after 30 s of idling in the lobby"));
        Console.WriteLine($"// {rig.Summary()}");
        rig.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
