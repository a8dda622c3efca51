using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The templates of the three small windows the lobby opens: "addagent", "password" and "fagonggao".</summary>
public static class AccountWindows
{
    private const float Inner = ScreenKit.CardWidth - 2 * ScreenKit.Margin;

    public static SceneObject AddAgent(UiTheme theme, string initialPassword)
    {
        var kit = new ScreenKit(theme);
        var (root, window) = kit.Page("addagent");
        var script = root.AddComponent<addagent>();
        kit.TitleBar(root, window, "添加代理", root, nameof(addagent.Close));
        var card = kit.CardAt(root, "form", 132, 380).SceneObject;
        script.Account = Field(kit, card, "account", "新代理账号", "至少4位，首字符为字母", 16);
        script.inviter = Field(kit, card, "inviter", "推荐人账号", "可不填", 132);
        var note = kit.TextAt(card, "note", "新代理的初始密码为 " + initialPassword + "，登录后请及时修改", ScreenKit.Margin, 236, Inner, 40, theme.FontSizes.Small, theme.Colors.TextSecondary);
        note.Wrap = true;
        kit.ButtonAt(card, "add", "添 加", ScreenKit.Margin, 288, Inner, theme.Sizes.ButtonHeight, root, nameof(addagent.Add));
        return root;
    }

    public static SceneObject Password(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var (root, window) = kit.Page("password");
        var script = root.AddComponent<password>();
        kit.TitleBar(root, window, "修改密码", root, nameof(password.Close));
        var card = kit.CardAt(root, "form", 132, 340).SceneObject;
        script.opwd = Field(kit, card, "opwd", "当前密码", "请输入当前密码", 16, secret: true);
        script.pwd = Field(kit, card, "pwd", "新密码", "至少6位", 132, secret: true);
        kit.ButtonAt(card, "change", "确认修改", ScreenKit.Margin, 248, Inner, theme.Sizes.ButtonHeight, root, nameof(password.Change));
        return root;
    }

    public static SceneObject Notice(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var (root, window) = kit.Page("fagonggao");
        var script = root.AddComponent<fagonggao>();
        kit.TitleBar(root, window, "发布公告", root, nameof(fagonggao.Close));
        var card = kit.CardAt(root, "form", 132, 470).SceneObject;
        kit.TextAt(card, "caption", "公告内容（所有代理在大厅看到）", ScreenKit.Margin, 12, Inner, 36, theme.FontSizes.Small, theme.Colors.TextSecondary).Wrap = false;
        var text = kit.B.InputField(card, "gonggao", "公告内容");
        ScreenKit.At(text, ScreenKit.Margin, 52, Inner, 300);
        text.MultiLine = true;
        text.CharacterLimit = 500;
        if (text.TextLabel is { } label)
        {
            label.Wrap = true;
            label.Alignment = TextAlignment.UpperLeft;
            label.Rect().Stretch(theme.Spacing.M, theme.Spacing.M, theme.Spacing.M, theme.Spacing.M);
        }
        if (text.Placeholder is { } placeholder)
        {
            placeholder.Alignment = TextAlignment.UpperLeft;
            placeholder.Rect().Stretch(theme.Spacing.M, theme.Spacing.M, theme.Spacing.M, theme.Spacing.M);
        }
        script.gonggao = text;
        kit.ButtonAt(card, "submit", "发 布", ScreenKit.Margin, 372, Inner, theme.Sizes.ButtonHeight, root, nameof(fagonggao.Submit));
        return root;
    }

    private static InputField Field(ScreenKit kit, SceneObject card, string name, string caption, string placeholder, float y, bool secret = false)
    {
        kit.TextAt(card, name + "caption", caption, ScreenKit.Margin + 4, y, Inner, 36, kit.Theme.FontSizes.Small, kit.Theme.Colors.TextSecondary).Wrap = false;
        var field = kit.B.InputField(card, name, placeholder, InputContentType.Standard, secret);
        ScreenKit.At(field, ScreenKit.Margin, y + 38, Inner, kit.Theme.Sizes.FieldHeight);
        field.CharacterLimit = 32;
        return field;
    }
}
