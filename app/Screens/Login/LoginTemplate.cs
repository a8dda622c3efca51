using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The template "login": the brand, the account and password card, the connection state and, for the embedded
/// server, the demo accounts. In a wide window the card stands beside the brand's column of the state and the demo note.
/// </summary>
public static class LoginTemplate
{
    public static SceneObject Build(UiTheme theme, string? demoNote)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window, content) = kit.ScrollPage(ScreenNames.Login, columns: 2);
        var script = root.AddComponent<Login>();
        kit.TitleBar(root, window, "代理登录", root, nameof(Login.Close));

        // The brand: the badge beside the app's name and what it does, a line across the top of the page.
        var brand = kit.Row(content, "brand", brand =>
        {
            var badgeSize = theme.Sizes.ButtonHeight * 1.2f;
            var badge = b.Panel(brand, "badge", theme.Colors.Accent, theme.Radii.Window).WithSize(badgeSize, badgeSize);
            b.Text(badge.SceneObject, "mark", "房卡", theme.FontSizes.Header, theme.Colors.TextOnAccent, TextAlignment.MiddleCenter).Wrap = false;
            b.Column(brand, "words", theme.Spacing.Xs, body: words =>
            {
                // One line, smaller in a narrow window, rather than a last character alone on the next line.
                kit.Text(words, "name", "房卡代理后台", theme.FontSizes.Title, theme.Colors.Text).HorizontalOverflow = HorizontalOverflow.Shrink;
                kit.Caption(words, "tagline", "售卡 · 代理 · 返现，一处管理");
            }).Fill(width: 1);
        }, spacing: theme.Spacing.L, padding: new Padding(theme.Spacing.S, theme.Spacing.S, 0, theme.Spacing.S));
        // The badge stays square beside words that wrap in a narrow window.
        if (brand.GetComponent<StackLayoutGroup>() is { } brandRow)
        {
            brandRow.ControlCross = false;
            brandRow.CrossAlignment = Alignment.Center;
        }

        kit.Card(content, "form", form =>
        {
            script.account = kit.Field(form, "account", "请输入代理账号");
            script.password = kit.Field(form, "password", "请输入密码", secret: true);
            script.rememberpwd = b.Toggle(form, "remember", "记住密码", ToggleStyle.Check).WithHeight(theme.Sizes.ToggleSize + theme.Spacing.S);
            script.rememberpwd.Caption!.FontSize = theme.FontSizes.Small;
            script.rememberpwd.ValueChanged += script.OnRememberChanged;
            ScreenKit.Explain(script.rememberpwd, "关闭后不在本机保存密码，已保存的密码也会删除");
            script.logbtn = kit.Action(form, "logbtn", "登 录", root, nameof(Login.Log));
            script.logbtn.Interactable = false;
            window.DefaultButton = script.logbtn;
        }, spacing: theme.Spacing.M, padding: Padding.All(theme.Spacing.L));

        kit.Row(content, "state", state =>
        {
            kit.Caption(state, "caption", "连接状态：", TextAlignment.MiddleRight).Fill(width: 1);
            script.status = kit.Text(state, "status", "", theme.FontSizes.Small, theme.Colors.Accent).Fill(width: 1);
        });

        if (demoNote is not null)
        {
            var note = kit.Card(content, "demo", demo =>
            {
                kit.Text(demo, "title", "演示服务器", theme.FontSizes.Small, theme.Colors.Orange);
                kit.Text(demo, "text", demoNote, theme.FontSizes.Small, theme.Colors.Text, TextAlignment.UpperLeft);
            }).GetComponent<Image>()!;
            note.Color = theme.Colors.NoteBackground;
            note.BorderColor = theme.Colors.NoteBorder;
        }
        return root;
    }
}
