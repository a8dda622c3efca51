using Center;
using Platform.Engine.Services;

using App.Screens;

namespace App.Shell;

// The connection flow: information server, version check, game server, zone sign-in and the agent's sign-in,
// driven by the hub's by-name messages. State texts live in Home.NEXTACTION.
public sealed partial class Core
{
    // A server that refuses at once would otherwise be dialled on every fixed tick: after the first retry (or the
    // first round of the five information servers) the next attempt waits, doubling up to a cap, until one succeeds.
    private const double FirstBackoffSeconds = 0.25;
    private const double MaxBackoffSeconds = 2.0;
    private int failedAttempts;
    private Action? dueReconnect;
    private string dueState = string.Empty;
    private TimeSpan dueAt;

    /// <summary>Attempts that failed in a row since the last open connection.</summary>
    public int FailedAttempts => failedAttempts;

    /// <summary>The window's title before an agent is signed in; his account follows it after.</summary>
    public const string WindowTitle = "房卡代理后台";

    public void OnConnection(bool success)
    {
        var state = joy.NEXTACTION;
        if (success)
        {
            failedAttempts = 0;
            if (state == "初始化")
            {
                joy.NEXTACTION = "初始化成功";
                joy.Login(plus, joy.SERVERGAME);
            }
            else if (state == "连接服务器")
            {
                joy.NEXTACTION = "服务器连接成功";
                joy.Login(plus, joy.ZONE);
            }
            return;
        }

        logged = false;
        failedAttempts++;
        if (state == "初始化")
        {
            Retry(state, 5, InitInfo);
        }
        else if (state == "连接服务器")
        {
            Retry(state, 1, () =>
            {
                Log.Info("重新连接");
                joy.Connect(joy.SERVER, joy.PORT);
            });
        }
    }

    public void OnConnectionLost()
    {
        logged = false;
        switch (joy.NEXTACTION)
        {
            case "连接服务器":
                makeplus();
                joy.Connect(joy.SERVER, joy.PORT);
                break;
            case "初始化":
                initindex = 1;
                InitInfo();
                break;
            case "已连接":
            // A loss while signing into a zone or waiting for the agent's sign-in would otherwise leave the flow
            // there for good (nothing else connects again, and the login screen's control waits for "Ready"):
            // it goes back to the connection it lost.
            case "服务器连接成功" or "请登录":
                makeplus();
                joy.NEXTACTION = "连接服务器";
                joy.Connect(joy.SERVER, joy.PORT);
                break;
            case "初始化成功":
                initindex = 1;
                joy.NEXTACTION = "初始化";
                InitInfo();
                break;
        }
    }

    public void OnLogin()
    {
        var state = joy.NEXTACTION;
        if (state == "初始化成功")
        {
            joy.ApplyInfo(SceneObject, "GetInfo");
        }
        else if (state == "服务器连接成功")
        {
            logged = true;
            joy.NEXTACTION = "请登录";
            if (Open(ScreenNames.Login) is { } login)
            {
                login.SendMessage("Ready", null, requireReceiver: true);
            }
            else
            {
                joy.AdminLogin(RememberedAccount(), RememberedPassword());
            }
        }
    }

    public void GetInfo()
    {
        if (joy.AGENTVERSION == version)
        {
            joy.NEXTACTION = "连接服务器";
        }
        else if (Services.Platform.Kind == PlatformKind.Android)
        {
            joy.NEXTACTION = "更新中";
            Services.Browser.Open(joy.BACKAPK);
        }
        else
        {
            joy.NEXTACTION = "请在浏览器中完成更新和安装";
            Services.Browser.Open(joy.BACKIPA);
        }
        joy.DisConnect();
    }

    public void AdminLogin(SuccessReason result)
    {
        if (result.success)
        {
            joy.NEXTACTION = "已连接";
            environment.SetWindowTitle?.Invoke(WindowTitle + " · " + joy.ADMINACCOUNT);
            if (Open(ScreenNames.Login) is { } login)
            {
                remembered.Remember(Screens.Login.ac, Screens.Login.pw);
                login.Destroy();
                Creat.Main(ScreenNames.Lobby);
            }
            return;
        }
        Creat.Hint(result.reason);
        Open(ScreenNames.Login)?.SendMessage("Failed", null, requireReceiver: true);
    }

    public void LeftCardsChange(int card)
    {
        Creat.Hint("房卡" + (card >= 0 ? "+" : string.Empty) + card.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Open(ScreenNames.Lobby)?.SendMessage("Refresh", null, requireReceiver: true);
    }

    // The remembered credentials, or those of this run's sign-in when the store could not keep them.
    private static string RememberedAccount() => remembered.Account is { Length: > 0 } account ? account : Screens.Login.ac;

    private static string RememberedPassword() => remembered.Password is { Length: > 0 } password ? password : Screens.Login.pw;

    private void Retry(string state, int freeAttempts, Action attempt)
    {
        if (failedAttempts <= freeAttempts)
        {
            attempt();
            return;
        }
        var seconds = Math.Min(MaxBackoffSeconds, FirstBackoffSeconds * Math.Pow(2, failedAttempts - freeAttempts - 1));
        dueReconnect = attempt;
        dueState = state;
        dueAt = Scene!.Time.Now + TimeSpan.FromSeconds(seconds);
    }

    // A connect attempt cut while it was still being made (the watchdog's 4-second rule) ends without any event,
    // which would leave the flow waiting for good: when nothing is in flight for a moment in a state that expects a
    // connection, the flow starts that connection itself.
    private const double StallSeconds = 0.5;
    private double stalledFor;

    private void RestartStalledFlow()
    {
        var state = joy.NEXTACTION;
        var idle = dueReconnect is null && !joy.ISCONNECTED && !joy.ISCONNECTING && state is "初始化" or "连接服务器";
        stalledFor = idle ? stalledFor + Time.FixedDeltaTime : 0;
        if (stalledFor <= StallSeconds)
        {
            return;
        }

        stalledFor = 0;
        logged = false;
        Log.Info($"连接流程在 \"{state}\" 停住了，重新开始");
        if (state == "初始化")
        {
            initindex = 1;
            InitInfo();
        }
        else
        {
            makeplus();
            joy.Connect(joy.SERVER, joy.PORT);
        }
    }

    private void RunDueReconnect()
    {
        if (dueReconnect is not { } attempt || Scene!.Time.Now < dueAt)
        {
            return;
        }

        dueReconnect = null;
        // The flow may have moved on meanwhile (the watchdog, a quit): a stale retry is dropped.
        if (joy.NEXTACTION == dueState && !joy.ISCONNECTED && !joy.ISCONNECTING)
        {
            attempt();
        }
    }
}
