using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Theme;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The template "tichengguanli": the read-only commission standing, and below it the list of the agents that this
/// agent recommended, which fills the rest of the window.
/// </summary>
public static class CommissionTemplate
{
    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window) = kit.Page(ScreenNames.Commission);
        var script = root.AddComponent<tichengguanli>();
        kit.TitleBar(root, window, "提成管理", root, nameof(tichengguanli.Close));
        kit.Card(root, "standing", card =>
        {
            script.t1 = kit.Text(card, "t1", "正在查询提成…");
            kit.Divider(card);
            script.t2 = kit.Text(card, "t2", "");
        }, spacing: theme.Spacing.M);
        kit.FillCard(root, "entries", entries =>
        {
            kit.Text(entries, "title", "推荐的代理");
            kit.Row(entries, "columns", columns =>
            {
                kit.Cell(columns, "account", "账号", theme.Sizes.CompactRowHeight, color: theme.Colors.TextSecondary).Fill(width: 1);
                kit.Cell(columns, "time", "加入时间", theme.Sizes.CompactRowHeight, color: theme.Colors.TextSecondary, alignment: TextAlignment.MiddleRight).Fill(width: 1);
            });
            kit.Divider(entries);
            var rowHeight = theme.Sizes.CompactRowHeight;
            var rows = b.VirtualList(entries, "list", rowHeight + theme.Spacing.Xs, 0, new Padding(0, theme.Spacing.Xs, 0, theme.Spacing.S)).Fill(height: 1);
            // The row every recommended agent is shown in: the list fills copies of it for the lines in view.
            script.line = kit.Row(entries, "line", line =>
            {
                kit.Cell(line, "account", "", rowHeight).Fill(width: 1);
                kit.Cell(line, "time", "", rowHeight, alignment: TextAlignment.MiddleRight).Fill(width: 1);
            }).Free();
            script.line.SetActive(false);
            rows.RowTemplate = script.line;
            rows.BindRow += script.BindRow;
            script.layout = rows.SceneObject.GetComponent<ScrollView>()!.Content!.SceneObject;
            script.list = rows;
        });
        return root;
    }
}
