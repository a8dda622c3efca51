using System.Diagnostics;
using App.Screens;
using App.Shell;
using BenchmarkDotNet.Attributes;
using Server.Agents;
using Server.Agents.Database;

namespace Bench.App;

/// <summary>
/// The records window's export of a month of 20,000 sales (20 pages of 1,000 lines) on loopback, headless at
/// 540 x 960 with the real renderer: from the press of the export control, through every page fetched one request at
/// a time and the CSV written off the UI thread, to the hint that names the file. Frames run at the app's 40 a second, each
/// given the real time since the last; the longest frame of every run is printed at the end (the goal is none over 16 ms). The period's
/// end moves by a second each iteration, so the set kept from the last run is not reused and every run fetches.
/// </summary>
[MemoryDiagnoser]
public class ExportBenchmarks : IDisposable
{
    private const int Lines = 20_000;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "export-bench-" + Guid.NewGuid().ToString("N"));
    private AppBenchRig rig = null!;
    private RecordA panel = null!;
    private int turn;
    private double longestFrame;
    private readonly List<double> longest = [];

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(folder);
        rig = AppBenchRig.Start(StartAsync, folder);
        rig.Ready();
        rig.SignIn("boss01");
        rig.App.Click(rig.At("lobby", "page/content/functions/grid/records"));
        rig.Until(() => Core.Open("records") is not null, "the records window");
        rig.App.Click(rig.At("records", "btn/2"));
        rig.Until(() => rig.Find("records", "list2").GetComponent<RecordA>()!.page == 1 && rig.Find("records", "list2").ActiveInHierarchy, "the sales tab");
        for (var i = 0; i < 20; i++)
        {
            rig.App.Step();
        }

        panel = rig.Find("records", "list2").GetComponent<RecordA>()!;
    }

    private static async Task<AppBenchServer> StartAsync()
    {
        var server = await AppBenchServer.StartAsync(a => a.PageSize = 1000);
        var store = server.Host.Store;
        var boss = store.FindAgent("boss01")!.Id;
        await store.IssueAsync("boss01", 200_000, 231231120000);
        var player = (await store.AddPlayerAsync(null, "导出测试", null, null, 1, 231201000000)).Value!.Id;
        var sales = new Task<StoreResult<TransferOutcome>>[Lines];
        for (var i = 0; i < Lines; i++)
        {
            sales[i] = store.TransferToPlayerAsync(boss, player, 1 + i % 9, DateNumber.From(new DateTime(2024, 1, 1).AddSeconds(i * 130)));
        }

        foreach (var sale in await Task.WhenAll(sales))
        {
            if (!sale.Ok)
            {
                throw new InvalidOperationException("seed refused: " + sale.Refusal);
            }
        }
        return server;
    }

    [IterationSetup]
    public void Period()
    {
        panel.ShaiXuan(240101000000, 240131235959 - (turn++ & 1));
        rig.Until(() => panel.endtime == 240131235959 - ((turn - 1) & 1) && panel.total == Lines / 1000, "the month's first page");
        rig.App.Step();
        longestFrame = 0;
    }

    [Benchmark]
    public void Export20000Lines()
    {
        var export = Core.Open("records")!.GetComponent<RecordsExport>()!;
        rig.App.Click(rig.At("records", "header/tools/export"));
        // Frames in the desktop loop's rhythm: 40 a second, each given the real time since the last, so that the
        // watchdog's echo and the fixed-step ticks see the time the app would see.
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        var last = 0.0;
        var next = 0.0;
        while (export.Busy)
        {
            var now = clock.Elapsed.TotalSeconds;
            frame.Restart();
            rig.App.Step(Math.Max(0.001, now - last));
            longestFrame = Math.Max(longestFrame, frame.Elapsed.TotalMilliseconds);
            last = now;
            next += 1.0 / Core.FrameRate;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        if (export.Fetch.Result?.Lines.Count != Lines || Directory.GetFiles(folder).Length != 1)
        {
            throw new InvalidOperationException("the export did not write its file; " + rig.Summary());
        }
    }

    [IterationCleanup]
    public void RemoveFile()
    {
        longest.Add(longestFrame);
        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        Console.WriteLine($"// longest frame while exporting: {longest.Max():F2} ms (of {longest.Count} runs; each run's: {string.Join(", ", longest.Select(l => l.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"// {rig.Summary()}");
        rig.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
