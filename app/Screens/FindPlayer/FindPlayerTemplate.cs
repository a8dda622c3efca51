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
/// card and the purchase list (both hidden until the agent's type allows them).
/// </summary>
public static class FindPlayerTemplate
{
    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window) = kit.Page("findplayer");
        var script = root.AddComponent<findplayer>();
        kit.TitleBar(root, window, "玩家信息", root, nameof(findplayer.Close));
        const float inner = ScreenKit.CardWidth - 2 * ScreenKit.Margin;

        var profile = kit.CardAt(root, "profile", 112, 170).SceneObject;
        var frame = b.Panel(profile, "avatar", theme.Colors.Divider, theme.Radii.Image);
        ScreenKit.At(frame, ScreenKit.Margin, 25, 120, 120);
        var picture = b.Image(frame.SceneObject, "picture", null, theme.Radii.Image);
        picture.Color = Color.Transparent;
        var head = frame.SceneObject.AddComponent<Head>();
        head.head = picture;
        var nick = Nick(b, profile, theme, ScreenKit.Margin + 140, 24, inner - 140, 48);
        var idLabel = kit.TextAt(profile, "id", "", ScreenKit.Margin + 140, 78, inner - 230, 32, theme.FontSizes.Small, theme.Colors.TextSecondary);
        idLabel.HorizontalOverflow = HorizontalOverflow.Shrink;
        CopyControl(kit, profile, "copy", ScreenKit.Margin + inner - 84, 74, root, nameof(findplayer.CopyId));
        var left = kit.TextAt(profile, "left", "", ScreenKit.Margin + 140, 112, inner - 140, 40, theme.FontSizes.Body, theme.Colors.Orange);
        left.HorizontalOverflow = HorizontalOverflow.Shrink;

        var sell = kit.CardAt(root, "sell", 296, 112).SceneObject;
        var num = AmountRow(kit, sell, "num", "充卡数量", "充卡", root, nameof(findplayer.Charge), ButtonVariant.Primary);

        var kou = kit.CardAt(root, "adminkouka", 422, 112).SceneObject;
        var kounum = AmountRow(kit, kou, "kounum", "扣卡数量", "扣卡", root, nameof(findplayer.Kou), ButtonVariant.Secondary);
        kou.SetActive(false);

        var records = b.Card(root, "adminRecords");
        records.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0));
        records.Rect().AnchoredPosition = new Vector2(0, 548);
        records.Rect().SizeDelta = new Vector2(ScreenKit.CardWidth, -548 - 20);
        var list = records.SceneObject;
        kit.TextAt(list, "title", "购卡记录", ScreenKit.Margin, 10, inner, 40, theme.FontSizes.Body, theme.Colors.Text).Wrap = false;
        Columns(kit, list, "columns", 52, theme.FontSizes.Small - 2, theme.Colors.TextSecondary, "时间", "代理", "房卡");
        kit.Divider(list, 88);
        var rows = b.VirtualList(list, "list", 44, 0, new Padding(0, 4, 0, 8));
        rows.Rect().Stretch(0, 92, 0, 8);
        var rowModel = b.Node(list, "recordOne");
        rowModel.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(ScreenKit.CardWidth, 44));
        Columns(kit, rowModel, "cells", 0, theme.FontSizes.Small, theme.Colors.Text, "", "", "");
        rowModel.SetActive(false);
        rows.RowTemplate = rowModel;
        rows.BindRow += script.BindRow;
        list.SetActive(false);

        script.num = num;
        script.kounum = kounum;
        script.head = head;
        script.nick = nick;
        script.id = idLabel;
        script.left = left;
        script.adminkouka = kou;
        script.adminRecords = list;
        script.recordOne = rowModel;
        script.recordslayout = rows.SceneObject.GetComponent<ScrollView>()!.Content!.SceneObject;
        script.list = rows;
        return root;
    }

    /// <summary>The scrolling name: a clipped window whose first child is a label as wide as its text.</summary>
    public static NickName Nick(UiBuilder b, SceneObject parent, UiTheme theme, float x, float y, float width, float height)
    {
        var window = b.Node(parent, "nick");
        ScreenKit.At(window.Rect(), x, y, width, height);
        window.AddComponent<Mask>().Enabled = false;
        var widget = window.AddComponent<NickName>();
        var label = b.Text(window, "name", "", theme.FontSizes.Header, theme.Colors.Text, TextAlignment.MiddleLeft);
        // One line however the name is written, scrolled when it is wider than the window.
        label.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        label.Rect().Anchor(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        label.Rect().SizeDelta = new Vector2(width, 0);
        label.SceneObject.AddComponent<ContentSizeFitter>().Horizontal = FitMode.PreferredSize;
        return widget;
    }

    /// <summary>A small "复制" control that sends <paramref name="method"/> to <paramref name="target"/>.</summary>
    internal static void CopyControl(ScreenKit kit, SceneObject parent, string name, float x, float y, SceneObject target, string method)
    {
        var copy = kit.ButtonAt(parent, name, "复制", x, y, 84, 40, target, method, null, ButtonVariant.Secondary);
        ScreenKit.Explain(copy, "复制到剪贴板");
        copy.Caption!.FontSize = kit.Theme.FontSizes.Small - 2;
    }

    /// <summary>A caption, a whole-number field and a button that sends <paramref name="method"/> to <paramref name="target"/>.</summary>
    internal static InputField AmountRow(ScreenKit kit, SceneObject card, string name, string placeholder, string caption,
        SceneObject target, string method, ButtonVariant variant, float y = 20)
    {
        const float inner = ScreenKit.CardWidth - 2 * ScreenKit.Margin;
        var field = kit.B.InputField(card, name, placeholder, InputContentType.IntegerNumber);
        ScreenKit.At(field, ScreenKit.Margin, y, inner - 150, kit.Theme.Sizes.FieldHeight);
        field.CharacterLimit = 11;
        // Enter in the field presses its own button: a card holds several such rows
        field.DefaultButton = kit.ButtonAt(card, name + "btn", caption, ScreenKit.Margin + inner - 136, y, 136, kit.Theme.Sizes.FieldHeight, target, method, null, variant);
        return field;
    }

    /// <summary>Three labels across a row: time, account, cards.</summary>
    internal static void Columns(ScreenKit kit, SceneObject parent, string name, float y, float size, Color color, string a, string b, string c)
    {
        var row = kit.B.Node(parent, name);
        ScreenKit.At(row.Rect(), ScreenKit.Margin, y, ScreenKit.CardWidth - 2 * ScreenKit.Margin, 40);
        const float width = ScreenKit.CardWidth - 2 * ScreenKit.Margin;
        kit.TextAt(row, "a", a, 0, 0, width * 0.5f, 40, size, color).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        kit.TextAt(row, "b", b, width * 0.5f, 0, width * 0.3f, 40, size, color).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        kit.TextAt(row, "c", c, width * 0.8f, 0, width * 0.2f, 40, size, color, TextAlignment.MiddleRight).HorizontalOverflow = HorizontalOverflow.Shrink;
    }
}
