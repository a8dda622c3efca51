using Center.Agent;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// The client's own commands: ApplyInfo (published settings from the information server), WebTest (the link
// probe), the pushed ForceQuit, and UserLogin (the player sign-in of the game clients).
public sealed partial class Home
{
    // Every key of the information answer with its type, in the order the answer writes them.
    private static readonly (string, SFSDataType)[] ApplyInfoKeys =
    [
        ("close", SFSDataType.UTF_STRING), ("apk", SFSDataType.UTF_STRING), ("ipa", SFSDataType.UTF_STRING),
        ("exe", SFSDataType.UTF_STRING), ("app", SFSDataType.UTF_STRING), ("clientVersion", SFSDataType.FLOAT),
        ("qfClose", SFSDataType.UTF_STRING), ("qfApk", SFSDataType.UTF_STRING), ("qfIpa", SFSDataType.UTF_STRING),
        ("qfExe", SFSDataType.UTF_STRING), ("qfApp", SFSDataType.UTF_STRING), ("qfClientVersion", SFSDataType.FLOAT),
        ("backApk", SFSDataType.UTF_STRING), ("backIpa", SFSDataType.UTF_STRING), ("backExe", SFSDataType.UTF_STRING),
        ("backApp", SFSDataType.UTF_STRING), ("agentVersion", SFSDataType.FLOAT), ("serverVersion", SFSDataType.FLOAT),
        ("contacts", SFSDataType.UTF_STRING_ARRAY), ("notice", SFSDataType.UTF_STRING), ("server", SFSDataType.UTF_STRING),
        ("port", SFSDataType.INT), ("zone", SFSDataType.UTF_STRING), ("shareAddress", SFSDataType.UTF_STRING),
        ("voiceAddress", SFSDataType.UTF_STRING), ("payAddress", SFSDataType.UTF_STRING),
        ("qfShareAddress", SFSDataType.UTF_STRING), ("qfVoiceAddress", SFSDataType.UTF_STRING),
        ("qfPayAddress", SFSDataType.UTF_STRING),
    ];

    /// <summary>
    /// Fetches the published settings from the information server; the request carries only "function" and
    /// "fid". Needs the zone sign-in (else "只有登录用户才能使用 ApplyInfo 接口"). The answer writes the download
    /// addresses, versions, contacts (the answer's replace those held), notice, game server host, port and zone, and the game clients'
    /// addresses, then the listening object receives "ApplyInfo" without an argument. Main thread.
    /// </summary>
    public void ApplyInfo() => ApplyInfo(listenobject, "ApplyInfo");

    /// <summary>As <see cref="ApplyInfo()"/>; <paramref name="backObject"/> receives the argument-less message <paramref name="function"/>.</summary>
    public void ApplyInfo(SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "ApplyInfo", fid => _ApplyInfo(fid, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "ApplyInfo"; no guard, no text.</summary>
    public void _ApplyInfo(int fid, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "ApplyInfo", backObject, function, null);

    /// <summary>
    /// Echoes <paramref name="time"/> through the server: "unionid" = <see cref="UNIONID"/>, "time". Silent: before
    /// the zone sign-in nothing is sent and nothing logged, and a request that goes out writes no text. The
    /// listening object receives the echoed "time" text (not a record) as "WebTest".
    /// </summary>
    public void WebTest(string time) => WebTest(time, listenobject, "WebTest");

    /// <summary>As <see cref="WebTest(string)"/>; <paramref name="backObject"/> receives the echoed text as <paramref name="function"/>.</summary>
    public void WebTest(string time, SceneObject? backObject, string function) =>
        Request(RequestGuard.Silent, "WebTest", fid => _WebTest(fid, time, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "WebTest"; no guard, no text.</summary>
    public void _WebTest(int fid, string time, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "WebTest", backObject, function, p =>
        {
            p.PutUtfString("unionid", unionid);
            p.PutUtfString("time", time ?? string.Empty);
        });

    /// <summary>
    /// Signs a player of a game client in: "unionid", "nickname", "sex" (int), "headimgurl" from the hub, then
    /// "game" (int) and "version" (float). The answer is a <see cref="JUser"/>; on success the hub's player values
    /// (<see cref="ID"/>, <see cref="UNIONID"/>, <see cref="NICKNAME"/>, <see cref="SEX"/>, <see cref="HEADIMGURL"/>,
    /// <see cref="GAME"/>, <see cref="DESK"/>, <see cref="SEAT"/>, <see cref="CARD"/>, <see cref="IP"/>) are
    /// written from it before it is delivered. Needs the zone sign-in.
    /// </summary>
    public void UserLogin(int game, float version) => UserLogin(game, version, listenobject, "UserLogin");

    /// <summary>As <see cref="UserLogin(int, float)"/>; <paramref name="backObject"/> receives the answer as <paramref name="function"/>.</summary>
    public void UserLogin(int game, float version, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "UserLogin", fid => _UserLogin(fid, game, version, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "UserLogin"; no guard, no text.</summary>
    public void _UserLogin(int fid, int game, float version, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "UserLogin", backObject, function, p =>
        {
            p.PutUtfString("unionid", unionid);
            p.PutUtfString("nickname", nickname);
            p.PutInt("sex", sex);
            p.PutUtfString("headimgurl", headimgurl);
            p.PutInt("game", game);
            p.PutFloat("version", version);
        });

    // "success" and "reason" are not part of this answer and are not read. A key the answer lacks leaves its
    // setting as it was, so an incomplete answer cannot blank the game server's address; a key of the wrong
    // type drops the whole answer before anything is written.
    internal void ApplyInfoResponse(SFSObject p)
    {
        AnswerKeys.Check(p, ApplyInfoKeys);
        p.Take("close", ref close);
        p.Take("apk", ref apk);
        p.Take("ipa", ref ipa);
        p.Take("exe", ref exe);
        p.Take("app", ref app);
        p.Take("clientVersion", ref clientVersion);
        p.Take("qfClose", ref qfClose);
        p.Take("qfApk", ref qfApk);
        p.Take("qfIpa", ref qfIpa);
        p.Take("qfExe", ref qfExe);
        p.Take("qfApp", ref qfApp);
        p.Take("qfClientVersion", ref qfClientVersion);
        p.Take("backApk", ref backApk);
        p.Take("backIpa", ref backIpa);
        p.Take("backExe", ref backExe);
        p.Take("backApp", ref backApp);
        p.Take("agentVersion", ref agentVersion);
        p.Take("serverVersion", ref serverVersion);
        // The latest answer's contacts replace those held: a server that keeps the flow cycling would otherwise
        // grow the list by one answer each time.
        if (p.ContainsKey("contacts"))
        {
            contacts.Clear();
            contacts.AddRange(p.GetUtfStringArray("contacts"));
        }
        p.Take("notice", ref notice);
        p.Take("server", ref server);
        p.Take("port", ref port);
        p.Take("zone", ref zone);
        p.Take("shareAddress", ref shareAddress);
        p.Take("voiceAddress", ref voiceAddress);
        p.Take("payAddress", ref payAddress);
        p.Take("qfShareAddress", ref qfShareAddress);
        p.Take("qfVoiceAddress", ref qfVoiceAddress);
        p.Take("qfPayAddress", ref qfPayAddress);
        DeliverAnswer(p, null);
    }

    internal void WebTestResponse(SFSObject p) => DeliverAnswer(p, p.GetUtfString("time"));

    internal void ForceQuitResponse(SFSObject p) => DeliverPushed("ForceQuit", p.GetUtfString("reason"));

    internal void UserLoginResponse(SFSObject p)
    {
        var player = DeJUser(p);
        if (player.success)
        {
            // The record holds initial values for missing keys; the hub takes only what the answer carried.
            TakeCarried(p, "id", ref id, player.id);
            TakeCarried(p, "unionid", ref unionid, player.unionid);
            TakeCarried(p, "nickname", ref nickname, player.nickname);
            TakeCarried(p, "sex", ref sex, player.sex);
            TakeCarried(p, "headimgurl", ref headimgurl, player.headimgurl);
            TakeCarried(p, "game", ref game, player.game);
            TakeCarried(p, "desk", ref desk, player.desk);
            TakeCarried(p, "seat", ref seat, player.seat);
            TakeCarried(p, "card", ref card, player.card);
            TakeCarried(p, "ip", ref ip, player.ip);
        }

        DeliverAnswer(p, player);
    }

    private static void TakeCarried<T>(SFSObject answer, string key, ref T field, T value)
    {
        if (answer.ContainsKey(key))
        {
            field = value;
        }
    }

    /// <summary>Decodes a player sign-in. Only a successful answer fills more than "success" and "reason"; a missing key keeps the initial value.</summary>
    /// <exception cref="SfsTypeMismatchException">A key holds another type than the answer's own.</exception>
    public static JUser DeJUser(SFSObject p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var player = new JUser { success = p.GetBool("success"), reason = p.GetUtfString("reason") };
        if (!player.success)
        {
            return player;
        }

        player.id = p.GetLong("id");
        player.unionid = p.GetUtfString("unionid");
        player.nickname = p.GetUtfString("nickname");
        player.sex = p.GetInt("sex");
        player.headimgurl = p.GetUtfString("headimgurl");
        player.game = p.GetInt("game");
        player.desk = p.GetInt("desk");
        player.seat = p.GetInt("seat");
        player.card = p.GetInt("card");
        player.benefit = p.GetInt("benefit");
        if (p.ContainsKey("ip"))
        {
            player.ip = p.GetUtfString("ip");
        }

        return player;
    }
}
