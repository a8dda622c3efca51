using App.Screens;
using Platform.Engine.Scenes;

namespace App.Shell;

public sealed partial class Core
{
    /// <summary>
    /// Signs the agent out without quitting: the remembered password is forgotten (the account stays, to be filled
    /// in), every open screen closes, the login screen opens, and the connection to the game server is made afresh,
    /// so that the flow ends at "请登录" with the login control usable and nobody signed in by itself.
    /// </summary>
    public static void SignOut()
    {
        remembered.ForgetPassword();
        Screens.Login.pw = string.Empty;
        logged = false;
        settings.SetWindowTitle?.Invoke(WindowTitle);
        foreach (var (_, screen) in windows)
        {
            if (screen.IsAlive())
            {
                screen!.Destroy();
            }
        }

        Creat.Main(ScreenNames.Login);
        joy.NEXTACTION = ConnectionState.Connecting;
        joy.DisConnect();
    }
}
