using System.Numerics;
using App.Shell;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Theme;

namespace App.Screens;

/// <summary>The template "login": brand, the account and password card, the connection state and, for the embedded server, the demo accounts.</summary>
public static class LoginTemplate
{
    public static SceneObject Build(UiTheme theme, string? demoNote)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window) = kit.Page("login");
        var script = root.AddComponent<Login>();
        kit.TitleBar(root, window, "代理登录", root, nameof(Login.Close));

        var badge = b.Panel(root, "badge", theme.Colors.Accent, 28);
        badge.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 132), new Vector2(112, 112));
        var mark = b.Text(badge.SceneObject, "mark", "房卡", 38, theme.Colors.TextOnAccent, TextAlignment.MiddleCenter);
        mark.Wrap = false;
        var name = kit.TextAt(root, "name", "房卡代理后台", 0, 260, ScreenKit.PageWidth, 48, theme.FontSizes.Title, theme.Colors.Text, TextAlignment.MiddleCenter);
        name.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(ScreenKit.PageWidth, 48));
        var tagline = b.Text(root, "tagline", "售卡 · 代理 · 返现，一处管理", theme.FontSizes.Small, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
        tagline.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 308), new Vector2(ScreenKit.PageWidth, 32));

        var card = kit.CardAt(root, "form", 360, 336).SceneObject;
        const float inner = ScreenKit.CardWidth - 2 * 28;
        var account = b.InputField(card, "account", "请输入代理账号");
        ScreenKit.At(account, 28, 24, inner, theme.Sizes.FieldHeight);
        account.CharacterLimit = 32;
        var password = b.InputField(card, "password", "请输入密码", InputContentType.Standard, password: true);
        ScreenKit.At(password, 28, 108, inner, theme.Sizes.FieldHeight);
        password.CharacterLimit = 32;
        kit.Reveal(password);
        var remember = b.Toggle(card, "remember", "记住密码", ToggleStyle.Check);
        ScreenKit.At(remember, 28, 188, 220, theme.Sizes.ToggleSize + theme.Spacing.S);
        remember.Caption!.FontSize = theme.FontSizes.Small;
        remember.ValueChanged += script.OnRememberChanged;
        ScreenKit.Explain(remember, "关闭后不在本机保存密码，已保存的密码也会删除");
        var logbtn = kit.ButtonAt(card, "logbtn", "登 录", 28, 240, inner, theme.Sizes.ButtonHeight, root, nameof(Login.Log));
        logbtn.Interactable = false;
        window.DefaultButton = logbtn;

        var statusRow = b.Node(root, "state");
        statusRow.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 710), new Vector2(ScreenKit.CardWidth, 40));
        kit.TextAt(statusRow, "caption", "连接状态：", 0, 0, 130, 40, theme.FontSizes.Small, theme.Colors.TextSecondary, TextAlignment.MiddleRight).Wrap = false;
        var status = kit.TextAt(statusRow, "status", "", 134, 0, ScreenKit.CardWidth - 134, 40, theme.FontSizes.Small, theme.Colors.Accent);
        status.Wrap = false;

        script.account = account;
        script.password = password;
        script.logbtn = logbtn;
        script.rememberpwd = remember;
        script.status = status;

        if (demoNote is not null)
        {
            var note = kit.CardFromBottom(root, "demo", 24, 150);
            note.Color = new Color(0xFF, 0xF7, 0xE6, 0xFF);
            note.BorderColor = new Color(0xF0, 0xD9, 0xA8, 0xFF);
            var title = kit.TextAt(note.SceneObject, "title", "演示服务器", 20, 12, ScreenKit.CardWidth - 40, 32, theme.FontSizes.Small, theme.Colors.Orange);
            title.Wrap = false;
            var text = kit.TextAt(note.SceneObject, "text", demoNote, 20, 44, ScreenKit.CardWidth - 40, 96, theme.FontSizes.Small, theme.Colors.Text, TextAlignment.UpperLeft);
            text.Wrap = true;
        }
        return root;
    }
}
