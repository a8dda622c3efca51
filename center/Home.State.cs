using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Sfs.Client;

namespace Center;

/// <summary>
/// The hub of the library: the connection to the server, the correlation table of outstanding requests, the
/// settings the operator publishes, the values of the signed-in agent or player and the state of the
/// connection flow. An app makes one and keeps it for its whole run. In the names of the game commands and
/// records, <c>TBMJ</c> is the mahjong game and <c>TBQF</c> the card game.
/// </summary>
/// <remarks>
/// Main thread only: screens, the bootstrap script and the handlers that run inside <see cref="Listen"/> all
/// use it from the engine's main thread, so nothing here is locked. No operation throws for a refused call or
/// for what the server sends: a refusal is a debug text (<see cref="OutDebug"/>) and nothing else.
/// </remarks>
public sealed partial class Home : IDisposable
{
    // What the hub runs on; not part of its published state.
    private readonly EngineServices services;
    private readonly HomeSettings settings;
    private readonly ISfsLog clientLog;

    // Server client, listener and debug switch.
    private SfsClient web;
    private SceneObject? listenobject;
    private bool debugmode;

    // Information-server settings.
    private string serverip = "127.0.0.1";
    private int serverport = DefaultPorts.Game;
    private string servergame = "login";

    // Download addresses and versions.
    private string close = string.Empty;
    private string apk = string.Empty;
    private string ipa = string.Empty;
    private string exe = string.Empty;
    private string app = string.Empty;
    private float clientVersion = 1.0f;
    private string qfClose = string.Empty;
    private string qfApk = string.Empty;
    private string qfIpa = string.Empty;
    private string qfExe = string.Empty;
    private string qfApp = string.Empty;
    private float qfClientVersion = 1.0f;
    private string backApk = string.Empty;
    private string backIpa = string.Empty;
    private string backExe = string.Empty;
    private string backApp = string.Empty;
    private float agentVersion = 1.0f;
    private float serverVersion = 1.0f;

    // Operator information and game server.
    private readonly List<string> contacts = [];
    private string notice = "亲爱的玩家，欢迎来到游戏";
    private string server = "0.0.0.0";
    private int port = DefaultPorts.Game;
    private string zone = "tambermajiang";

    // Player values.
    private long id = 1;
    private string unionid = string.Empty;
    private string nickname = string.Empty;
    private int sex;
    private string headimgurl = string.Empty;
    private int game;
    private int desk;
    private int seat = -1;
    private int card;
    private string ip = "0.0.0.0";

    // Agent values.
    private string adminAccount = string.Empty;
    private int adminLeftCards;
    private int adminSellCards;
    private int adminType = 3;
    private string adminFather = string.Empty;
    private string adminNotice = string.Empty;
    private string sellExplain = string.Empty;
    private string shareExplain = string.Empty;
    private string backExplain = string.Empty;
    private string buyExplain = string.Empty;
    private string backContact = string.Empty;

    // Game-client addresses.
    private string shareAddress = string.Empty;
    private string voiceAddress = string.Empty;
    private string payAddress = string.Empty;
    private string qfShareAddress = string.Empty;
    private string qfVoiceAddress = string.Empty;
    private string qfPayAddress = string.Empty;

    // WeChat sign-in values.
    private string appid;
    private string appsecret;
    private string refreshtoken = string.Empty;
    private string accesstoken = string.Empty;
    private string openid = string.Empty;

    // Correlation and registries.
    private int key;
    // Each outstanding request's receiver and the method it named: the answer goes there, whatever it says.
    private readonly Dictionary<int, Waiting> functions = [];

    /// <summary>Open windows by key; written only by <see cref="CreateWindow"/>, <see cref="RemoveWindow"/> and <see cref="RemoveAllWindows"/>.</summary>
    public Dictionary<string, SceneObject> Windows = [];

    /// <summary>Window templates by key; filled by the library's user, only read here.</summary>
    public Dictionary<string, SceneObject> Prefabs = [];

    /// <summary>Parent layers of windows by key; filled by the library's user, only read here.</summary>
    public Dictionary<string, SceneObject> Layers = [];

    /// <summary>Sound clips by key, for the library's user; nothing here fills or reads it.</summary>
    public Dictionary<string, SoundClip> Audios = [];

    // Sound volumes and version.
    private float backgroundmusic = 0.5f;
    private float effectmusic = 1.0f;
    private float version = 100.0f;

    // Flow state and connection flags.
    private string nextaction = string.Empty;
    private bool isConnected;
    private bool isConnecting;
    private bool isLoged;
    private bool isLoging;

    // Wakes the scene's loop when the server client queues an event, so that a sleeping app answers at once.
    private readonly Action? wake;

    /// <summary>
    /// Makes the hub with every value at its initial value; it does not connect. The listening object is the
    /// scene object named "Center" when <paramref name="scene"/> has one.
    /// </summary>
    /// <param name="services">Logs (debug output), the device identifier and the data folder.</param>
    /// <param name="scene">The scene to look for "Center" in; none for a hub without a scene.</param>
    /// <param name="settings">Debug default, WeChat values and server-client options; the defaults when none.</param>
    public Home(EngineServices services, Scene? scene = null, HomeSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        this.services = services;
        this.settings = settings ?? new HomeSettings();
        clientLog = new ClientLog(services.Log);
        connectionHandler = _OnConnection;
        connectionLostHandler = _OnConnectionLost;
        loginHandler = _OnLogin;
        loginErrorHandler = _OnLoginError;
        logoutHandler = _OnLogout;
        extensionResponseHandler = _OnExtensionResponse;
        wake = scene is null ? null : scene.Wake;

        web = NewClient();
        listenobject = scene?.Find("Center");
        debugmode = this.settings.DebugMode;
        // The application values are deployment settings; the secret has no built-in value.
        appid = this.settings.WeChatAppId ?? string.Empty;
        appsecret = this.settings.WeChatAppSecret ?? string.Empty;
    }


    /// <summary>
    /// The listening object: it receives the connection events, every pushed message and the answers of the
    /// short request forms. Writing none (or a destroyed object) keeps the previous one and writes the
    /// listener text, whatever <see cref="DEBUGMODE"/> says.
    /// </summary>
    public SceneObject? LISTENOBEJCT
    {
        get => listenobject;
        set
        {
            if (!value.IsAlive())
            {
                OutDebugListenObject();
                return;
            }
            listenobject = value;
        }
    }

    /// <summary>Switches the ordinary debug output of <see cref="OutDebug"/> on or off.</summary>
    public bool DEBUGMODE
    {
        get => debugmode;
        set => debugmode = value;
    }

    public string SERVERIP
    {
        get => serverip;
        set => SetText(ref serverip, value, "SERVERIP 的值不能为空");
    }

    /// <summary>Port setting of the library; a value outside 1 to 65535 is refused.</summary>
    public int SERVERPORT
    {
        get => serverport;
        set
        {
            if (value is < 1 or > 65535)
            {
                OutDebug("SERVERPORT端口值必须在 1-65535 之间", false);
                return;
            }
            serverport = value;
        }
    }

    /// <summary>The zone signed into on the information server.</summary>
    public string SERVERGAME
    {
        get => servergame;
        set => SetText(ref servergame, value, "SERVERGAME 的值不能为空");
    }

    public string CLOSE => close;
    public string APK => apk;
    public string IPA => ipa;
    public string EXE => exe;
    public string APP => app;
    public float CLIENTVERSION => clientVersion;
    public string QFCLOSE => qfClose;
    public string QFAPK => qfApk;
    public string QFIPA => qfIpa;
    public string QFEXE => qfExe;
    public string QFAPP => qfApp;
    public float QFCLIENTVERSION => qfClientVersion;
    public string BACKAPK => backApk;
    public string BACKIPA => backIpa;
    public string BACKEXE => backExe;
    public string BACKAPP => backApp;
    public float AGENTVERSION => agentVersion;
    public float SERVERVERSION => serverVersion;

    /// <summary>The contact texts; the list itself, which every information answer appends to.</summary>
    public List<string> CONTACTS => contacts;
    public string NOTICE => notice;
    public string SERVER => server;
    public int PORT => port;
    public string ZONE => zone;

    public long ID => id;

    public string UNIONID
    {
        get => unionid;
        set => SetText(ref unionid, value, "UNIONID 不能为空");
    }

    public string NICKNAME
    {
        get => nickname;
        set => SetText(ref nickname, value, "NICKNAME 不能为空");
    }

    /// <summary>The player's sex: 1 or 2 once set (it starts at 0, which it never accepts).</summary>
    public int SEX
    {
        get => sex;
        set
        {
            if (value is not (1 or 2))
            {
                OutDebug("SEX 只能为1或2", false);
                return;
            }
            sex = value;
        }
    }

    public string HEADIMGURL
    {
        get => headimgurl;
        set => SetText(ref headimgurl, value, "HEADIMGURL 不能为空");
    }

    public int GAME => game;

    public int DESK
    {
        get => desk;
        set => desk = value;
    }

    /// <summary>The player's seat at the current desk; -1 for none.</summary>
    public int SEAT => seat;
    public int CARD => card;
    public string IP => ip;

    /// <summary>The signed-in agent's account; every agent command sends it as "account".</summary>
    public string ADMINACCOUNT
    {
        get => adminAccount;
        set => SetText(ref adminAccount, value, "ADMINACCOUNT 不能为空");
    }

    public int ADMINLEFTCARDS => adminLeftCards;
    public int ADMINSELLCARDS => adminSellCards;
    public int ADMINTYPE => adminType;
    public string ADMINFATHER => adminFather;
    public string ADMINNOTICE => adminNotice;
    public string SELLEXPLAIN => sellExplain;
    public string SHAREEXPLAIN => shareExplain;
    public string BACKEXPLAIN => backExplain;
    public string BUYEXPLAIN => buyExplain;
    public string BACKCONTACT => backContact;

    public string SHAREADDRESS => shareAddress;
    public string VOICEADDRESS => voiceAddress;
    public string PAYADDRESS => payAddress;
    public string QFSHAREADDRESS => qfShareAddress;
    public string QFVOICEADDRESS => qfVoiceAddress;
    public string QFPAYADDRESS => qfPayAddress;

    public string APPID
    {
        get => appid;
        set => SetText(ref appid, value, "APPID 不能为空");
    }

    /// <summary>The WeChat application secret. Never written to any log; the refusal text does not carry it.</summary>
    public string APPSECRET
    {
        get => appsecret;
        set => SetText(ref appsecret, value, "APPSECRET 不能为空");
    }

    public string OPENID
    {
        get => openid;
        set => SetText(ref openid, value, "OPENID 不能为空");
    }

    public string REFRESHTOKEN
    {
        get => refreshtoken;
        set => SetText(ref refreshtoken, value, "REFRESHTOKEN 不能为空");
    }

    public string ACCESSTOKEN
    {
        get => accesstoken;
        set => SetText(ref accesstoken, value, "ACCESSTOKEN 不能为空");
    }

    /// <summary>Background music volume; kept in the local file.</summary>
    public float BACKGROUNDMUSIC
    {
        get => backgroundmusic;
        set => backgroundmusic = value;
    }

    /// <summary>Sound effect volume; kept in the local file.</summary>
    public float EFFECTMUSIC
    {
        get => effectmusic;
        set => effectmusic = value;
    }

    public float VERSION
    {
        get => version;
        set => version = value;
    }

    /// <summary>The state text of the connection flow, which the login screen shows; an empty text is refused.</summary>
    public string NEXTACTION
    {
        get => nextaction;
        set => SetText(ref nextaction, value, "NEXTACTION 不能为空");
    }

    /// <summary>A connection to a server is open.</summary>
    public bool ISCONNECTED
    {
        get => isConnected;
        set => isConnected = value;
    }

    /// <summary>A connection attempt is under way.</summary>
    public bool ISCONNECTING
    {
        get => isConnecting;
        set => isConnecting = value;
    }

    /// <summary>The client is signed into the server's zone; every command needs it.</summary>
    public bool ISLOGED => isLoged;

    /// <summary>A zone sign-in is under way.</summary>
    public bool ISLOGING => isLoging;

    /// <summary>
    /// Writes <paramref name="reason"/> to the engine's information log (<paramref name="normal"/> true:
    /// progress) or error log (false: refusals and failures), only while <see cref="DEBUGMODE"/> is true.
    /// </summary>
    public void OutDebug(string reason, bool normal)
    {
        if (!debugmode)
        {
            return;
        }

        if (normal)
        {
            services.Log.Info(reason);
        }
        else
        {
            services.Log.Error(reason);
        }
    }

    /// <summary>Reports a missing listening object to the error log, whatever <see cref="DEBUGMODE"/> says.</summary>
    public void OutDebugListenObject() =>
        services.Log.Error("监听物体ListenObject不存在，会导致接收不到服务器返回信息，请先设置参数");

    /// <summary>Closes the connection for good; nothing the server sends is delivered afterwards.</summary>
    public void Dispose() => web.Dispose();

    private void SetText(ref string field, string? value, string refusal)
    {
        if (!IsStringCanUse(value))
        {
            OutDebug(refusal, false);
            return;
        }
        field = value!;
    }
}
