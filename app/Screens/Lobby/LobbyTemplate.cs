using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;

namespace App.Screens;

/// <summary>
/// The template "lobby": the agent's account and figures, the notice, the operating figures (type 1), the search
/// card and the controls of the other screens, stacked in a scroll view under the title bar, and the connection
/// line at the bottom.
/// </summary>
public static class LobbyTemplate
{
    /// <summary>The controls that open other screens: their object name, caption and the screen they open.</summary>
    public static readonly IReadOnlyList<(string Control, string Caption, string Screen)> Functions =
    [
        ("adddaili", "添加代理", "addagent"),
        ("records", "销售记录", "records"),
        ("fanxian", "返现管理", "fanxianguanli"),
        ("ticheng", "提成管理", "tichengguanli"),
        ("fagonggao", "发布公告", "fagonggao"),
        ("password", "修改密码", "password"),
        ("rule", "规则说明", "rule"),
    ];

    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window) = kit.Page("lobby");
        var script = root.AddComponent<lobby>();

        var page = b.ScrollView(root, "page", 14, new Padding(ScreenKit.Margin, 16, ScreenKit.Margin, 64));
        page.Rect().Stretch(0, theme.Sizes.HeaderHeight, 0, 0);
        var stack = page.Content!.SceneObject;
        ScreenKit.Explain(kit.TitleBar(root, window, "代理中心", root, nameof(lobby.Close)), "退出程序（Esc）");
        const float inner = ScreenKit.CardWidth - 2 * ScreenKit.Margin;

        var me = Card(b, stack, "me", 176);
        kit.TextAt(me, "caption", "代理账号", ScreenKit.Margin, 14, 120, 40, theme.FontSizes.Small, theme.Colors.TextSecondary).Wrap = false;
        var account = kit.TextAt(me, "account", "", ScreenKit.Margin + 110, 14, 220, 40, theme.FontSizes.Header, theme.Colors.Text);
        account.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var kind = kit.TextAt(me, "type", "", ScreenKit.CardWidth - ScreenKit.Margin - 150, 14, 150, 40, theme.FontSizes.Small, theme.Colors.Gold, TextAlignment.MiddleRight);
        kind.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        kit.Divider(me, 64);
        var half = ScreenKit.CardWidth / 2;
        var leftcard = kit.Figure(me, "left", "剩余房卡", 0, 72, half, 96);
        var soldcard = kit.Figure(me, "sold", "已售房卡", half, 72, half, 96);
        var split = b.Panel(me, "split", theme.Colors.Divider);
        ScreenKit.At(split, half, 84, 1, 72);

        var noticeCard = Card(b, stack, "noticecard", 104);
        var tag = b.Panel(noticeCard, "tag", theme.Colors.Orange, 8);
        ScreenKit.At(tag, ScreenKit.Margin, 16, 60, 32);
        b.Text(tag.SceneObject, "text", "公告", theme.FontSizes.Small, theme.Colors.TextOnAccent, TextAlignment.MiddleCenter).Wrap = false;
        var notice = kit.TextAt(noticeCard, "notice", "", ScreenKit.Margin + 72, 12, inner - 72, 80, theme.FontSizes.Small, theme.Colors.Text, TextAlignment.UpperLeft);
        notice.Wrap = true;
        notice.VerticalOverflow = VerticalOverflow.Truncate;
        var detail = b.Button(notice.SceneObject, "detail", "详情", ButtonVariant.Plain);
        detail.Rect().Place(new Vector2(1, 1), new Vector2(0, 4), new Vector2(80, 40));
        detail.Caption!.FontSize = theme.FontSizes.Small;
        detail.Caption.Color = theme.Colors.Accent;
        detail.SetClickMessage(root, nameof(lobby.Notice));
        detail.SceneObject.SetActive(false);

        var data = Card(b, stack, "data", 96);
        var third = ScreenKit.CardWidth / 3;
        foreach (var (name, i) in new[] { ("online", 0), ("rooms", 1), ("registered", 2) })
        {
            // Inset by a small spacing on each side, so that figures shrunk to their thirds never touch.
            var figure = kit.TextAt(data, name, "", third * i + theme.Spacing.S, 0, third - 2 * theme.Spacing.S, 96, theme.FontSizes.Body, theme.Colors.Text, TextAlignment.MiddleCenter);
            figure.HorizontalOverflow = HorizontalOverflow.Shrink;
        }
        var caption = kit.TextAt(data, "caption", "运营数据 · 每10秒刷新", 0, 66, ScreenKit.CardWidth, 28, 16, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
        caption.Wrap = false;
        data.SetActive(false);

        var search = Card(b, stack, "search", 150);
        var input = b.InputField(search, "input", "代理账号或玩家ID");
        ScreenKit.At(input, ScreenKit.Margin, 18, inner - 132, theme.Sizes.FieldHeight);
        input.CharacterLimit = 32;
        input.ValueChanged += script.inputing;
        window.DefaultButton = kit.ButtonAt(search, "find", "查询", ScreenKit.Margin + inner - 120, 18, 120, theme.Sizes.FieldHeight, root, nameof(lobby.Find));
        var tip = kit.TextAt(search, "tip", "(请输入玩家ID)", ScreenKit.Margin + 4, 100, inner, 36, theme.FontSizes.Small, theme.Colors.TextSecondary);
        tip.Wrap = false;

        var functions = Card(b, stack, "functions", 196);
        var grid = b.Node(functions, "grid");
        grid.Rect().Stretch(16, 16, 16, 16);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.Columns = 4;
        layout.CellSize = new Vector2((ScreenKit.CardWidth - 32 - 3 * 10) / 4, 76);
        layout.Spacing = new Vector2(10, 12);
        var controls = new Dictionary<string, SceneObject>();
        foreach (var (control, text, screen) in Functions)
        {
            var button = b.Button(grid, control, text, ButtonVariant.Secondary);
            button.Caption!.FontSize = theme.FontSizes.Small + 2;
            button.SetClickMessage(root, nameof(lobby.CloseOpen), screen);
            controls[control] = button.SceneObject;
        }

        // Signing out is not quitting: the app stays, back at the login screen for this or another account.
        var signout = b.Button(grid, "signout", "退出登录", ButtonVariant.Plain);
        signout.Caption!.FontSize = theme.FontSizes.Small + 2;
        signout.SetClickMessage(root, nameof(lobby.SignOut));
        ScreenKit.Explain(signout, "回到登录界面，可换一个账号登录；本机保存的密码会删除");
        controls["signout"] = signout.SceneObject;

        var strip = b.Panel(root, "constrip", theme.Colors.Red, 22);
        strip.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(260, 44));
        var con = b.Text(strip.SceneObject, "con", "", theme.FontSizes.Small, theme.Colors.TextOnAccent, TextAlignment.MiddleCenter);
        con.Wrap = false;
        strip.SceneObject.SetActive(false);

        script.data = data;
        script.notice = notice;
        script.account = account;
        script.kind = kind;
        script.leftcard = leftcard;
        script.soldcard = soldcard;
        script.adddaili = controls["adddaili"];
        script.fagonggao = controls["fagonggao"];
        script.functions = functions;
        script.controls = [.. controls.Values];
        script.input = input;
        script.tip = tip;
        script.con = con;
        script.conStrip = strip.SceneObject;
        return root;
    }

    private static SceneObject Card(UiBuilder b, SceneObject stack, string name, float height)
    {
        var card = b.Card(stack, name);
        card.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(ScreenKit.CardWidth, height));
        return card.SceneObject;
    }
}
