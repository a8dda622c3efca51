using System.Globalization;
using System.Numerics;
using App.Records;
using Platform.Engine.Scenes;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The chart view of the records window: lays the bars of a <see cref="SalesChartData"/> over the plot (figures
/// above the axis, take-backs below it, one slot per day or week, empty ones included), the scale at the left, the
/// first, middle and last day under it, and the period's total above. The bars are a pool of images made by the
/// template ("bars/u0" … and "bars/d0" …, <see cref="SalesChartData.MaxBars"/> of each).
/// </summary>
public sealed class SalesChart : Script
{
    public SceneObject? bars;
    public Image? axis;
    public Label? title;
    public Label? totaltxt;
    public Label? toptxt;
    public Label? zerotxt;
    public Label? bottomtxt;
    public Label? fromtxt;
    public Label? midtxt;
    public Label? totxt;

    /// <summary>Size of the plot, where the bars go.</summary>
    public Vector2 plot;

    /// <summary>The least distance between the axis and a scale label at the plot's top or bottom.</summary>
    public const float LabelGap = 32;

    /// <summary>Share of a slot a bar fills.</summary>
    public const float BarShare = 0.7f;

    /// <summary>What the chart shows; null before the first.</summary>
    public SalesChartData? Data { get; private set; }

    /// <summary>Shows the chart of <paramref name="data"/>.</summary>
    public void Show(SalesChartData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        SceneObject.SetActive(true);
        Lay(data);
    }

    /// <summary>Bound to the chart's back control.</summary>
    public void Close() => SceneObject.SetActive(false);

    private void Lay(SalesChartData data)
    {
        var buckets = data.Buckets;
        var count = Math.Max(1, buckets.Count);
        var slot = plot.X / count;
        var width = Math.Max(1, slot * BarShare);
        var range = data.MaxUp + data.MaxDown;
        var scale = range == 0 ? 0 : plot.Y / range;
        var zero = range == 0 ? plot.Y : data.MaxUp * scale;
        for (var i = 0; i < SalesChartData.MaxBars; i++)
        {
            var shown = i < buckets.Count;
            var x = i * slot + (slot - width) / 2;
            var tip = shown ? Explain(buckets[i]) : string.Empty;
            Bar("u", i, shown ? Height(buckets[i].Up, scale) : 0, x, width, up: true, zero, tip);
            Bar("d", i, shown ? Height(-buckets[i].Down, scale) : 0, x, width, up: false, zero, tip);
        }
        if (axis is not null)
        {
            axis.Rect().Place(Vector2.Zero, new Vector2(0, zero - 1), new Vector2(plot.X, 2));
        }

        Set(title, RecordsExport.Caption(data.Kind) + "  " + Day(data.First, "yyyy-MM-dd") + " ~ " + Day(data.Last, "yyyy-MM-dd")
            + (data.Weekly ? (data.DaysPerBar == 7 ? "  按周" : "  每 " + Number(data.DaysPerBar / 7) + " 周") : "  按日"));
        Set(totaltxt, "累计 " + Number(data.Total) + (data.Down < 0 ? "（其中扣回 " + Number(data.Down) + "）" : string.Empty));
        // A scale label that would overlap the "0" at the axis is left out; the total names the sums.
        Set(toptxt, data.MaxUp > 0 && zero >= LabelGap ? Number(data.MaxUp) : string.Empty);
        Set(bottomtxt, data.MaxDown > 0 && plot.Y - zero >= LabelGap ? Number(-data.MaxDown) : string.Empty);
        Set(zerotxt, "0");
        if (zerotxt is not null)
        {
            var rect = zerotxt.Rect();
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, Plot().Y + zero - rect.SizeDelta.Y / 2);
        }
        Set(fromtxt, buckets.Count > 0 ? Day(buckets[0].First, "MM-dd") : string.Empty);
        Set(midtxt, buckets.Count > 2 ? Day(buckets[buckets.Count / 2].First, "MM-dd") : string.Empty);
        Set(totxt, buckets.Count > 1 ? Day(buckets[^1].Last, "MM-dd") : string.Empty);
    }

    // Where the plot's top-left lies in the chart card, read from the bars' own rect.
    private Vector2 Plot() => bars?.Rect().AnchoredPosition ?? Vector2.Zero;

    /// <summary>The tooltip of a bar: its day (or its days, for a week), the cards sold and the cards taken back.</summary>
    public static string Explain(ChartBucket bucket) =>
        (bucket.First == bucket.Last ? Day(bucket.First, "yyyy-MM-dd") : Day(bucket.First, "yyyy-MM-dd") + " ~ " + Day(bucket.Last, "yyyy-MM-dd"))
        + "\n售出 " + Number(bucket.Up) + " 张\n扣回 " + Number(-bucket.Down) + " 张";

    private void Bar(string side, int i, float height, float x, float width, bool up, float zero, string tip)
    {
        if (bars?.Find(side + i.ToString(CultureInfo.InvariantCulture)) is not { } bar)
        {
            return;
        }

        if (bar.GetComponent<Tooltip>() is { } tooltip)
        {
            tooltip.Text = tip;
        }

        bar.SetActive(height > 0);
        if (height > 0)
        {
            bar.Rect().Place(Vector2.Zero, new Vector2(x, up ? zero - height : zero), new Vector2(width, height));
        }
    }

    // A figure that is not 0 shows at least a unit high.
    private static float Height(long figure, float scale) => figure == 0 ? 0 : Math.Max(1, figure * scale);

    private static string Day(DateOnly day, string format) => day.ToString(format, CultureInfo.InvariantCulture);

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
