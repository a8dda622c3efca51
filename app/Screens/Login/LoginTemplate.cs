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
/// server, the demo accounts. In a wide window the card stands beside the brand, the state and the demo note.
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

        var brand = b.Column(content, "brand", theme.Spacing.S, new Padding(0, theme.Spacing.L, 0, theme.Spacing.S), brand =>
        {
            var badgeSize = theme.Sizes.ButtonHeight * 1.5f;
            var badge = b.Panel(brand, "badge", theme.Colors.Accent, theme.Radii.Window + 8).WithHeight(badgeSize).Bounded(maxWidth: badgeSize);
            b.Text(badge.SceneObject, "mark", "房卡", theme.FontSizes.Title + 4, theme.Colors.TextOnAccent, TextAlignment.MiddleCenter).Wrap = false;
            kit.Text(brand, "name", "房卡代理后台", theme.FontSizes.Title, theme.Colors.Text, TextAlignment.MiddleCenter);
            kit.Caption(brand, "tagline", "售卡 · 代理 · 返现，一处管理", TextAlignment.MiddleCenter);
        });
        brand.GetComponent<VerticalLayoutGroup>()!.ChildAlignment = HorizontalAlignment.Center;

        kit.Card(content, "form", form =>
        {
            script.account = kit.Field(form, "account", "请输入代理账号");
            script.password = kit.Field(form, "password", "请输入密码", secret: true);
            script.password.EditEnded += script.OnPasswordEdited;
            script.logbtn = kit.Action(form, "logbtn", "登 录", root, nameof(Login.Log));
            script.logbtn.Interactable = false;
        }, spacing: theme.Spacing.L, padding: Padding.All(theme.Spacing.Xl));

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
