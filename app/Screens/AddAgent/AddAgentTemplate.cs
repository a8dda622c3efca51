using Platform.Engine.Scenes;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The template "addagent": the new agent's account and inviter, the note of the initial password and the add control.</summary>
public static class AddAgentTemplate
{
    public static SceneObject Build(UiTheme theme, string initialPassword)
    {
        var kit = new ScreenKit(theme);
        var (root, window) = kit.Page(ScreenNames.AddAgent);
        var script = root.AddComponent<addagent>();
        kit.TitleBar(root, window, "添加代理", root, nameof(addagent.Close));
        kit.Card(root, "form", form =>
        {
            kit.Caption(form, "accountcaption", "新代理账号");
            script.Account = kit.Field(form, "account", "至少4位，首字符为字母");
            kit.Caption(form, "invitercaption", "推荐人账号");
            script.inviter = kit.Field(form, "inviter", "可不填");
            kit.Caption(form, "note", "新代理的初始密码为 " + initialPassword + "，登录后请及时修改");
            window.DefaultButton = kit.Action(form, "add", "添 加", root, nameof(addagent.Add));
        });
        return root;
    }
}
