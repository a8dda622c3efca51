using System.Globalization;
using System.Numerics;
using App.Records;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The export and chart parts of the template "records": the controls "header/export" (导出) and "header/chart"
/// (图表) at the left of the title bar, the overlay "progress" (its card with the title, the bar "card/track/fill",
/// the count and "card/cancel"), and the chart view "chart" (its card "card" with the title, the total, the plot
/// "card/bars" with the axis, the scale and the days, and "back" under it). Both start hidden.
/// </summary>
public static class RecordsExportTemplate
{
    public const float PlotWidth = 400;
    public const float PlotHeight = 460;
    private const float PlotLeft = 80;
    private const float PlotTop = 130;
    private const float TrackWidth = 380;

    public static void Add(ScreenKit kit, SceneObject root)
    {
        var theme = kit.Theme;
        var b = kit.B;
        var script = root.AddComponent<RecordsExport>();
        var header = root.Find("header")!;
        HeaderButton(kit, header, "export", "导出", 8, root, nameof(RecordsExport.Export));
        HeaderButton(kit, header, "chart", "图表", 96, root, nameof(RecordsExport.Chart));

        // Red above the axis, green below it, as figures that rise and fall are read here.
        // The chart view covers the tabs and the panels below the title bar.
        var view = b.Panel(root, "chart", theme.Colors.Background);
        view.Rect().Stretch(0, theme.Sizes.HeaderHeight, 0, 0);
        var chart = view.SceneObject.AddComponent<SalesChart>();
        var card = kit.CardAt(view.SceneObject, "card", 16, 680).SceneObject;
        const float inner = ScreenKit.CardWidth - 2 * ScreenKit.Margin;
        chart.title = kit.TextAt(card, "title", "", ScreenKit.Margin, 12, inner, 48, theme.FontSizes.Body, theme.Colors.Text);
        chart.totaltxt = kit.TextAt(card, "total", "", ScreenKit.Margin, 60, inner, 48, theme.FontSizes.Small, theme.Colors.TextSecondary);
        chart.title.Wrap = false;
        chart.totaltxt.Wrap = false;
        var bars = b.Node(card, "bars");
        ScreenKit.At(bars.Rect(), PlotLeft, PlotTop, PlotWidth, PlotHeight);
        var frame = b.Panel(bars, "frame", theme.Colors.Divider);
        frame.Rect().Stretch(-1, 0, PlotWidth, 0);
        for (var i = 0; i < SalesChartData.MaxBars; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            foreach (var bar in new[] { b.Panel(bars, "u" + n, theme.Colors.Accent), b.Panel(bars, "d" + n, theme.Colors.Green) })
            {
                bar.SceneObject.AddComponent<Tooltip>();    // its day or week, the cards sold and taken back
                bar.SceneObject.SetActive(false);
            }
        }
        chart.axis = b.Panel(bars, "axis", theme.Colors.TextSecondary);
        chart.bars = bars;
        chart.plot = new Vector2(PlotWidth, PlotHeight);
        var small = theme.FontSizes.Small - 4;
        chart.toptxt = Scale(kit, card, "top", PlotTop - 16, small);
        chart.zerotxt = Scale(kit, card, "zero", PlotTop + PlotHeight / 2 - 16, small);
        chart.bottomtxt = Scale(kit, card, "bottom", PlotTop + PlotHeight - 16, small);
        var days = PlotTop + PlotHeight + 8;
        chart.fromtxt = kit.TextAt(card, "from", "", PlotLeft, days, 120, 36, small, theme.Colors.TextSecondary);
        chart.midtxt = kit.TextAt(card, "mid", "", PlotLeft + PlotWidth / 2 - 60, days, 120, 36, small, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
        chart.totxt = kit.TextAt(card, "to", "", PlotLeft + PlotWidth - 120, days, 120, 36, small, theme.Colors.TextSecondary, TextAlignment.MiddleRight);
        kit.ButtonAt(view.SceneObject, "back", "返回列表", ScreenKit.Margin, 716, ScreenKit.CardWidth, 72, view.SceneObject, nameof(SalesChart.Close), null, ButtonVariant.Secondary);
        view.SceneObject.SetActive(false);
        script.chart = chart;

        // The progress overlay takes every press while it shows.
        var overlay = b.Panel(root, "progress", theme.Colors.Overlay);
        overlay.Rect().Stretch();
        var box = b.Card(overlay.SceneObject, "card");
        box.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ScreenKit.CardWidth - 40, 280));
        const float boxInner = ScreenKit.CardWidth - 40 - 2 * ScreenKit.Margin;
        script.progressTitle = kit.TextAt(box.SceneObject, "title", "", ScreenKit.Margin, 16, boxInner, 56, theme.FontSizes.Body, theme.Colors.Text, TextAlignment.MiddleCenter);
        var track = b.Panel(box.SceneObject, "track", theme.Colors.Divider, 8);
        ScreenKit.At(track.Rect(), (ScreenKit.CardWidth - 40 - TrackWidth) / 2, 88, TrackWidth, 16);
        var fill = b.Panel(track.SceneObject, "fill", theme.Colors.Accent, 8);
        fill.Rect().Anchor(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        fill.Rect().SizeDelta = new Vector2(0, 0);
        script.fill = fill;
        script.trackWidth = TrackWidth;
        script.progressCount = kit.TextAt(box.SceneObject, "count", "", ScreenKit.Margin, 116, boxInner, 48, theme.FontSizes.Small, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
        kit.ButtonAt(box.SceneObject, "cancel", "取消", (ScreenKit.CardWidth - 40 - 200) / 2, 184, 200, 72, root, nameof(RecordsExport.CancelExport), null, ButtonVariant.Secondary);
        script.progress = overlay.SceneObject;
        overlay.SceneObject.SetActive(false);
    }

    private static void HeaderButton(ScreenKit kit, SceneObject header, string name, string caption, float x, SceneObject target, string method)
    {
        var button = kit.B.Button(header, name, caption, ButtonVariant.OnHeader);
        button.Rect().Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(84, 64));
        button.Caption!.FontSize = kit.Theme.FontSizes.Small + 2;
        button.SetClickMessage(target, method);
    }

    private static Label Scale(ScreenKit kit, SceneObject card, string name, float y, float size)
    {
        var label = kit.TextAt(card, name, "", 0, y, PlotLeft - 8, 32, size, kit.Theme.Colors.TextSecondary, TextAlignment.MiddleRight);
        label.Wrap = false;
        return label;
    }
}
