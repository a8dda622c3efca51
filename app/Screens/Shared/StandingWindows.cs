using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The templates of the two read-only standing windows: cashback "fanxianguanli" and commission "tichengguanli".</summary>
public static class StandingWindows
{
    private const float Inner = ScreenKit.CardWidth - 2 * ScreenKit.Margin;

    public static SceneObject Cashback(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var (root, window) = kit.Page("fanxianguanli");
        var script = root.AddComponent<fanxianguanli>();
        kit.TitleBar(root, window, "返现管理", root, nameof(fanxianguanli.close));
        var card = kit.CardAt(root, "standing", 132, 300).SceneObject;
        script.t1 = Line(kit, card, "t1", "正在查询返现…", 20, 72);
        kit.Divider(card, 100);
        script.t2 = Line(kit, card, "t2", "", 112, 52);
        script.t3 = Line(kit, card, "t3", "", 172, 52);
        kit.Divider(card, 232);
        script.contact = Line(kit, card, "contact", "", 240, 48);
        script.contact.FontSize = theme.FontSizes.Small;
        script.contact.Color = theme.Colors.TextSecondary;
        return root;
    }

    public static SceneObject Commission(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window) = kit.Page("tichengguanli");
        var script = root.AddComponent<tichengguanli>();
        kit.TitleBar(root, window, "提成管理", root, nameof(tichengguanli.Close));
        var card = kit.CardAt(root, "standing", 132, 160).SceneObject;
        script.t1 = Line(kit, card, "t1", "正在查询提成…", 20, 64);
        kit.Divider(card, 92);
        script.t2 = Line(kit, card, "t2", "", 100, 48);

        var list = b.Card(root, "entries");
        list.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0));
        list.Rect().AnchoredPosition = new Vector2(0, 306);
        list.Rect().SizeDelta = new Vector2(ScreenKit.CardWidth, -306 - 20);
        var entries = list.SceneObject;
        kit.TextAt(entries, "title", "推荐的代理", ScreenKit.Margin, 10, Inner, 40, theme.FontSizes.Body).Wrap = false;
        var columns = b.Node(entries, "columns");
        ScreenKit.At(columns.Rect(), ScreenKit.Margin, 52, Inner, 36);
        kit.TextAt(columns, "account", "账号", 0, 0, Inner * 0.5f, 36, theme.FontSizes.Small - 2, theme.Colors.TextSecondary).Wrap = false;
        kit.TextAt(columns, "time", "加入时间", Inner * 0.5f, 0, Inner * 0.5f, 36, theme.FontSizes.Small - 2, theme.Colors.TextSecondary, TextAlignment.MiddleRight).Wrap = false;
        kit.Divider(entries, 88);
        var view = b.ScrollView(entries, "list", 0, new Padding(0, 4, 0, 8));
        view.Rect().Stretch(0, 92, 0, 8);
        var line = b.Node(view.Content!.SceneObject, "line");
        line.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(ScreenKit.CardWidth, 44));
        kit.TextAt(line, "account", "", ScreenKit.Margin, 2, Inner * 0.5f, 40, theme.FontSizes.Small, theme.Colors.Text).Wrap = false;
        kit.TextAt(line, "time", "", ScreenKit.Margin + Inner * 0.4f, 2, Inner * 0.6f, 40, theme.FontSizes.Small, theme.Colors.Text, TextAlignment.MiddleRight).Wrap = false;
        line.SetActive(false);
        script.line = line;
        script.layout = view.Content.SceneObject;
        return root;
    }

    private static Label Line(ScreenKit kit, SceneObject card, string name, string text, float y, float height)
    {
        var label = kit.TextAt(card, name, text, ScreenKit.Margin, y, Inner, height, kit.Theme.FontSizes.Body, kit.Theme.Colors.Text);
        label.Wrap = true;
        return label;
    }
}
