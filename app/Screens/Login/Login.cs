using App.Shell;
using Platform.Engine.Scenes;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The login screen: shows the state of the connection flow, takes the account and password and starts the
/// agent's sign-in. <see cref="Core"/> receives the answer, remembers the credentials and opens the lobby, or
/// shows the reason and sends "Failed".
/// </summary>
public sealed class Login : Script
{
    public InputField? account;
    public InputField? password;
    public Button? logbtn;
    public Label? status;

    /// <summary>"记住密码": on, a successful sign-in keeps the password on this device; off, none is kept.</summary>
    public Toggle? rememberpwd;

    /// <summary>The account of the last sign-in started here; outlives the screen.</summary>
    public static string ac = string.Empty;

    /// <summary>The password of the last sign-in started here; outlives the screen.</summary>
    public static string pw = string.Empty;

    protected override void Start()
    {
        if (Core.remembered is { Exist: true } remembered)
        {
            account?.SetTextWithoutNotify(remembered.Account);
            password?.SetTextWithoutNotify(remembered.Password);
        }
        else if (Core.remembered is { Account.Length: > 0 } known)
        {
            account?.SetTextWithoutNotify(known.Account);     // signed out, or the password was not to be kept
        }

        rememberpwd?.SetIsOnWithoutNotify(Core.remembered?.KeepsPassword ?? true);
        ShowState();
    }

    protected override void FixedTick() => ShowState();

    private void ShowState()
    {
        if (status is not null)
        {
            status.Text = Core.joy.NEXTACTION;
        }
    }

    public void Ready() => SetUsable(true);

    public void Failed() => SetUsable(true);

    public new void Log()
    {
        if (logbtn is { IsUsable: false })
        {
            return;
        }

        var typedAccount = account?.Text ?? string.Empty;
        var typedPassword = password?.Text ?? string.Empty;
        if (typedAccount.Length == 0 || typedPassword.Length == 0)
        {
            return;
        }

        ac = typedAccount;
        pw = typedPassword;
        if (Core.SignIn(typedAccount, typedPassword))
        {
            SetUsable(false);
        }
    }

    /// <summary>The choice of "记住密码" is kept at once; turning it off also forgets a password kept before.</summary>
    public void OnRememberChanged(bool on) => Core.remembered.KeepsPassword = on;

    public void Close()
    {
        Ask.Quit(SceneObject, nameof(confirm));
    }

    public void confirm(bool yes)
    {
        if (!yes)
        {
            return;
        }

        Ask.QuitNow(Scene!.Application);
    }

    private void SetUsable(bool usable)
    {
        if (logbtn is not null)
        {
            logbtn.Interactable = usable;
        }
    }
}
