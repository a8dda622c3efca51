/*
 * Sends the hub's commands to a scripted zone and compares what arrives there with a table of
 * expected requests. The main test takes a case by name and runs it three times: once before the
 * zone sign-in, where it must be refused, then in the short and the full form, whose requests and
 * answers are checked. Two further tests cover how passwords travel and what the account key holds
 * before an agent signs in. The hub values that requests copy must be set before sending, and the
 * log is cleared between phases so that its lines can be counted.
 */
using System.Security.Cryptography;
using System.Text;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;
using static Platform.Sfs.Data.SFSDataType;

namespace Center.Tests.Agent;

/// <summary>
/// Every agent and housekeeping command through a real connection to the scripted zone: the guard before the zone
/// sign-in, the keys, types and values in order as the server receives them, the short and the full form, and
/// the sent and received texts.
/// </summary>
public sealed class AgentRequestTests
{
    /// <summary>
    /// The refusal text shared by the commands that need a zone sign-in; ApplyInfo has its own text
    /// and WebTest has none.
    /// </summary>
    private const string Agent = "必须是登录状态下才能进入游戏";

    /// <summary>One command: its two public forms, what goes on the wire after "function" and "fid", and its texts.</summary>
    public sealed record Case(
        Action<Home> Short,
        Action<Home, SceneObject, string> Full,
        string Command,
        string ShortFunction,
        (string Key, SFSDataType Type, object Value)[] Keys,
        string? Refusal,
        string? SentText,
        string? AnswerAs = null,
        string? ReceivedText = null);

    /// <summary>
    /// ToHexString gives upper-case digits, two per byte, so the 16-byte digest becomes 32
    /// characters. ASCII encoding turns other characters into "?", so expected values are built
    /// only from ASCII passwords.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text)));

    // The hub's values read by the requests, set before each case.
    private const string Account = "agent01", Union = "wx-union-1", Nick = "小王", Head = "http://127.0.0.1/h.png";

    /// <summary>
    /// Key order matters, as it is compared with the order on the wire. The id 4_000_000_123 does
    /// not fit in 32 bits, so it must travel as a LONG, and negative card counts must pass
    /// unchanged. MinisSellCards is answered under the name MinusSellCards yet still delivered to
    /// the MinisSellCards function, which is why it sets AnswerAs and its own received text.
    /// WebTest has neither a refusal nor log texts.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["AdminLogin"] = new(h => h.AdminLogin("boss01", "pass123"), (h, o, f) => h.AdminLogin("boss01", "pass123", o, f),
            "AdminLogin", "AdminLogin", [("account", UTF_STRING, "boss01"), ("password", UTF_STRING, Md5("pass123"))], Agent, "已经发送 AdminLogin 请求"),
        ["ChangePassword"] = new(h => h.ChangePassword("old111", "new222"), (h, o, f) => h.ChangePassword("old111", "new222", o, f),
            "ChangePassword", "ChangePassword",
            [("account", UTF_STRING, Account), ("oldP", UTF_STRING, Md5("old111")), ("newP", UTF_STRING, Md5("new222"))], Agent, "已经发送 ChangePassword 请求"),
        ["AddAdmin"] = new(h => h.AddAdmin("sub001", "123456", "inviter9"), (h, o, f) => h.AddAdmin("sub001", "123456", "inviter9", o, f),
            "AddAdmin", "AddAdmin",
            [("account", UTF_STRING, Account), ("father", UTF_STRING, "inviter9"), ("admin", UTF_STRING, "sub001"), ("password", UTF_STRING, Md5("123456"))],
            Agent, "已经发送 AddAdmin 请求"),
        ["ResetPassword"] = new(h => h.ResetPassword("sub001"), (h, o, f) => h.ResetPassword("sub001", o, f),
            "ResetPassword", "ResetPassword", [("account", UTF_STRING, Account), ("admin", UTF_STRING, "sub001")], Agent, "已经发送 ResetPassword 请求"),
        ["SearchUser"] = new(h => h.SearchUser(4_000_000_123L), (h, o, f) => h.SearchUser(4_000_000_123L, o, f),
            "SearchUser", "SearchUser", [("account", UTF_STRING, Account), ("id", LONG, 4_000_000_123L)], Agent, "已经发送 SearchUser 请求"),
        ["SearchAdmin"] = new(h => h.SearchAdmin("sub001"), (h, o, f) => h.SearchAdmin("sub001", o, f),
            "SearchAdmin", "SearchAdmin", [("account", UTF_STRING, Account), ("admin", UTF_STRING, "sub001")], Agent, "已经发送 SearchAdmin 请求"),
        ["GetRunData"] = new(h => h.GetRunData(), (h, o, f) => h.GetRunData(o, f),
            "GetRunData", "GetRunData", [("account", UTF_STRING, Account)], Agent, "已经发送 GetRunData 请求"),
        ["SendCardToAdmin"] = new(h => h.SendCardToAdmin("sub001", -50, 0), (h, o, f) => h.SendCardToAdmin("sub001", -50, 0, o, f),
            "SendCardToAdmin", "SendCardToAdmin",
            [("account", UTF_STRING, Account), ("admin", UTF_STRING, "sub001"), ("card", INT, -50), ("price", INT, 0)], Agent, "已经发送 SendCardToAdmin 请求"),
        ["SendCardToUser"] = new(h => h.SendCardToUser(4_000_000_123L, -3), (h, o, f) => h.SendCardToUser(4_000_000_123L, -3, o, f),
            "SendCardToUser", "SendCardToUser",
            [("account", UTF_STRING, Account), ("id", LONG, 4_000_000_123L), ("card", INT, -3)], Agent, "已经发送 SendCardToUser 请求"),
        ["MinisSellCards"] = new(h => h.MinisSellCards("sub001", 7), (h, o, f) => h.MinisSellCards("sub001", 7, o, f),
            "MinisSellCards", "MinisSellCards",
            [("account", UTF_STRING, Account), ("admin", UTF_STRING, "sub001"), ("card", INT, 7)], Agent, "已经发送 MinisSellCards 请求",
            AnswerAs: "MinusSellCards", ReceivedText: "收到服务端 MinusSellCards 信息"),
        ["SendNotice"] = new(h => h.SendNotice("今晚维护^请留意"), (h, o, f) => h.SendNotice("今晚维护^请留意", o, f),
            "SendNotice", "SendNotice", [("account", UTF_STRING, Account), ("content", UTF_STRING, "今晚维护^请留意")], Agent, "已经发送 SendNotice 请求"),
        ["SearchBack"] = new(h => h.SearchBack(Account), (h, o, f) => h.SearchBack(Account, o, f),
            "SearchBack", "SearchBack", [("account", UTF_STRING, Account), ("admin", UTF_STRING, Account)], Agent, "已经发送 SearchBack 请求"),
        ["SendBack"] = new(h => h.SendBack("sub001", 30), (h, o, f) => h.SendBack("sub001", 30, o, f),
            "SendBack", "SendBack", [("account", UTF_STRING, Account), ("admin", UTF_STRING, "sub001"), ("price", INT, 30)], Agent, "已经发送 SendBack 请求"),
        ["SearchShare"] = new(h => h.SearchShare("sub001"), (h, o, f) => h.SearchShare("sub001", o, f),
            "SearchShare", "SearchShare", [("account", UTF_STRING, Account), ("admin", UTF_STRING, "sub001")], Agent, "已经发送 SearchShare 请求"),
        ["SearchRecords"] = new(h => h.SearchRecords(0, 170612235959L, 2, 3), (h, o, f) => h.SearchRecords(0, 170612235959L, 2, 3, o, f),
            "SearchRecords", "SearchRecords",
            [("account", UTF_STRING, Account), ("start", LONG, 0L), ("end", LONG, 170612235959L), ("type", INT, 2), ("page", INT, 3)],
            Agent, "已经发送 SearchRecords 请求"),
        ["ApplyInfo"] = new(h => h.ApplyInfo(), (h, o, f) => h.ApplyInfo(o, f),
            "ApplyInfo", "ApplyInfo", [], "只有登录用户才能使用 ApplyInfo 接口", "已经发送 ApplyInfo 请求", ReceivedText: "收到服务端 GetApplyInfo 信息"),
        ["WebTest"] = new(h => h.WebTest("t-1"), (h, o, f) => h.WebTest("t-1", o, f),
            "WebTest", "WebTest", [("unionid", UTF_STRING, Union), ("time", UTF_STRING, "t-1")], null, null),
        ["UserLogin"] = new(h => h.UserLogin(2, 1.25f), (h, o, f) => h.UserLogin(2, 1.25f, o, f),
            "UserLogin", "UserLogin",
            [("unionid", UTF_STRING, Union), ("nickname", UTF_STRING, Nick), ("sex", INT, 2), ("headimgurl", UTF_STRING, Head), ("game", INT, 2), ("version", FLOAT, 1.25f)],
            Agent, "已经发送 UserLogin 请求"),
    };

    /// <summary>
    /// Only the names go into the theory data, since a Case holds delegates; the test looks its
    /// case up again, so a new entry in Cases is tested without further changes.
    /// </summary>
    public static TheoryData<string> Commands => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Commands))]
    public async Task CommandIsGuardedAndSendsItsKeysInOrderInBothForms(string name)
    {
        var c = Cases[name];
        // Starts without the zone sign-in so that the guard can be tried first.
        await using var rig = await AgentRig.StartAsync(signIn: false);
        rig.Zone.Answer(c.Command, p => p.PutBool("success", true), c.AnswerAs);

        // Before the zone sign-in: the refusal text (none for the probe), nothing sent, no number taken.
        rig.Rig.Log.Clear();
        c.Short(rig.Home);
        Assert.Equal(c.Refusal is null ? [] : [c.Refusal], rig.Rig.Log.Errors);
        Assert.Empty(rig.Rig.Log.Infos);

        await rig.Rig.SignInAsync();
        // The requests copy these values when sent: ADMINACCOUNT fills "account", and UserLogin
        // and WebTest take the user's fields. They must be in place before both sends below.
        rig.Home.ADMINACCOUNT = Account;
        rig.Home.UNIONID = Union;
        rig.Home.NICKNAME = Nick;
        rig.Home.SEX = 2;
        rig.Home.HEADIMGURL = Head;
        // Drops the lines logged by the sign-in, so the counts further down cover just the two
        // sends and their answers.
        rig.Rig.Log.Clear();

        c.Short(rig.Home);
        c.Full(rig.Home, rig.Screen.SceneObject, "Result");
        var requests = await rig.Zone.WaitForRequestsAsync(2);

        for (var i = 0; i < 2; i++)
        {
            var request = requests[i];
            Assert.Equal(c.Command, request.Command);
            // Compares the complete list, so an extra, missing, retyped or reordered key fails.
            // "function" and "fid" come before the command's own keys.
            Assert.Equal([("function", UTF_STRING), ("fid", INT), .. c.Keys.Select(k => (k.Key, k.Type))], request.Keys);
            // The first request is the short form, whose function is the command's own; the second
            // names "Result". The ids 1 and 2 also show that the refused call before the sign-in
            // used up no number.
            Assert.Equal((i == 0 ? c.ShortFunction : "Result", i + 1), (request.Params.GetUtfString("function"), request.Fid));
            foreach (var (key, type, value) in c.Keys)
            {
                Assert.Equal(value, Read(request.Params, key, type));
            }
        }

        // The short form answers to the listening object under the command's own function name, the full form to the screen.
        await rig.Rig.PumpUntil(() => rig.Listener!.Got(c.ShortFunction) && rig.Screen.Got("Result"), "both answers");
        // An answer must clear its entry among the outstanding requests, including MinisSellCards,
        // whose answer comes back under another name.
        Assert.Equal(0, rig.Home.OutstandingRequests);
        Assert.Equal(c.SentText is null ? 0 : 2, rig.Rig.Log.Infos.Count(t => t == c.SentText));
        // A case's own text wins; without one the text is built from the command name, and a
        // command that logs no sending logs no receipt either. Two are expected, one for each
        // form.
        var received = c.ReceivedText ?? (c.SentText is null ? null : "收到服务端 " + c.Command + " 信息");
        Assert.Equal(received is null ? 0 : 2, rig.Rig.Log.Infos.Count(t => t == received));
        // For a silent command it is not enough that the usual texts are missing: no info line may
        // mention its name at all.
        if (c.SentText is null)
        {
            Assert.DoesNotContain(rig.Rig.Log.Infos, t => t.Contains(c.Command, StringComparison.Ordinal));
        }

        Assert.Empty(rig.Rig.Log.Errors);
    }

    [Fact]
    public async Task EveryPasswordTravelsAsThirtyTwoUpperCaseHexDigits()
    {
        await using var rig = await AgentRig.StartAsync();
        rig.Zone.Never("AdminLogin");
        rig.Zone.Never("ChangePassword");
        rig.Zone.Never("AddAdmin");
        // The passwords cover the edges of the input: empty, not ASCII, and 500 characters long.
        // The digest must have the same length for each.
        rig.Home.AdminLogin("a", "");
        rig.Home.ChangePassword("密码很长很长很长很长很长很长很长很长很长很长很长很长", new string('x', 500));
        rig.Home.AddAdmin("sub", "1", "");

        var requests = await rig.Zone.WaitForRequestsAsync(3);
        // Requests arrive in the order they were sent, so the index picks the command: 0 is
        // AdminLogin, 1 ChangePassword with its two digests, 2 AddAdmin.
        var digests = new[] { requests[0].Params.GetUtfString("password"), requests[1].Params.GetUtfString("oldP"), requests[1].Params.GetUtfString("newP"), requests[2].Params.GetUtfString("password") };
        Assert.All(digests, d => Assert.Matches("^[0-9A-F]{32}$", d));
        Assert.Equal(Md5(""), digests[0]);
        // Nothing of the typed text travels besides its digest.
        var texts = requests.SelectMany(r => r.Keys.Where(k => k.Type == UTF_STRING).Select(k => r.Params.GetUtfString(k.Key)));
        // Looks through every text value of the three requests, not just the password keys, so a
        // typed password that leaked under another key would be found too.
        Assert.DoesNotContain(texts, t => t.Contains("xxxx", StringComparison.Ordinal) || t.Contains("密码", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rig has signed in to the zone, so the guard lets the commands through, but no AdminLogin
    /// has filled ADMINACCOUNT; the key is then sent with an empty string instead of the request
    /// being refused.
    /// </summary>
    [Fact]
    public async Task CommandsBeforeAnyAgentSignInCarryAnEmptyAccount()
    {
        await using var rig = await AgentRig.StartAsync();
        rig.Zone.Never("ResetPassword");
        rig.Zone.Never("GetRunData");
        rig.Home.ResetPassword("sub001");
        rig.Home.GetRunData();

        var requests = await rig.Zone.WaitForRequestsAsync(2);
        Assert.All(requests, r => Assert.Equal("", r.Params.GetUtfString("account")));
    }

    /// <summary>
    /// The string arm leaves the switch without a common type, so each arm is boxed as its own
    /// type. That matters to the comparison: with only the numeric arms, int and long results would
    /// be converted to float and no longer equal the expected 7 or 0L.
    /// </summary>
    private static object Read(SFSObject p, string key, SFSDataType type) => type switch
    {
        UTF_STRING => p.GetUtfString(key),
        INT => p.GetInt(key),
        LONG => p.GetLong(key),
        FLOAT => p.GetFloat(key),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };
}
