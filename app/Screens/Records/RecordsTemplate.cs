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
/// The template "records": the title bar, the row of tabs "btn/1" to "btn/5" (the kinds 1 to 4 shown, 5 hidden;
/// the script shows the tabs of the agent's type) and one <see cref="RecordA"/> panel per kind, "list1" to "list5",
/// of which the first shows. A panel holds its period line with the filter control, the table of rows under its
/// column captions, and the page controls at the bottom.
/// </summary>
public static class RecordsTemplate
{
    /// <summary>The record kinds in order: their tab caption and the captions of their columns.</summary>
    public static readonly IReadOnlyList<(int Kind, string Caption, string[] Columns)> Kinds =
    [
        (1, "进卡记录", ["时间", "房卡"]),
        (2, "售卡记录", ["时间", "玩家", "房卡"]),
        (3, "上级扣卡", ["时间", "上级", "房卡"]),
        (4, "返现记录", ["时间", "金额"]),
        (5, "代理转卡", ["时间", "代理", "房卡"]),
    ];

    public const float TabHeight = 80;
    public const float RowHeight = 60;

    private const float Inner = ScreenKit.CardWidth - 2 * ScreenKit.Margin;

    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window) = kit.Page("records");
        var script = root.AddComponent<records>();
        kit.TitleBar(root, window, "销售记录", root, nameof(records.Close));

        var tabs = b.Panel(root, "btn", theme.Colors.Background);
        tabs.Rect().StretchHorizontally(TabHeight, theme.Sizes.HeaderHeight);
        var grid = tabs.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Columns = 4;
        grid.CellSize = new Vector2(ScreenKit.PageWidth / 4, TabHeight);
        var group = tabs.SceneObject.AddComponent<ToggleGroup>();
        var rule = b.Panel(root, "tabrule", theme.Colors.Divider);
        rule.Rect().StretchHorizontally(1, theme.Sizes.HeaderHeight + TabHeight);

        var top = theme.Sizes.HeaderHeight + TabHeight + 16;
        foreach (var (kind, caption, columns) in Kinds)
        {
            var panel = Panel(kit, root, kind, columns, top);
            var toggle = b.Toggle(tabs.SceneObject, kind.ToString(System.Globalization.CultureInfo.InvariantCulture), caption, ToggleStyle.Tab, group);
            toggle.Caption!.FontSize = theme.FontSizes.Small + 2;
            toggle.Caption.Color = records.CaptionColor(kind == 1);
            var tab = toggle.SceneObject.AddComponent<RecordTab>();
            tab.tab = toggle;
            tab.panel = panel;
            tab.window = script;
            toggle.ValueChanged += tab.Changed;
            toggle.SetIsOnWithoutNotify(kind == 1);
            panel.SetActive(kind == 1);
            toggle.SceneObject.SetActive(kind != 5);
        }
        RecordsExportTemplate.Add(kit, root);
        return root;
    }

    private static SceneObject Panel(ScreenKit kit, SceneObject root, int kind, string[] columns, float top)
    {
        var theme = kit.Theme;
        var b = kit.B;
        var panel = b.Node(root, "list" + kind);
        panel.Rect().Stretch(0, top, 0, 0);
        var script = panel.AddComponent<RecordA>();
        script.Type = kind;

        var info = kit.CardAt(panel, "info", 0, 76).SceneObject;
        var infotxt = kit.TextAt(info, "infotxt", "", ScreenKit.Margin, 0, Inner - 120, 76, theme.FontSizes.Small - 2, theme.Colors.Text);
        infotxt.HorizontalOverflow = HorizontalOverflow.Shrink;
        var filter = kit.ButtonAt(info, "shaixuan", "筛选", ScreenKit.Margin + Inner - 108, 12, 108, 52, panel, nameof(RecordA.OpenShaixuan), null, ButtonVariant.Secondary);
        filter.Caption!.FontSize = theme.FontSizes.Small + 2;

        var table = b.Card(panel, "table");
        table.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0));
        table.Rect().AnchoredPosition = new Vector2(0, 92);
        table.Rect().SizeDelta = new Vector2(ScreenKit.CardWidth, -92 - 112);
        var captions = b.Node(table.SceneObject, "columns");
        ScreenKit.At(captions.Rect(), 0, 0, ScreenKit.CardWidth, 52);
        Cells(kit, captions, columns.Length, theme.FontSizes.Small - 2, theme.Colors.TextSecondary, columns);
        kit.Divider(table.SceneObject, 52, 0);
        var list = b.VirtualList(table.SceneObject, "list", RowHeight);
        list.Rect().Stretch(0, 53, 0, 8);

        var row = b.Node(panel, "Pline");
        row.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(ScreenKit.CardWidth, RowHeight));
        Cells(kit, row, columns.Length, theme.FontSizes.Small, theme.Colors.Text, new string[columns.Length]);
        var line = b.Panel(row, "rule", theme.Colors.Divider);
        line.Rect().StretchHorizontally(1, 0, atBottom: true, left: ScreenKit.Margin, right: ScreenKit.Margin);
        if (kind is 2 or 3 or 5)
        {
            var open = row.AddComponent<Button>();
            open.Variant = ButtonVariant.Plain;
            open.CornerRadius = 0;
            open.SetClickMessage(panel, kind == 2 ? nameof(RecordA.CheckUser) : nameof(RecordA.CheckDaili), row);
            ScreenKit.Explain(open, kind == 2 ? "打开这个玩家的信息" : "打开这个代理的信息");
            var more = kit.TextAt(row, "more", "›", ScreenKit.CardWidth - ScreenKit.Margin - 4, 0, 16, RowHeight, theme.FontSizes.Body, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
            more.Wrap = false;
        }
        row.SetActive(false);
        list.RowTemplate = row;
        list.BindRow += script.BindRow;

        var pager = kit.CardFromBottom(panel, "pager", 16, 80).SceneObject;
        // the previous and next page at the ends, between them the page shown and a page to jump to
        const float step = 108, jumpWidth = 80, goWidth = 72, gap = 4;
        var last = kit.ButtonAt(pager, "last", "上一页", ScreenKit.Margin, 10, step, 60, panel, nameof(RecordA.Last), null, ButtonVariant.Secondary);
        var middle = Inner - 2 * step - jumpWidth - goWidth - 4 * gap;
        var pagetxt = kit.TextAt(pager, "pagetxt", "1/1", ScreenKit.Margin + step + gap, 0, middle, 80, theme.FontSizes.Body, theme.Colors.Text, TextAlignment.MiddleCenter);
        pagetxt.HorizontalOverflow = HorizontalOverflow.Shrink;
        var jump = b.InputField(pager, "jump", "页码", InputContentType.IntegerNumber);
        ScreenKit.At(jump, ScreenKit.Margin + step + middle + 2 * gap, 10, jumpWidth, 60);
        jump.CharacterLimit = 6;
        var go = kit.ButtonAt(pager, "go", "跳转", ScreenKit.Margin + step + middle + jumpWidth + 3 * gap, 10, goWidth, 60, panel, nameof(RecordA.Jump), null, ButtonVariant.Secondary);
        go.Caption!.FontSize = theme.FontSizes.Small;
        jump.DefaultButton = go;
        var next = kit.ButtonAt(pager, "next", "下一页", ScreenKit.Margin + Inner - step, 10, step, 60, panel, nameof(RecordA.Next), null, ButtonVariant.Secondary);
        foreach (var paging in new[] { last, next })
        {
            paging.Caption!.FontSize = theme.FontSizes.Small + 2;
            paging.Interactable = false;    // usable once an answer says there is a page that way
        }

        ScreenKit.Explain(last, "上一页（PageUp）");
        ScreenKit.Explain(next, "下一页（PageDown）");
        ScreenKit.Explain(go, "跳到输入的页码（在页码框按 Enter 也可）");
        ScreenKit.Explain(filter, "按日期筛选");

        script.Pline = row;
        script.layout = list.SceneObject.GetComponent<ScrollView>()!.Content!.SceneObject;
        script.list = list;
        script.infotxt = infotxt;
        script.pagetxt = pagetxt;
        script.lastbtn = last;
        script.nextbtn = next;
        script.jump = jump;
        return panel;
    }

    // Two columns: the time and the figure; three: the time, the name and the figure.
    private static void Cells(ScreenKit kit, SceneObject row, int count, float size, Color color, string[] texts)
    {
        const float x = ScreenKit.Margin;
        var height = row.Rect().SizeDelta.Y;
        (float At, float Width, TextAlignment Align)[] cells = count == 2
            ? [(x, Inner * 0.6f, TextAlignment.MiddleLeft), (x + Inner * 0.6f, Inner * 0.4f - 24, TextAlignment.MiddleRight)]
            : [(x, Inner * 0.3f, TextAlignment.MiddleLeft), (x + Inner * 0.3f, Inner * 0.5f, TextAlignment.MiddleLeft), (x + Inner * 0.8f, Inner * 0.2f - 24, TextAlignment.MiddleRight)];
        for (var i = 0; i < cells.Length; i++)
        {
            var label = kit.TextAt(row, "c" + i, texts[i] ?? string.Empty, cells[i].At, 0, cells[i].Width, height, size, color, cells[i].Align);
            // The last column is the figure, which shrinks to its cell; names and times are cut.
            label.HorizontalOverflow = i == cells.Length - 1 ? HorizontalOverflow.Shrink : HorizontalOverflow.Ellipsis;
        }
    }
}
