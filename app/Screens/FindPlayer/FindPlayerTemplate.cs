using System.Numerics;
using App.Widgets;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The template "findplayer": the player's avatar, scrolling nickname, ID and balance; the sale card; the deduction
/// card and the purchase list (both hidden until the agent's type allows them), the cards scrolling where the window is shorter than they are, the list beside the others in a wide window.
/// </summary>
public static class FindPlayerTemplate
{
    /// <summary>How many purchases the list shows at a time.</summary>
    public const int PurchaseRows = 6;

    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window, content) = kit.ScrollPage(ScreenNames.FindPlayer, columns: 2);
        var script = root.AddComponent<findplayer>();
        kit.TitleBar(root, window, "玩家信息", root, nameof(findplayer.Close));
        var avatar = theme.FontSizes.Figure * 3;

        kit.RowCard(content, "profile", profile =>
        {
            var frame = b.Panel(profile, "avatar", theme.Colors.Divider, theme.Radii.Image).WithSize(avatar, avatar);
            var picture = b.Image(frame.SceneObject, "picture", null, theme.Radii.Image);
            // Sized on its own, not only by the layout: the picture is asked for at this size before the card's first layout.
            picture.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(avatar, avatar));
            picture.Color = Color.Transparent;
            script.head = frame.SceneObject.AddComponent<Head>();
            script.head.head = picture;
            b.Column(profile, "about", theme.Spacing.S, body: about =>
            {
                script.nick = Nick(kit, about);
                kit.Row(about, "idline", line =>
                {
                    script.id = kit.Cell(line, "id", "", theme.FontSizes.Small * 1.6f, color: theme.Colors.TextSecondary, overflow: HorizontalOverflow.Shrink).Fill(width: 1);
                    kit.CopyControl(line, "copy", root, nameof(findplayer.CopyId));
                });
                script.left = kit.Cell(about, "left", "", theme.Sizes.ValueLineHeight, theme.FontSizes.Body, theme.Colors.Orange, overflow: HorizontalOverflow.Shrink);
            }).Fill(width: 1);
        });

        script.num = kit.AmountRow(content, "sell", "num", "充卡数量", "充卡", root, nameof(findplayer.Charge), ButtonVariant.Primary);
        script.kounum = kit.AmountRow(content, "adminkouka", "kounum", "扣卡数量", "扣卡", root, nameof(findplayer.Kou), ButtonVariant.Secondary);
        script.adminkouka = script.kounum.SceneObject.Parent;
        script.adminkouka!.SetActive(false);

        // The purchases: a list of a fixed number of rows that scrolls in its card.
        script.adminRecords = kit.Card(content, "adminRecords", list =>
        {
            kit.Text(list, "title", "购卡记录");
            Columns(kit, list, "columns", theme.FontSizes.Caption, theme.Colors.TextSecondary, "时间", "代理", "房卡");
            kit.Divider(list);
            var rowHeight = theme.Sizes.CompactRowHeight;
            var rows = b.VirtualList(list, "list", rowHeight, 0, new Padding(0, theme.Spacing.Xs, 0, theme.Spacing.S)).WithHeight(rowHeight * PurchaseRows);
            // The row every purchase is shown in, its three cells in its first child; the list fills copies of it.
            script.recordOne = b.Column(list, "recordOne", body: row => Columns(kit, row, "cells", theme.FontSizes.Small, theme.Colors.Text, "", "", "")).Free();
            script.recordOne.SetActive(false);
            rows.RowTemplate = script.recordOne;
            rows.BindRow += script.BindRow;
            script.recordslayout = rows.SceneObject.GetComponent<ScrollView>()!.Content!.SceneObject;
            script.list = rows;
        });
        script.adminRecords.SetActive(false);
        return root;
    }

    /// <summary>The scrolling name: a clipped window, as high as a header line, whose first child is a label as wide as its text.</summary>
    public static NickName Nick(ScreenKit kit, SceneObject parent)
    {
        var theme = kit.Theme;
        var window = kit.B.Node(parent, "nick").WithHeight(theme.FontSizes.Header * 1.6f);
        window.AddComponent<Mask>().Enabled = false;
        var widget = window.AddComponent<NickName>();
        var label = kit.B.Text(window, "name", "", theme.FontSizes.Header, theme.Colors.Text, TextAlignment.MiddleLeft);
        // One line however the name is written, scrolled when it is wider than the window.
        label.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        label.Rect().Anchor(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        label.Rect().SizeDelta = Vector2.Zero;
        label.FitWidth();
        return widget;
    }

    /// <summary>Three cells across a row: time, account, cards.</summary>
    internal static void Columns(ScreenKit kit, SceneObject parent, string name, float size, Color color, string a, string b, string c)
    {
        var height = kit.Theme.Sizes.CompactRowHeight;
        kit.Row(parent, name, row =>
        {
            kit.Cell(row, "a", a, height, size, color).Fill(width: 5);
            kit.Cell(row, "b", b, height, size, color).Fill(width: 3);
            kit.Cell(row, "c", c, height, size, color, TextAlignment.MiddleRight, HorizontalOverflow.Shrink).Fill(width: 2);
        });
    }
}
