using App.Shell;
using Center;
using Platform.Engine.Scenes;
using Platform.UI.Controls;

namespace App.Screens;

/// <summary>Changes the agent's own password; on success the remembered password becomes the new one.</summary>
public sealed class password : Script
{
    /// <summary>Shortest new password, in UTF-16 units.</summary>
    public const int MinLength = 6;

    public InputField? opwd;
    public InputField? pwd;

    /// <summary>The new password typed again; it must match before anything is sent.</summary>
    public InputField? pwd2;

    public void Change()
    {
        var newPassword = pwd?.Text ?? string.Empty;
        if (newPassword.Length < MinLength)
        {
            Creat.Hint("密码至少6位数");
            return;
        }

        if (pwd2 is not null && pwd2.Text != newPassword)
        {
            Creat.Hint("两次输入的新密码不一致");
            return;
        }
        Core.joy.ChangePassword(opwd?.Text ?? string.Empty, newPassword, SceneObject, "result");
    }

    public void result(SuccessReason result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        Creat.Hint("修改密码成功");
        var changed = pwd?.Text ?? string.Empty;
        Core.remembered.RememberPassword(changed);
        Login.pw = changed;
        Close();
    }

    public void Close()
    {
        Creat.Main(ScreenNames.Lobby);
        SceneObject.Destroy();
    }
}
