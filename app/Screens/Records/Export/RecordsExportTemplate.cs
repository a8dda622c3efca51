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

    // The chart is a drawing: its plot, scale and days sit at fixed places in a card of fixed size.
    private const float PlotLeft = 80;
    private const float PlotTop = 130;
    private const float ChartWidth = 500;
    private const float ChartHeight = 680;

    public static void Add(ScreenKit kit, SceneObject root)
    {
        var theme = kit.Theme;
        var b = kit.B;
        var script = root.AddComponent<RecordsExport>();
        var header = root.Find("header")!;
        b.Row(header, "tools", theme.Spacing.Xs, new Padding(theme.Spacing.S, 0, 0, 0), tools =>
        {
            HeaderButton(kit, tools, "export", "导出", root, nameof(RecordsExport.Export));
            HeaderButton(kit, tools, "chart", "图表", root, nameof(RecordsExport.Chart));
        }).Rect().Anchor(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        // The title takes the room between the tools and the close control.
        var tools = 2 * ToolWidth(kit) + theme.Spacing.Xs + 2 * theme.Spacing.S;
        header.Find("title")!.Rect().Stretch(tools, 0, theme.Sizes.ButtonHeight + theme.Spacing.S, 0);

        // The chart view covers the tabs and the panels below the title bar: its card, then "back" under it.
        var view = b.Column(root, "chart", theme.Spacing.M, new Padding(theme.Sizes.PageMargin, theme.Spacing.M, theme.Sizes.PageMargin, theme.Spacing.M), fit: false).Free();
        view.Rect().Stretch(0, theme.Sizes.HeaderHeight, 0, 0);
        view.AddComponent<Image>().Color = theme.Colors.Background;
        view.GetComponent<VerticalLayoutGroup>()!.ChildAlignment = HorizontalAlignment.Center;
        var chart = view.AddComponent<SalesChart>();
        var card = b.Card(view, "card").WithSize(ChartWidth, ChartHeight).SceneObject;
        view.GetComponent<VerticalLayoutGroup>()!.ControlChildWidth = false;
        // Red above the axis, green below it, as figures that rise and fall are read here.
        chart.title = Fixed(kit, card, "title", theme.Spacing.L, 12, ChartWidth - 2 * theme.Spacing.L, 48, theme.FontSizes.Body, theme.Colors.Text);
        chart.totaltxt = Fixed(kit, card, "total", theme.Spacing.L, 60, ChartWidth - 2 * theme.Spacing.L, 48, theme.FontSizes.Small, theme.Colors.TextSecondary);
        var bars = b.Node(card, "bars");
        bars.Rect().Place(Vector2.Zero, new Vector2(PlotLeft, PlotTop), new Vector2(PlotWidth, PlotHeight));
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
        chart.fromtxt = Fixed(kit, card, "from", PlotLeft, days, 120, 36, small, theme.Colors.TextSecondary);
        chart.midtxt = Fixed(kit, card, "mid", PlotLeft + PlotWidth / 2 - 60, days, 120, 36, small, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
        chart.totxt = Fixed(kit, card, "to", PlotLeft + PlotWidth - 120, days, 120, 36, small, theme.Colors.TextSecondary, TextAlignment.MiddleRight);
        kit.Action(view, "back", "返回列表", view, nameof(SalesChart.Close), variant: ButtonVariant.Secondary).WithWidth(ChartWidth);
        view.SetActive(false);
        script.chart = chart;

        // The progress overlay takes every press while it shows; its card sits in the middle.
        var overlay = b.Column(root, "progress", padding: Padding.All(theme.Sizes.PageMargin), fit: false).Free();
        overlay.Rect().Stretch();
        overlay.AddComponent<Image>().Color = theme.Colors.Overlay;
        var overlayStack = overlay.GetComponent<VerticalLayoutGroup>()!;
        overlayStack.MainAlignment = Alignment.Center;
        overlayStack.ChildAlignment = HorizontalAlignment.Center;
        kit.Card(overlay, "card", box =>
        {
            script.progressTitle = kit.Text(box, "title", "", theme.FontSizes.Body, theme.Colors.Text, TextAlignment.MiddleCenter);
            var track = b.Panel(box, "track", theme.Colors.Divider, theme.Spacing.S).WithHeight(theme.Spacing.M);
            var fill = b.Panel(track.SceneObject, "fill", theme.Colors.Accent, theme.Spacing.S);
            fill.Rect().Anchor(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
            fill.Rect().SizeDelta = Vector2.Zero;
            script.fill = fill;
            script.progressCount = kit.Caption(box, "count", "", TextAlignment.MiddleCenter);
            kit.Action(box, "cancel", "取消", root, nameof(RecordsExport.CancelExport), variant: ButtonVariant.Secondary);
        }, spacing: theme.Spacing.L, padding: Padding.All(theme.Spacing.L)).Bounded(maxWidth: theme.Sizes.ContentWidth - 2 * theme.Spacing.L);
        script.progress = overlay;
        overlay.SetActive(false);
    }

    private static void HeaderButton(ScreenKit kit, SceneObject tools, string name, string caption, SceneObject target, string method)
    {
        var button = kit.B.Button(tools, name, caption, ButtonVariant.OnHeader).WithSize(ToolWidth(kit), kit.Theme.Sizes.ButtonHeight * 0.85f);
        button.Caption!.FontSize = kit.Theme.FontSizes.CompactButton;
        button.SetClickMessage(target, method);
    }

    private static float ToolWidth(ScreenKit kit) => kit.Theme.FontSizes.Small * 3.2f;

    private static Label Fixed(ScreenKit kit, SceneObject card, string name, float x, float y, float width, float height, float size, Color color,
        TextAlignment alignment = TextAlignment.MiddleLeft)
    {
        var label = kit.B.Text(card, name, "", size, color, alignment);
        label.Rect().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        label.Wrap = false;
        return label;
    }

    private static Label Scale(ScreenKit kit, SceneObject card, string name, float y, float size) =>
        Fixed(kit, card, name, 0, y, PlotLeft - 8, 32, size, kit.Theme.Colors.TextSecondary, TextAlignment.MiddleRight);
}
