using System.Globalization;
using App.Records;
using App.Shell;
using Center;
using Center.Agent;
using Platform.Engine.Scenes;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The export and chart controls of the records window: fetches every page of the shown tab's kind and period
/// (through <see cref="RecordsFetch"/>, one request at a time, as the window's own pages go), shows the pages
/// fetched of the pages in all with a cancel control, then writes the CSV off the UI thread or opens the chart.
/// The last complete set is kept while the window is open, so an export and a chart of the same kind and period
/// fetch it once.
/// </summary>
/// <remarks>
/// A period whose end lies after now may still gain lines, so its set is fetched afresh each time. A dropped
/// connection stops the fetch with a hint; a write under way finishes from the lines already in memory.
/// </remarks>
public sealed class RecordsExport : Script, IDisposable
{
    public const string LostText = "连接已断开，导出已停止，没有写入文件";
    public const string CancelledText = "导出已取消，没有写入文件";
    public const string ChartLostText = "连接已断开，图表没有完成";
    public const string FailedPrefix = "导出失败：";

    /// <summary>The overlay with the progress bar and the cancel control; hidden while idle.</summary>
    public SceneObject? progress;

    public Label? progressTitle;
    public Label? progressCount;

    /// <summary>The bar's fill, anchored at the left of its track.</summary>
    public Image? fill;


    public SalesChart? chart;

    private RecordsFetch fetch = null!;
    private bool following;
    private bool forChart;
    private (int Kind, long Start, long End) asked;
    private (int Kind, long Start, long End) cachedKey;
    private RecordSet? cached;
    private Task<string>? writing;
    private CancellationTokenSource? writeCancel;

    private static Home Joy => Core.joy;

    /// <summary>The fetch under way or last made.</summary>
    public RecordsFetch Fetch => fetch;

    /// <summary>True while pages are fetched or the file is written.</summary>
    public bool Busy => fetch.Busy || writing is not null;

    protected override void Awake() => fetch = new RecordsFetch(SendPage, Core.settings.RecordsLimit);

    /// <summary>Bound to the export control: writes the shown tab's kind and period to a CSV file.</summary>
    public void Export() => Begin(chartAfter: false);

    /// <summary>Bound to the chart control: shows the shown tab's kind and period as a chart.</summary>
    public void Chart() => Begin(chartAfter: true);

    /// <summary>Bound to the cancel control: stops the fetch or the write; no file is left.</summary>
    public void CancelExport()
    {
        if (fetch.Busy)
        {
            fetch.Cancel();
            following = false;
        }
        else if (writing is not null)
        {
            writeCancel?.Cancel();
            return;
        }
        else
        {
            return;
        }
        ShowProgress(false);
        Creat.Hint(forChart ? "已取消" : CancelledText, 8, true);
    }

    /// <summary>The answer to a page the fetch asked for.</summary>
    public void ExportPage(AdminRecords page)
    {
        fetch.Take(page);
        Follow();
    }

    protected override void FrameTick()
    {
        if (fetch.Busy && !Joy.ISLOGED)
        {
            fetch.ConnectionLost();
        }

        if (following)
        {
            Follow();
        }

        if (writing is { IsCompleted: true } done)
        {
            Written(done);
        }

        // The fetch and the file write finish on other threads and are looked at here: frames keep coming meanwhile.
        if (fetch.Busy || following || writing is not null)
        {
            Scene!.RequestFrame();
        }
    }

    protected override void OnDestroyed()
    {
        fetch.Cancel();
        writeCancel?.Cancel();
        Dispose();
    }

    /// <summary>Lets go of the write's cancellation source; a write still running stops at its next check.</summary>
    public void Dispose()
    {
        writeCancel?.Dispose();
        writeCancel = null;
    }

    private void Begin(bool chartAfter)
    {
        if (Busy || ShownPanel() is not { } panel)
        {
            return;
        }

        forChart = chartAfter;
        var key = (panel.Type, panel.starttime, panel.endtime);
        if (cached is not null && (key == cachedKey || key == (cached.Kind, cached.Start, cached.End)))
        {
            Fetched(cached);
            return;
        }
        if (!Joy.ISLOGED)
        {
            Creat.Hint(chartAfter ? ChartLostText : LostText, 8, true);
            return;
        }
        asked = key;
        following = true;
        fetch.Start(panel.Type, panel.starttime, panel.endtime);
        ShowProgress(true);
        Follow();
    }

    private bool SendPage(long start, long end, int kind, int page)
    {
        if (!Joy.ISLOGED)
        {
            return false;
        }

        Joy.SearchRecords(start, end, kind, page, SceneObject, nameof(ExportPage));
        return true;
    }

    private void Follow()
    {
        if (!following)
        {
            return;
        }

        switch (fetch.State)
        {
            case FetchState.Fetching:
                var pages = fetch.Pages;
                SetBar(pages == 0 ? 0 : fetch.Fetched / (float)pages);
                Set(progressCount, pages == 0
                    ? "正在获取第 1 页"
                    : "已获取 " + Number(fetch.Fetched) + "/" + Number(pages) + " 页");
                return;
            case FetchState.Done:
                following = false;
                var set = fetch.Result!;
                if (set.End <= Now())
                {
                    cached = set;
                    cachedKey = asked;
                }
                Fetched(set);
                return;
            case FetchState.Lost:
                following = false;
                ShowProgress(false);
                Creat.Hint(forChart ? ChartLostText : LostText, 8, true);
                return;
            case FetchState.Failed:
                following = false;
                ShowProgress(false);
                Creat.Hint((forChart ? string.Empty : FailedPrefix) + fetch.Reason, 8, true);
                return;
            default:
                following = false;
                return;
        }
    }

    private void Fetched(RecordSet set)
    {
        if (forChart)
        {
            ShowProgress(false);
            chart?.Show(SalesChartData.Build(set));
            return;
        }
        ShowProgress(true);
        Set(progressTitle, "正在写入文件");
        Set(progressCount, Number(set.Lines.Count) + " 条记录");
        SetBar(1);
        var folder = Core.settings.ExportFolder ?? ExportFolder.ForUser();
        var name = ExportFolder.FileName(Joy.ADMINACCOUNT, Caption(set.Kind), set.Start, set.End);
        writeCancel = new CancellationTokenSource();
        var token = writeCancel.Token;
        writing = Task.Run(() => RecordsCsv.WriteFile(folder, name, set, token), token);
    }

    private void Written(Task<string> done)
    {
        writing = null;
        writeCancel?.Dispose();
        writeCancel = null;
        ShowProgress(false);
        if (done.IsCanceled || done.Exception?.InnerException is OperationCanceledException)
        {
            Creat.Hint(CancelledText, 8, true);
        }
        else if (done.Exception is { } failure)
        {
            Log.Error("records export: " + failure.InnerException?.Message);
            Creat.Hint(FailedPrefix + (failure.InnerException?.Message ?? failure.Message), 8, true);
        }
        else
        {
            Log.Info("records export written to " + done.Result);
            Creat.Hint("已导出到 " + done.Result, 8, true);
        }
    }

    private RecordA? ShownPanel()
    {
        foreach (var kind in RecordKind.All.Select(k => k.Number))
        {
            if (SceneObject.Find("list" + kind.ToString(CultureInfo.InvariantCulture)) is { ActiveSelf: true } panel)
            {
                return panel.GetComponent<RecordA>();
            }
        }
        return null;
    }

    private void ShowProgress(bool shown)
    {
        progress?.SetActive(shown);
        if (shown && !fetch.Busy)
        {
            return;
        }

        if (shown)
        {
            Set(progressTitle, "正在获取" + Caption(fetch.Kind));
            SetBar(0);
        }
    }

    private void SetBar(float share)
    {
        if (fill is null)
        {
            return;
        }

        // The fill spans its track from the left up to the share, whatever the track's width.
        var rect = fill.Rect();
        rect.AnchorMax = new System.Numerics.Vector2(Math.Clamp(share, 0, 1), 1);
    }

    private long Now() =>
        DateTimeNumber.Encode(Services.LocalTime.Now);

    internal static string Caption(int kind) =>
        RecordKind.Of(kind)?.Caption ?? "记录";

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);
}
