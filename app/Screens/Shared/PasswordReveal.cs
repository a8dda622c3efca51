using Platform.Engine.Scenes;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The show/hide control inside a password field: shows the typed password in clear, or masks it again.</summary>
public sealed class PasswordReveal : Script
{
    public const string ShowText = "显示";
    public const string HideText = "隐藏";

    public InputField? field;
    public Label? caption;
    public Tooltip? tip;

    /// <summary>Shows the password when it is masked, masks it when it shows.</summary>
    public void Flip()
    {
        if (field is null)
        {
            return;
        }

        field.Password = !field.Password;
        if (caption is not null)
        {
            caption.Text = field.Password ? ShowText : HideText;
        }

        if (tip is not null)
        {
            tip.Text = field.Password ? "显示密码" : "隐藏密码";
        }
    }
}
