using Platform.Engine.Scenes;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The template "password": the current and the new password and the change control.</summary>
public static class PasswordTemplate
{
    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var (root, window) = kit.Page(ScreenNames.Password);
        var script = root.AddComponent<password>();
        kit.TitleBar(root, window, "修改密码", root, nameof(password.Close));
        kit.Card(root, "form", form =>
        {
            kit.Caption(form, "opwdcaption", "当前密码");
            script.opwd = kit.Field(form, "opwd", "请输入当前密码", secret: true);
            kit.Caption(form, "pwdcaption", "新密码");
            script.pwd = kit.Field(form, "pwd", "至少6位", secret: true);
            // typed twice, unseen: a typo would otherwise lock him out until his superior resets the password
            kit.Caption(form, "pwd2caption", "确认新密码");
            script.pwd2 = kit.Field(form, "pwd2", "再输入一次新密码", secret: true);
            window.DefaultButton = kit.Action(form, "change", "确认修改", root, nameof(password.Change));
        });
        return root;
    }
}
