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
            kit.Action(form, "change", "确认修改", root, nameof(password.Change));
        });
        return root;
    }
}
