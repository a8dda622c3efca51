using Platform.Engine.Scenes;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.Graphics;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The template "shaixuan": a dimmed backdrop (child 0), the filter card with the start and end dates, their
/// confirm and close controls (child 1), and the picker card (child 2, hidden) with a row each for the year, the
/// month and the day, an up and a down arrow beside each value, and its own confirm control. Escape closes the filter.
/// </summary>
public static class ShaixuanTemplate
{
    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var (root, window) = kit.Overlay(ScreenNames.Filter, layered: true);
        var script = root.AddComponent<shaixuan>();
        var padding = Padding.All(theme.Spacing.L);

        var panel = kit.Card(root, "panel", panel =>
        {
            kit.Heading(panel, window, "筛选时间", root, nameof(shaixuan.Close));
            ScreenKit.Explain(window.CloseButton!, "关闭筛选");
            script.start = DateRow(kit, panel, "start", "开始日期", root, true);
            script.end = DateRow(kit, panel, "end", "结束日期", root, false);
            window.DefaultButton = kit.Action(panel, "confirm", "确定", root, nameof(shaixuan.Confirm));
        }, spacing: theme.Spacing.S, padding: padding);
        panel.GetComponent<Image>()!.CornerRadius = theme.Radii.Window;

        var labels = new Label[3];
        UiWindow pickerWindow = null!;
        var picker = kit.Card(root, "picker", box =>
        {
            // A window of its own while it shows: it takes Tab, Enter sets the date, Escape cancels it before the filter.
            pickerWindow = box.AddComponent<UiWindow>();
            kit.Text(box, "title", "选择日期", theme.FontSizes.Header, theme.Colors.Text, TextAlignment.MiddleCenter);
            var parts = new[] { ("year", "年", nameof(shaixuan.Year)), ("month", "月", nameof(shaixuan.Month)), ("day", "日", nameof(shaixuan.Day)) };
            for (var i = 0; i < parts.Length; i++)
            {
                var (name, unit, method) = parts[i];
                var index = i;
                kit.Row(box, name, part =>
                {
                    var arrow = new System.Numerics.Vector2(theme.Sizes.ButtonHeight * 1.2f, theme.Sizes.CompactButtonHeight);
                    var stepper = part.AddComponent<Stepper>();
                    stepper.Up = kit.Action(part, "up", "▲", root, method, true, ButtonVariant.Secondary).WithSize(arrow.X, arrow.Y);
                    pickerWindow.InitialFocus ??= stepper;
                    ScreenKit.Explain(stepper.Up, "加一" + unit + "（↑ 或滚轮）");
                    labels[index] = kit.Cell(part, "value", "", theme.Sizes.FigureLineHeight, theme.FontSizes.Figure, theme.Colors.Text, TextAlignment.MiddleRight).Fill(width: 1);
                    kit.Cell(part, "unit", unit, theme.Sizes.FigureLineHeight, theme.FontSizes.Small, theme.Colors.TextSecondary).WithWidth(theme.FontSizes.Small * 2);
                    stepper.Down = kit.Action(part, "down", "▼", root, method, false, ButtonVariant.Secondary).WithSize(arrow.X, arrow.Y);
                    ScreenKit.Explain(stepper.Down, "减一" + unit + "（↓ 或滚轮）");
                }, spacing: theme.Spacing.M);
            }
            kit.Row(box, "answers", answers =>
            {
                pickerWindow.CloseButton = kit.Action(answers, "cancel", "取消", root, nameof(shaixuan.CancelSet), variant: ButtonVariant.Secondary).Fill(width: 1);
                pickerWindow.DefaultButton = kit.Action(answers, "settime", "确定", root, nameof(shaixuan.SetTime)).Fill(width: 1);
            }, spacing: theme.Spacing.M);
        }, spacing: theme.Spacing.M, padding: padding);
        picker.GetComponent<Image>()!.CornerRadius = theme.Radii.Window;
        picker.SetActive(false);

        script.time = labels;
        return root;
    }

    // A caption above the date, which is a control that opens the picker on it.
    private static Label DateRow(ScreenKit kit, SceneObject panel, string name, string caption, SceneObject root, bool isStart)
    {
        var theme = kit.Theme;
        kit.Caption(panel, name + "caption", caption);
        var date = kit.Action(panel, name, "", root, nameof(shaixuan.OpenSet), isStart, ButtonVariant.Secondary).WithHeight(theme.Sizes.FieldHeight);
        date.Caption!.FontSize = theme.FontSizes.Body;
        return date.Caption;
    }
}
