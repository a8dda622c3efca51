using System.Globalization;
using Platform.Engine.Scenes;
using Platform.Sfs.Client;

namespace Center;

public sealed partial class Home
{
    // The six handlers, made once so that registering them on every new client allocates nothing.
    private readonly Action<SfsEvent> connectionHandler;
    private readonly Action<SfsEvent> connectionLostHandler;
    private readonly Action<SfsEvent> loginHandler;
    private readonly Action<SfsEvent> loginErrorHandler;
    private readonly Action<SfsEvent> logoutHandler;
    private readonly Action<SfsEvent> extensionResponseHandler;

    // A connect the client refused at once (bad host or port): its failure is reported by the next Listen,
    // like any other failed attempt, so the flow that waits for "OnConnection" goes on.
    private bool connectRefused;

    private static readonly SfsConnectionEvent RefusedConnection = new(success: false);

    /// <summary>
    /// Lets the server client deliver what it has queued, at most <see cref="HomeSettings.EventsPerListen"/> events
    /// (the rest in later calls). Every connection handler, answer and pushed message runs inside this call, in the
    /// order the client queued them. Called on every fixed-step tick.
    /// </summary>
    public void Listen() => _Listen();

    /// <inheritdoc cref="Listen"/>
    public void _Listen()
    {
        if (connectRefused)
        {
            connectRefused = false;
            _OnConnection(RefusedConnection);
        }
        web.ProcessEvents(Math.Max(1, settings.EventsPerListen));
        if (web.PendingEventCount > 0)
        {
            // What the budget left waits for the next tick: a sleeping loop must not take it for an idle app.
            wake?.Invoke();
        }
    }

    /// <summary>
    /// Connects to <paramref name="connectIP"/> at <paramref name="connectPort"/> unless a connection is open or
    /// being made (then a refusal text and nothing else). The outcome arrives as "OnConnection" on a later
    /// <see cref="Listen"/>.
    /// </summary>
    public void Connect(string connectIP, int connectPort)
    {
        if (isConnected)
        {
            OutDebug("服务器已连接，不能重复连接", false);
            return;
        }
        if (isConnecting)
        {
            OutDebug("正在连接中，不能重读连接", false);
            return;
        }
        _Connect(connectIP, connectPort);
        OutDebug("已经向服务器 " + connectIP + " : " + connectPort.ToString(CultureInfo.InvariantCulture) + " 发送连接...", true);
    }

    /// <summary>
    /// Drops the current server client (nothing it still holds is delivered), makes a new one with the six
    /// handlers and starts connecting; sets <see cref="ISCONNECTING"/>. No flag test. A host or port the
    /// client cannot use is reported as a failed connection on the next <see cref="Listen"/>.
    /// </summary>
    public void _Connect(string connectIP, int connectPort)
    {
        web.Dispose();
        isLoged = false;
        isLoging = false;
        web = NewClient();
        web.RemoveAllEventListeners();
        web.AddEventListener(SfsEventType.Connection, connectionHandler);
        web.AddEventListener(SfsEventType.ConnectionLost, connectionLostHandler);
        web.AddEventListener(SfsEventType.Login, loginHandler);
        web.AddEventListener(SfsEventType.LoginError, loginErrorHandler);
        web.AddEventListener(SfsEventType.Logout, logoutHandler);
        web.AddEventListener(SfsEventType.ExtensionResponse, extensionResponseHandler);
        connectRefused = false;
        try
        {
            web.Connect(connectIP, connectPort);
        }
        catch (ArgumentException exception)
        {
            connectRefused = true;
            services.Log.Error("sfs: cannot connect to \"" + connectIP + "\" : " + connectPort.ToString(CultureInfo.InvariantCulture) + ": " + exception.Message);
        }
        isConnecting = true;
    }

    /// <summary>
    /// Closes the connection and clears the four flags at once; the handlers stay. When the connection was
    /// open, "OnConnectionLost" follows on a later <see cref="Listen"/>.
    /// </summary>
    public void DisConnect() => _DisConnect();

    /// <inheritdoc cref="DisConnect"/>
    public void _DisConnect()
    {
        web.Disconnect();
        connectRefused = false;
        isConnected = false;
        isConnecting = false;
        isLoged = false;
        isLoging = false;
    }

    /// <summary>
    /// Signs into <paramref name="loginZone"/> with the user name <see cref="DeviceID"/> + <paramref name="loginPlus"/>
    /// and an empty password, unless signed in or signing in already (then a refusal text and nothing else).
    /// The outcome arrives as "OnLogin" or "UserLoginError" on a later <see cref="Listen"/>.
    /// </summary>
    public void Login(string loginPlus, string loginZone)
    {
        if (isLoged)
        {
            OutDebug("你已经处于登录状态，不能重复登录", false);
            return;
        }
        if (isLoging)
        {
            OutDebug("你正在登录，不能重复登录", false);
            return;
        }
        _Login(loginPlus, loginZone);
        OutDebug("已经发送 Login(" + loginZone + ") 请求", true);
    }

    /// <summary>Sends the zone sign-in and sets <see cref="ISLOGING"/>; no flag test.</summary>
    public void _Login(string loginPlus, string loginZone)
    {
        // The client refuses (with its own error line) a sign-in it cannot send; the flow then waits, as for
        // an answer that never comes, until the connection is lost or closed.
        web.Login(DeviceID + (loginPlus ?? string.Empty), string.Empty, loginZone ?? string.Empty);
        isLoging = true;
    }

    /// <summary>A connection attempt has finished: "OnConnection" with whether it is open.</summary>
    public void _OnConnection(SfsEvent evt)
    {
        isConnecting = false;
        var success = evt is SfsConnectionEvent { Success: true };
        if (success)
        {
            isConnected = true;
            OutDebug("服务器连接成功", true);
        }
        else
        {
            OutDebug("服务器连接失败", false);
        }
        SendToListener("OnConnection", success);
    }

    /// <summary>The open connection was lost or closed: flags cleared, the client's handlers removed, "OnConnectionLost".</summary>
    public void _OnConnectionLost(SfsEvent evt)
    {
        isConnected = false;
        isConnecting = false;
        isLoged = false;
        isLoging = false;
        web.RemoveAllEventListeners();
        OutDebug("连接中断", false);
        SendToListener("OnConnectionLost", null);
    }

    /// <summary>The zone sign-in was accepted: "OnLogin".</summary>
    public void _OnLogin(SfsEvent evt)
    {
        isLoged = true;
        isLoging = false;
        OutDebug("登录成功", true);
        SendToListener("OnLogin", null);
    }

    /// <summary>A logout answer; nothing follows from it.</summary>
    public void _OnLogout(SfsEvent evt)
    {
    }

    /// <summary>The zone sign-in was refused: "UserLoginError" with the code and text of the server's error code.</summary>
    public void _OnLoginError(SfsEvent evt)
    {
        isLoged = false;
        isLoging = false;
        OutDebug("登录失败", false);
        var record = new CodeReason(0, "未知错误");
        if (evt is SfsLoginErrorEvent refusal && LoginErrorText(refusal.ErrorCode) is { } text)
        {
            record.ChangeCodeReason(refusal.ErrorCode, text);
        }

        SendToListener("UserLoginError", record);
    }

    /// <summary>The text of a zone sign-in error code; null for a code without one (8, 10 and unknown codes).</summary>
    public static string? LoginErrorText(short errorCode) => errorCode switch
    {
        1 => "连接不上大区服务器",
        2 => "账号错误",
        3 => "密码错误",
        4 => "此账号被冻结",
        5 => "大区人数已满",
        6 => "编号已被占用",
        7 => "服务器人数已满",
        9 => "账号含有敏感词汇",
        11 => "此IP被冻结",
        _ => null,
    };

    /// <summary>Events the current server client has queued for the next <see cref="Listen"/>.</summary>
    internal int PendingClientEvents => web.PendingEventCount;

    private SfsClient NewClient() => new(settings.ClientOptions, clientLog) { EventQueued = wake };

    private void SendToListener(string message, object? argument)
    {
        if (!listenobject.IsAlive())
        {
            OutDebugListenObject();
            return;
        }
        listenobject!.SendMessage(message, argument);
    }
}
