using App.Screens;
using Center;
using Platform.Engine.Scenes;
using Platform.Engine.Services;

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

    /// <summary>The window's title before an agent is signed in; his account follows it after.</summary>
    public const string WindowTitle = "房卡代理后台";

    public void OnConnection(bool success)
    {
        var state = joy.NEXTACTION;
        if (success)
        {
            failedAttempts = 0;
            if (state == ConnectionState.Initialising)
            {
                joy.NEXTACTION = ConnectionState.Initialised;
                joy.Login(plus, joy.SERVERGAME);
            }
            else if (state == ConnectionState.Connecting)
            {
                joy.NEXTACTION = ConnectionState.Connected;
                joy.Login(plus, joy.ZONE);
            }
            return;
        }

        logged = false;
        failedAttempts++;
        if (state == ConnectionState.Initialising)
        {
            Retry(state, 5, InitInfo);
        }
        else if (state == ConnectionState.Connecting)
        {
            Retry(state, 1, () =>
            {
                Log.Info("重新连接");
                ConnectGame();
            });
        }
    }

    public void OnConnectionLost()
    {
        logged = false;
        signingIn = false;
        switch (joy.NEXTACTION)
        {
            case ConnectionState.Connecting:
                makeplus();
                ConnectGame();
                break;
            case ConnectionState.Initialising:
                initindex = 1;
                InitInfo();
                break;
            case ConnectionState.SignedIn:
            // A loss while signing into a zone or waiting for the agent's sign-in would otherwise leave the flow
            // there for good (nothing else connects again, and the login screen's control waits for "Ready"):
            // it goes back to the connection it lost.
            case ConnectionState.Connected or ConnectionState.SignIn:
                makeplus();
                joy.NEXTACTION = ConnectionState.Connecting;
                ConnectGame();
                break;
            case ConnectionState.Initialised:
                initindex = 1;
                joy.NEXTACTION = ConnectionState.Initialising;
                InitInfo();
                break;
        }
    }

    public void OnLogin()
    {
        var state = joy.NEXTACTION;
        if (state == ConnectionState.Initialised)
        {
            joy.ApplyInfo(SceneObject, "GetInfo");
            BeginStep();
        }
        else if (state == ConnectionState.Connected)
        {
            logged = true;
            joy.NEXTACTION = ConnectionState.SignIn;
            if (Open(ScreenNames.Login) is { } login)
            {
                login.SendMessage("Ready", null, requireReceiver: true);
            }
            else if (signedInTo == gameAddress)
            {
                SignInAgent(RememberedAccount(), RememberedPassword());
            }
            else
            {
                AskToSignInAgain();
            }
        }
    }

    public void GetInfo()
    {
        if (joy.AGENTVERSION == version)
        {
            joy.NEXTACTION = ConnectionState.Connecting;
        }
        else if (Services.Platform.Kind == PlatformKind.Android)
        {
            joy.NEXTACTION = ConnectionState.Updating;
            Services.Browser.Open(joy.BACKAPK);
        }
        else
        {
            joy.NEXTACTION = ConnectionState.UpdateInBrowser;
            Services.Browser.Open(joy.BACKIPA);
        }
        joy.DisConnect();
    }

    public void AdminLogin(SuccessReason result)
    {
        signingIn = false;
        if (result.success)
        {
            signedInTo = gameAddress;
            joy.NEXTACTION = ConnectionState.SignedIn;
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

    // Balance changes pushed during one frame, shown together at its frame tick: a flood of pushes makes one
    // refresh per frame, not one each, and while its hint is still up it shows the running total instead of
    // stacking a new hint per frame.
    private long pushedCards;
    private bool cardsPushed;
    private long shownCards;
    private SceneObject? cardsHint;

    public void LeftCardsChange(int card)
    {
        pushedCards += card;
        cardsPushed = true;
    }

    private void ShowPushedCards()
    {
        if (!cardsPushed)
        {
            return;
        }

        var showing = cardsHint.IsAlive() && cardsHint!.GetComponent<Hint>() is not null;
        var card = (showing ? shownCards : 0) + pushedCards;
        pushedCards = 0;
        cardsPushed = false;
        shownCards = card;
        var text = "房卡" + (card >= 0 ? "+" : string.Empty) + card.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (showing)
        {
            cardsHint!.GetComponent<Hint>()!.SetHint(text);
        }
        else
        {
            cardsHint = Creat.Hint(text);
            // One desktop notification per hint: a flood while the window is in the background is one bubble.
            if (environment.WindowInFront?.Invoke() == false)
            {
                Services.Notifier.Notify(text, joy.ADMINACCOUNT);
            }
        }
        Open(ScreenNames.Lobby)?.SendMessage("Refresh", null, requireReceiver: true);
    }

    // The remembered credentials, or those of this run's sign-in when the store could not keep them.
    private static string RememberedAccount() => remembered.Account is { Length: > 0 } account ? account : Screens.Login.ac;

    private static string RememberedPassword() => remembered.Password is { Length: > 0 } password ? password : Screens.Login.pw;

    /// <summary>The login screen's sign-in: see <see cref="SignInAgent"/>; false while no app runs.</summary>
    public static bool SignIn(string account, string password) => running?.SignInAgent(account, password) ?? false;

    /// <summary>
    /// Sends the agent's sign-in (its answer comes back to <see cref="AdminLogin"/>) and starts its deadline.
    /// False, and nothing sent, while the client is not signed into the game server's zone.
    /// </summary>
    public bool SignInAgent(string account, string password)
    {
        if (!joy.ISLOGED || joy.NEXTACTION != ConnectionState.SignIn)
        {
            return false;
        }

        joy.AdminLogin(account, password);
        signingIn = true;
        BeginStep();
        return true;
    }

    /// <summary>The hint shown when the game server named now is not the one the agent signed in to.</summary>
    public const string NewServerHint = "服务器地址已变更，请重新登录";

    /// <summary>The hint shown when a step of the connection flow gets no answer in time.</summary>
    public const string StepTimeoutHint = "服务器没有回应，正在换一个服务器";

    // Where the game connection goes, and where the agent signed in during this run. The remembered password's
    // digest is replayable, so it is sent again on its own only to the server that already had it.
    private GameAddress? gameAddress;
    private GameAddress? signedInTo;
    private bool signingIn;

    private void ConnectGame()
    {
        gameAddress = new GameAddress(joy.SERVER, joy.PORT, joy.ZONE);
        BeginStep();
        joy.Connect(joy.SERVER, joy.PORT);
    }

    // A server the agent has not signed in to in this run: back to the login screen, which fills in the
    // remembered credentials; the agent decides whether to send them there.
    private void AskToSignInAgain()
    {
        Log.Info($"game server {gameAddress} is not the one signed in to ({signedInTo}); asking the agent to sign in");
        foreach (var (name, screen) in windows)
        {
            if (name != ScreenNames.Login && screen.IsAlive())
            {
                screen!.Destroy();
            }
        }
        Creat.Main(ScreenNames.Login)?.SendMessage("Ready", null, requireReceiver: true);
        Creat.Hint(NewServerHint);
    }

    private readonly record struct GameAddress(string Host, int Port, string Zone);

    // Every step of the flow that waits for a server (a connection, a zone sign-in, the settings, the agent's
    // sign-in) has a deadline; one that passes it drops the connection and moves on to the next information
    // server, and the login screen's control is given back with a hint.
    private TimeSpan stepAt;
    private string stepState = string.Empty;

    private void BeginStep()
    {
        stepAt = Scene!.Time.Now;
        stepState = joy.NEXTACTION;
        if (WaitsForServer(stepState))
        {
            // A loop that sleeps while nothing is due must still wake for the deadline (checked strictly after it).
            Scene.RequestFrameAt(stepAt + environment.FlowStepDeadline + TimeSpan.FromMilliseconds(25));
        }
    }

    private bool WaitsForServer(string state) =>
        state is ConnectionState.Initialising or ConnectionState.Initialised or ConnectionState.Connecting or ConnectionState.Connected || (state == ConnectionState.SignIn && signingIn);

    private void CheckStepDeadline()
    {
        var state = joy.NEXTACTION;
        if (state != stepState)
        {
            BeginStep();
        }

        if (!WaitsForServer(state) || dueReconnect is not null || Scene!.Time.Now - stepAt <= environment.FlowStepDeadline)
        {
            return;
        }

        Log.Info($"连接流程在 \"{state}\" 等待超时，换下一个信息服务器");
        logged = false;
        signingIn = false;
        joy.DisConnect();
        joy.NEXTACTION = ConnectionState.Initialising;
        InitInfo();
        Creat.Hint(StepTimeoutHint);
        Open(ScreenNames.Login)?.SendMessage("Failed", null, requireReceiver: true);
    }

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
        Scene.RequestFrameAt(dueAt);
    }

    // A connect attempt cut while it was still being made (the watchdog's 4-second rule) ends without any event,
    // which would leave the flow waiting for good: when nothing is in flight for a moment in a state that expects a
    // connection, the flow starts that connection itself.
    private const double StallSeconds = 0.5;
    private double stalledFor;

    private void RestartStalledFlow()
    {
        var state = joy.NEXTACTION;
        var idle = dueReconnect is null && !joy.ISCONNECTED && !joy.ISCONNECTING && state is ConnectionState.Initialising or ConnectionState.Connecting;
        stalledFor = idle ? stalledFor + Time.FixedDeltaTime : 0;
        if (stalledFor <= StallSeconds)
        {
            if (idle)
            {
                Scene!.RequestFrame();      // the stall is measured in fixed steps: keep them coming
            }

            return;
        }

        stalledFor = 0;
        logged = false;
        Log.Info($"连接流程在 \"{state}\" 停住了，重新开始");
        if (state == ConnectionState.Initialising)
        {
            initindex = 1;
            InitInfo();
        }
        else
        {
            makeplus();
            ConnectGame();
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
