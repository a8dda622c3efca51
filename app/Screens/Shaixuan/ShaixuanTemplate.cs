using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The template "shaixuan": a dimmed backdrop (child 0), the filter card with the start and end dates, their
/// confirm and close controls (child 1), and the picker card (child 2, hidden) with an up and a down arrow over
/// and under each of the year, the month and the day, and its own confirm control. Escape closes the filter.
/// </summary>
public static class ShaixuanTemplate
{
    public const float CardWidth = 460;

    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var root = new SceneObject("shaixuan");
        root.AddComponent<RectTransform>().Stretch();
        var window = root.AddComponent<UiWindow>();
        var script = root.AddComponent<shaixuan>();
        b.Panel(root, "backdrop", theme.Colors.Overlay).Rect().Stretch();

        var card = b.Card(root, "panel");
        card.CornerRadius = theme.Radii.Window;
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 400));
        var panel = card.SceneObject;
        kit.TextAt(panel, "title", "筛选时间", 0, 16, CardWidth, 56, theme.FontSizes.Header, theme.Colors.Text, TextAlignment.MiddleCenter).Wrap = false;
        var close = kit.ButtonAt(panel, "close", "×", CardWidth - 80, 8, 72, 72, root, nameof(shaixuan.Close), null, ButtonVariant.Plain);
        close.Caption!.FontSize = theme.FontSizes.Title;
        window.CloseButton = close;
        var start = DateRow(kit, panel, "start", "开始日期", 96, root, true);
        var end = DateRow(kit, panel, "end", "结束日期", 188, root, false);
        window.DefaultButton = kit.ButtonAt(panel, "confirm", "确定", 28, 296, CardWidth - 56, theme.Sizes.ButtonHeight, root, nameof(shaixuan.Confirm));
        ScreenKit.Explain(close, "关闭筛选");

        var picker = b.Card(root, "picker");
        picker.CornerRadius = theme.Radii.Window;
        picker.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 420));
        var box = picker.SceneObject;
        // A window of its own while it shows: it takes Tab, Enter sets the date, Escape cancels it before the filter.
        var pickerWindow = box.AddComponent<UiWindow>();
        kit.TextAt(box, "title", "选择日期", 0, 16, CardWidth, 56, theme.FontSizes.Header, theme.Colors.Text, TextAlignment.MiddleCenter).Wrap = false;
        var labels = new Label[3];
        var parts = new[] { ("year", "年", nameof(shaixuan.Year)), ("month", "月", nameof(shaixuan.Month)), ("day", "日", nameof(shaixuan.Day)) };
        const float column = (CardWidth - 56) / 3;
        for (var i = 0; i < parts.Length; i++)
        {
            var (name, unit, method) = parts[i];
            var x = 28 + i * column;
            var part = b.Node(box, name);
            ScreenKit.At(part.Rect(), x, 80, column, 232);
            var stepper = part.AddComponent<Stepper>();
            stepper.Up = kit.ButtonAt(part, "up", "▲", 16, 0, column - 32, 64, root, method, true, ButtonVariant.Secondary);
            pickerWindow.InitialFocus ??= stepper;
            labels[i] = kit.TextAt(part, "value", "", 0, 68, column - 28, 96, theme.FontSizes.Figure, theme.Colors.Text, TextAlignment.MiddleCenter);
            labels[i].Wrap = false;
            kit.TextAt(part, "unit", unit, column - 32, 68, 28, 96, theme.FontSizes.Small, theme.Colors.TextSecondary).Wrap = false;
            stepper.Down = kit.ButtonAt(part, "down", "▼", 16, 168, column - 32, 64, root, method, false, ButtonVariant.Secondary);
            ScreenKit.Explain(stepper.Up, "加一" + unit + "（↑ 或滚轮）");
            ScreenKit.Explain(stepper.Down, "减一" + unit + "（↓ 或滚轮）");
        }
        const float half = (CardWidth - 56 - 12) / 2;
        pickerWindow.CloseButton = kit.ButtonAt(box, "cancel", "取消", 28, 326, half, theme.Sizes.ButtonHeight, root, nameof(shaixuan.CancelSet), null, ButtonVariant.Secondary);
        pickerWindow.DefaultButton = kit.ButtonAt(box, "settime", "确定", 28 + half + 12, 326, half, theme.Sizes.ButtonHeight, root, nameof(shaixuan.SetTime));
        box.SetActive(false);

        script.time = labels;
        script.start = start;
        script.end = end;
        return root;
    }

    // A caption and the date as a control that opens the picker on it.
    private static Label DateRow(ScreenKit kit, SceneObject panel, string name, string caption, float y, SceneObject root, bool isStart)
    {
        var theme = kit.Theme;
        kit.TextAt(panel, name + "caption", caption, 28, y, 130, 72, theme.FontSizes.Body, theme.Colors.TextSecondary).Wrap = false;
        var date = kit.ButtonAt(panel, name, "", 164, y, CardWidth - 192, 72, root, nameof(shaixuan.OpenSet), isStart, ButtonVariant.Secondary);
        date.Caption!.FontSize = theme.FontSizes.Body;
        return date.Caption;
    }
}
