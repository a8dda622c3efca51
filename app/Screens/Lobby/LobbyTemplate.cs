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
/// The template "lobby": the agent's account and figures, the notice, the operating figures (type 1), the search
/// card and the controls of the other screens, as cards in a scroll view under the title bar (in two columns where
/// the window is wide enough), and the connection line at the bottom.
/// </summary>
public static class LobbyTemplate
{
    /// <summary>The controls that open other screens: their object name, caption and the screen they open.</summary>
    public static readonly IReadOnlyList<(string Control, string Caption, string Screen)> Functions =
    [
        ("adddaili", "添加代理", ScreenNames.AddAgent),
        ("records", "销售记录", ScreenNames.Records),
        ("fanxian", "返现管理", ScreenNames.Cashback),
        ("ticheng", "提成管理", ScreenNames.Commission),
        ("fagonggao", "发布公告", ScreenNames.PostNotice),
        ("password", "修改密码", ScreenNames.Password),
        ("rule", "规则说明", ScreenNames.Rule),
    ];

    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var stripHeight = theme.Sizes.FieldHeight * 0.6f;
        var (root, window, content) = kit.ScrollPage(ScreenNames.Lobby, bottom: stripHeight + theme.Spacing.M, columns: 2);
        var script = root.AddComponent<lobby>();
        ScreenKit.Explain(kit.TitleBar(root, window, "代理中心", root, nameof(lobby.Close)), "退出程序（Esc）");

        kit.Card(content, "me", me =>
        {
            kit.Row(me, "line", line =>
            {
                kit.Caption(line, "caption", "代理账号").FitWidth();
                script.account = kit.Cell(line, "account", "", theme.Sizes.HeaderLineHeight, theme.FontSizes.Header, overflow: HorizontalOverflow.Shrink).Fill(width: 1);
                script.kind = kit.Cell(line, "type", "", theme.Sizes.HeaderLineHeight, color: theme.Colors.Gold, alignment: TextAlignment.MiddleRight).FitWidth();
            }, spacing: theme.Spacing.M);
            kit.Divider(me);
            kit.Row(me, "figures", figures =>
            {
                script.leftcard = kit.Figure(figures, "left", "剩余房卡");
                b.Panel(figures, "split", theme.Colors.Divider).WithSize(theme.Sizes.DividerWidth, theme.Sizes.FigureLineHeight);
                script.soldcard = kit.Figure(figures, "sold", "已售房卡");
            });
        });

        var detailHeight = theme.FontSizes.Small * 2;
        kit.RowCard(content, "noticecard", card =>
        {
            var tag = b.Panel(card, "tag", theme.Colors.Orange, theme.Radii.Toggle).WithSize(theme.FontSizes.Small * 3, theme.FontSizes.Small * 1.6f);
            b.Text(tag.SceneObject, "text", "公告", theme.FontSizes.Small, theme.Colors.TextOnAccent, TextAlignment.MiddleCenter).Wrap = false;
            script.notice = kit.Text(card, "notice", "", theme.FontSizes.Small, theme.Colors.Text, TextAlignment.UpperLeft).Fill(width: 1);
            script.notice.VerticalOverflow = VerticalOverflow.Truncate;
            // The "detail" control hangs below the notice's text at its right end, in the room the card leaves under it.
            var detail = b.Button(script.notice.SceneObject, "detail", "详情", ButtonVariant.Plain);
            detail.Rect().Place(new Vector2(1, 1), new Vector2(0, detailHeight), new Vector2(theme.FontSizes.Small * 4, detailHeight));
            detail.Caption!.FontSize = theme.FontSizes.Small;
            detail.Caption.Color = theme.Colors.Accent;
            detail.SetClickMessage(root, nameof(lobby.Notice));
            detail.SceneObject.SetActive(false);
        }, new Padding(theme.Sizes.PageMargin, theme.Spacing.M, theme.Sizes.PageMargin, theme.Spacing.M + detailHeight));

        script.data = kit.RowCard(content, "data", data =>
        {
            // Its first three children are the figures the script fills, in this order.
            foreach (var name in new[] { "online", "rooms", "registered" })
            {
                kit.Cell(data, name, "", theme.FontSizes.Body * 2, theme.FontSizes.Body, theme.Colors.Text, TextAlignment.MiddleCenter, HorizontalOverflow.Shrink).Fill(width: 1);
            }
            // The caption runs along the card's bottom edge, under the figures.
            var caption = kit.Caption(data, "caption", "运营数据 · 每10秒刷新", TextAlignment.MiddleCenter).Free();
            caption.Rect().StretchHorizontally(theme.FontSizes.Small * 1.4f, theme.Spacing.S, atBottom: true);
        }, new Padding(0, theme.Spacing.S, 0, theme.FontSizes.Small * 1.4f + theme.Spacing.S));
        script.data.SetActive(false);

        kit.Card(content, "search", search =>
        {
            kit.Row(search, "row", row =>
            {
                script.input = kit.Field(row, "input", "代理账号或玩家ID").Fill(width: 1);
                script.input.ValueChanged += script.inputing;
                window.DefaultButton = kit.Action(row, "find", "查询", root, nameof(lobby.Find)).WithSize(theme.FontSizes.Button * 4.5f, theme.Sizes.FieldHeight);
            });
            script.tip = kit.Caption(search, "tip", "(请输入玩家ID)");
        });

        var controls = new Dictionary<string, SceneObject>();
        script.functions = kit.Card(content, "functions", card =>
        {
            // Four to a row where they fit at the width of their captions, fewer in a narrow window.
            b.Grid(card, "grid", theme.FontSizes.Small * 5, theme.Sizes.ButtonHeight, 0, new Vector2(theme.Spacing.S, theme.Spacing.M), maxColumns: 4, body: grid =>
            {
                foreach (var (control, text, screen) in Functions)
                {
                    var button = b.Button(grid, control, text, ButtonVariant.Secondary);
                    button.Caption!.FontSize = theme.FontSizes.CompactButton;
                    button.SetClickMessage(root, nameof(lobby.CloseOpen), screen);
                    controls[control] = button.SceneObject;
                }

                // Signing out is not quitting: the app stays, back at the login screen for this or another account.
                var signout = b.Button(grid, "signout", "退出登录", ButtonVariant.Plain);
                signout.Caption!.FontSize = theme.FontSizes.CompactButton;
                signout.SetClickMessage(root, nameof(lobby.SignOut));
                ScreenKit.Explain(signout, "回到登录界面，可换一个账号登录；本机保存的密码会删除");
                controls["signout"] = signout.SceneObject;
            });
        });
        script.adddaili = controls["adddaili"];
        script.fagonggao = controls["fagonggao"];
        script.controls = [.. controls.Values];

        // The connection line floats over the page's bottom edge, clear of the cards (the page leaves it room).
        var strip = b.Panel(root, "constrip", theme.Colors.Red, stripHeight / 2).Free();
        strip.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -theme.Spacing.M), new Vector2(theme.Sizes.ColumnWidth / 2, stripHeight));
        script.con = b.Text(strip.SceneObject, "con", "", theme.FontSizes.Small, theme.Colors.TextOnAccent, TextAlignment.MiddleCenter);
        script.con.Wrap = false;
        script.conStrip = strip.SceneObject;
        strip.SceneObject.SetActive(false);
        return root;
    }
}
