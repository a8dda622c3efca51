using App.Shell;
using Center;
using Platform.Engine.Scenes;
using Platform.UI.Controls;

namespace App.Screens;

/// <summary>Adds a sub-agent with the initial password of new sub-agents; closes to a fresh lobby on success.</summary>
public sealed class addagent : Script
{
    public InputField? Account;
    public InputField? inviter;

    public void Add()
    {
        var account = Account?.Text ?? string.Empty;
        if (account.Length == 0)
        {
            return;
        }

        if (account.Length < 4)
        {
            Creat.Hint("账号至少4位");
            return;
        }
        if (account[0] is >= '0' and <= '9')
        {
            Creat.Hint("首字符必须为字母");
            return;
        }
        Core.joy.AddAdmin(account, Core.settings.InitialPassword, inviter?.Text ?? string.Empty, SceneObject, "Result");
    }

    public void Result(SuccessReason result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        Creat.Hint("添加代理成功");
        Close();
    }

    public void Close()
    {
        SceneObject.Destroy();
        Creat.Main(ScreenNames.Lobby);
    }
}
