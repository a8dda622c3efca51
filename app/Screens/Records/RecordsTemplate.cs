using System.Globalization;
using System.Numerics;
using App.Records;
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
/// the script shows the tabs of the agent's type, which share the row) and one <see cref="RecordA"/> panel per kind,
/// "list1" to "list5", of which the first shows. A panel fills the window under the tabs, up to a wide content
/// width: its period line with the filter control, the table of rows under its column captions (as many rows as the
/// height holds), and the page controls at the bottom.
/// </summary>
public static class RecordsTemplate
{
    /// <summary>The height of a record row in the built-in theme.</summary>
    public static float RowHeight => UiTheme.Default.Sizes.ListRowHeight;

    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window) = kit.Page(ScreenNames.Records);
        var stack = root.GetComponent<VerticalLayoutGroup>()!;
        stack.Padding = new Padding(0, theme.Sizes.HeaderHeight, 0, 0);
        stack.Spacing = 0;
        var script = root.AddComponent<records>();
        kit.TitleBar(root, window, "销售记录", root, nameof(records.Close));

        var tabs = b.Panel(root, "btn", theme.Colors.Background).WithHeight(theme.Sizes.RowHeight).SceneObject;
        tabs.AddComponent<HorizontalLayoutGroup>();
        var group = tabs.AddComponent<ToggleGroup>();
        kit.Divider(root, "tabrule");

        foreach (var kind in RecordKind.All)
        {
            var panel = Panel(kit, root, kind);
            var toggle = b.Toggle(tabs, kind.Number.ToString(CultureInfo.InvariantCulture), kind.Caption, ToggleStyle.Tab, group).Fill(width: 1);
            toggle.Caption!.FontSize = theme.FontSizes.CompactButton;
            toggle.Caption.Color = records.CaptionColor(kind.Number == 1);
            var tab = toggle.SceneObject.AddComponent<RecordTab>();
            tab.tab = toggle;
            tab.panel = panel;
            tab.window = script;
            toggle.ValueChanged += tab.Changed;
            toggle.SetIsOnWithoutNotify(kind.Number == 1);
            panel.SetActive(kind.Number == 1);
            toggle.SceneObject.SetActive(kind.Number != 5);
        }
        RecordsExportTemplate.Add(kit, root);
        return root;
    }

    private static SceneObject Panel(ScreenKit kit, SceneObject root, RecordKind kind)
    {
        var theme = kit.Theme;
        var b = kit.B;
        var rowHeight = theme.Sizes.ListRowHeight;
        var margin = theme.Sizes.PageMargin;
        var panel = b.Column(root, "list" + kind.Number.ToString(CultureInfo.InvariantCulture), theme.Spacing.M,
            new Padding(margin, theme.Spacing.M, margin, theme.Spacing.M), fit: false)
            .Fill(height: 1).Bounded(maxWidth: theme.Sizes.WideContentWidth + 2 * margin);
        var script = panel.AddComponent<RecordA>();
        script.Type = kind.Number;
        script.wideRow = theme.Sizes.ColumnWidth * 2;

        // The filter line: as high as its button, which is lower than a full one.
        var infoHeight = theme.Sizes.ButtonHeight * 0.7f;
        kit.RowCard(panel, "info", info =>
        {
            script.infotxt = kit.Cell(info, "infotxt", "", infoHeight, theme.FontSizes.Caption, overflow: HorizontalOverflow.Shrink).Fill(width: 1);
            var filter = kit.Action(info, "shaixuan", "筛选", panel, nameof(RecordA.OpenShaixuan), variant: ButtonVariant.Secondary)
                .WithSize(theme.FontSizes.Button * 4, infoHeight);
            filter.Caption!.FontSize = theme.FontSizes.CompactButton;
            ScreenKit.Explain(filter, "按日期筛选");
        }).Bounded(maxWidth: float.PositiveInfinity).GetComponent<HorizontalLayoutGroup>()!.CrossAlignment = Alignment.Center;

        var table = b.Card(panel, "table").Fill(height: 1).SceneObject;
        table.AddComponent<VerticalLayoutGroup>().Padding = new Padding(0, 0, 0, theme.Spacing.S);
        Cells(kit, table, "columns", kind, rowHeight, theme.FontSizes.Caption, theme.Colors.TextSecondary, kind.Columns);
        kit.Divider(table);
        var list = b.VirtualList(table, "list", rowHeight).Fill(height: 1);

        // The row every line of the table is made from: its cells are its first children, a line under it.
        var row = Cells(kit, panel, "Pline", kind, rowHeight, theme.FontSizes.Small, theme.Colors.Text, new string[kind.Columns.Count]).Free();
        var line = b.Panel(row, "rule", theme.Colors.Divider).Free();
        line.Rect().StretchHorizontally(1, 0, atBottom: true, left: margin, right: margin);
        if (kind.OpensCard)
        {
            var open = row.AddComponent<Button>();
            open.Variant = ButtonVariant.Plain;
            open.CornerRadius = 0;
            open.SetClickMessage(panel, kind.Party == RecordParty.Player ? nameof(RecordA.CheckUser) : nameof(RecordA.CheckDaili), row);
            ScreenKit.Explain(open, kind.Party == RecordParty.Player ? "打开这个玩家的信息" : "打开这个代理的信息");
        }
        row.SetActive(false);
        list.RowTemplate = row;
        list.BindRow += script.BindRow;

        // the previous and next page about the page shown, then a page to jump to; in a narrow window the jump
        // folds under them
        var pager = b.Card(panel, "pager").SceneObject;
        var flow = pager.AddComponent<FlowLayoutGroup>();
        flow.Spacing = new Vector2(theme.Spacing.Xs, theme.Spacing.Xs);
        flow.Padding = new Padding(margin, theme.Spacing.S, margin, theme.Spacing.S);
        pager.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        var height = theme.Sizes.CompactButtonHeight;
        var step = theme.FontSizes.Button * 3.6f;
        script.lastbtn = kit.Action(pager, "last", "上一页", panel, nameof(RecordA.Last), variant: ButtonVariant.Secondary).WithSize(step, height);
        script.pagetxt = kit.Cell(pager, "pagetxt", "1/1", height, theme.FontSizes.Body, alignment: TextAlignment.MiddleCenter, overflow: HorizontalOverflow.Shrink).WithWidth(theme.FontSizes.Body * 3);
        script.pagetxt.SceneObject.Element().FlexibleWidth = 1;
        script.nextbtn = kit.Action(pager, "next", "下一页", panel, nameof(RecordA.Next), variant: ButtonVariant.Secondary).WithSize(step, height);
        script.jump = kit.Field(pager, "jump", "页码", 6, InputContentType.IntegerNumber).WithSize(theme.FontSizes.Field * 3.4f, height);
        var go = kit.Action(pager, "go", "跳转", panel, nameof(RecordA.Jump), variant: ButtonVariant.Secondary).WithSize(theme.Sizes.ShortButtonWidth, height);
        go.Caption!.FontSize = theme.FontSizes.Small;
        script.jump.DefaultButton = go;
        foreach (var paging in new[] { script.lastbtn, script.nextbtn })
        {
            paging.Caption!.FontSize = theme.FontSizes.CompactButton;
            paging.Interactable = false;    // usable once an answer says there is a page that way
        }

        ScreenKit.Explain(script.lastbtn, "上一页（PageUp）");
        ScreenKit.Explain(script.nextbtn, "下一页（PageDown）");
        ScreenKit.Explain(go, "跳到输入的页码（在页码框按 Enter 也可）");

        script.Pline = row;
        script.layout = list.SceneObject.GetComponent<ScrollView>()!.Content!.SceneObject;
        script.list = list;
        return panel;
    }

    // The time takes the most room, the name (if the kind names anyone) the next, the figure the least; a row that
    // opens a card ends in a "›".
    private static SceneObject Cells(ScreenKit kit, SceneObject parent, string name, RecordKind kind, float height, float size, Color color, IReadOnlyList<string?> texts)
    {
        var theme = kit.Theme;
        return kit.Row(parent, name, row =>
        {
            row.WithHeight(height);
            float[] shares = texts.Count == 2 ? [3, 2] : [3, 5, 2];
            for (var i = 0; i < texts.Count; i++)
            {
                var alignment = i == texts.Count - 1 ? TextAlignment.MiddleRight : TextAlignment.MiddleLeft;
                // The time and the figure shrink to their cells, so that a narrow window still shows them whole;
                // names are cut.
                var overflow = i == 0 || i == texts.Count - 1 ? HorizontalOverflow.Shrink : HorizontalOverflow.Ellipsis;
                kit.Cell(row, "c" + i.ToString(CultureInfo.InvariantCulture), texts[i] ?? string.Empty, height, size, color, alignment, overflow).Fill(width: shares[i]);
            }
            var more = kit.Cell(row, "more", kind.OpensCard && texts[0] is null ? "›" : string.Empty, height, theme.FontSizes.Body, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
            more.WithWidth(theme.FontSizes.Body);
        }, spacing: theme.Spacing.S, padding: new Padding(theme.Sizes.PageMargin, 0, theme.Sizes.PageMargin, 0));
    }
}
