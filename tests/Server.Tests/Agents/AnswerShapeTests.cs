/*
 * Pins down the exact key order and value types of agent answers, because the client reads them by
 * that layout. Shape.Of turns an answer into a string of name:TYPE pairs, which is compared with
 * the common Head plus the keys expected for the command. One theory covers successful answers,
 * with Fill supplying a valid request for each command; a second covers refusals, and a last test
 * the ApplyInfo answer of the login zone. Changing, adding or reordering a key on the server means
 * changing the matching string here.
 */
using Platform.Sfs.Data;
using Server.Admin;
using Server.Agents;
using Server.Agents.Database;
using Server.Agents.Security;

namespace Server.Tests.Agents;

/// <summary>Every agent command answers with the envelope, success and reason, then its keys in order and with the types the client reads.</summary>
public class AnswerShapeTests
{
    /// <summary>
    /// The four keys that open the answers checked here, on success and on refusal alike;
    /// command-specific keys are appended after one space.
    /// </summary>
    private const string Head = "function:UTF_STRING fid:INT success:BOOL reason:UTF_STRING";

    /// <summary>
    /// Each row holds the command to send, the name its answer arrives under, and the keys after
    /// Head. A new command needs a row here and, if it reads any keys of its own, a case in Fill,
    /// or its request goes out with the envelope only.
    /// </summary>
    public static TheoryData<string, string, string> Commands => new()
    {
        { "AdminLogin", "AdminLogin", "account:UTF_STRING leftCards:INT sellCards:INT type:INT adminNotice:UTF_STRING sellExplain:UTF_STRING shareExplain:UTF_STRING backExplain:UTF_STRING buyExplain:UTF_STRING backContact:UTF_STRING" },
        { "ChangePassword", "ChangePassword", string.Empty },
        { "AddAdmin", "AddAdmin", string.Empty },
        { "ResetPassword", "ResetPassword", string.Empty },
        { "SearchUser", "SearchUser", "id:LONG head:UTF_STRING nickname:UTF_STRING card:INT cards:INT_ARRAY times:LONG_ARRAY admins:UTF_STRING_ARRAY" },
        { "SearchAdmin", "SearchAdmin", "account:UTF_STRING father:UTF_STRING card:INT sell:INT back:INT backed:INT" },
        { "GetRunData", "GetRunData", "online:INT desk:INT register:INT dayactive:INT" },
        { "SendCardToAdmin", "SendCardToAdmin", "leftCards:INT sellCards:INT" },
        { "SendCardToUser", "SendCardToUser", "leftCards:INT sellCards:INT" },
        { "MinisSellCards", "MinusSellCards", "card:INT" },
        { "SendNotice", "SendNotice", string.Empty },
        { "SearchBack", "SearchBack", "ints:INT_ARRAY" },
        { "SendBack", "SendBack", string.Empty },
        { "SearchShare", "SearchShare", "sell:INT share:INT rate:INT accounts:UTF_STRING_ARRAY times:UTF_STRING_ARRAY" },
        { "SearchRecords", "SearchRecords", "start:LONG end:LONG type:INT page:INT tpage:INT total:INT tline:INT accounts:UTF_STRING_ARRAY times:LONG_ARRAY ids:LONG_ARRAY nums:INT_ARRAY" },
        { "WebTest", "WebTest", "time:UTF_STRING" },
        { "UserLogin", "UserLogin", "id:LONG unionid:UTF_STRING nickname:UTF_STRING sex:INT headimgurl:UTF_STRING game:INT desk:INT seat:INT card:INT benefit:INT ip:UTF_STRING" },
    };

    /// <summary>
    /// Every row runs as the top agent on a freshly seeded host, so commands that spend cards or
    /// change a password do not disturb the other rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public async Task EverySuccessfulAnswerHasItsKeysInOrder(string command, string answerAs, string keys)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        // These three do not get the signed-in agent's account from Request. For AdminLogin, Fill
        // puts the account in itself.
        var p = boss.Request(command, withAccount: command is not ("AdminLogin" or "WebTest" or "UserLogin"));
        Fill(command, p);
        var answer = await boss.CallAsync(command, p, answerAs);

        Assert.True(answer.GetBool("success"), $"{command}: {answer.GetUtfString("reason")}");
        // Commands without keys of their own leave a trailing space behind Head, which Trim
        // removes before the comparison.
        Assert.Equal((Head + " " + keys).Trim(), Shape.Of(answer));
        // The answer's function repeats the request's, even where the message name differs:
        // MinisSellCards is answered as MinusSellCards but still says MinisSellCards here. The
        // matching fid lets a client pair an answer with its request.
        Assert.Equal(command, answer.GetUtfString("function"));
        Assert.Equal(p.GetInt("fid"), answer.GetInt("fid"));
    }

    /// <summary>
    /// Some refusals must still carry the command's own keys, while SearchUser and SendCardToAdmin
    /// stop after Head. An empty third value therefore means that no further keys may follow, not
    /// that they go unchecked.
    /// </summary>
    [Theory]
    [InlineData("GetRunData", "GetRunData", "online:INT desk:INT register:INT dayactive:INT")]
    [InlineData("MinisSellCards", "MinusSellCards", "card:INT")]
    [InlineData("SearchBack", "SearchBack", "ints:INT_ARRAY")]
    [InlineData("SearchShare", "SearchShare", "sell:INT share:INT rate:INT accounts:UTF_STRING_ARRAY times:UTF_STRING_ARRAY")]
    [InlineData("SearchRecords", "SearchRecords", "start:LONG end:LONG type:INT page:INT tpage:INT total:INT tline:INT accounts:UTF_STRING_ARRAY times:LONG_ARRAY ids:LONG_ARRAY nums:INT_ARRAY")]
    [InlineData("SearchUser", "SearchUser", "")]
    [InlineData("SendCardToAdmin", "SendCardToAdmin", "")]
    public async Task RefusalsCarryTheKeysTheClientAlwaysReads(string command, string answerAs, string keys)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var third = await host.SignInAsync(DemoSeed.ThirdAgent);
        var p = third.Request(command);
        // As a type 3 agent, or about things that do not exist, every one of these is refused.
        p.PutUtfString("admin", "nobody99");
        // The keys are a union of what the rows need, each with a value that leads to a refusal or
        // at least does not prevent one: an unknown player, an unknown agent and a record type of
        // 9.
        p.PutLong("id", 999_999_999);
        p.PutInt("card", 1);
        p.PutInt("price", 0);
        p.PutInt("type", 9);
        var answer = await third.CallAsync(command, p, answerAs);

        Assert.False(answer.GetBool("success"));
        // A refusal without a reason would leave the client nothing to show, so the text must not
        // be empty.
        Assert.NotEqual(string.Empty, answer.GetUtfString("reason"));
        Assert.Equal((Head + " " + keys).Trim(), Shape.Of(answer));
    }

    [Fact]
    public async Task ApplyInfoPublishesEveryKeyWithTheGameServersAddress()
    {
        // The contacts are set here so that the test knows what the answer must list and in which
        // order.
        await using var host = await AgentTestHost.StartAsync(a => a.Info.Contacts = ["微信: a", "电话: b"]);
        // This command is asked in the login zone, before a client enters the game zone, so no
        // agent is signed in.
        await using var client = await host.ConnectAsync("login");
        // The function key and the command differ on purpose: the message is sent as ApplyInfo
        // while function says GetInfo, and the answer must repeat the latter.
        var p = client.Request("GetInfo", withAccount: false);
        var answer = await client.CallAsync("ApplyInfo", p);

        Assert.Equal(
            Head + " close:UTF_STRING apk:UTF_STRING ipa:UTF_STRING exe:UTF_STRING app:UTF_STRING clientVersion:FLOAT qfClose:UTF_STRING qfApk:UTF_STRING qfIpa:UTF_STRING qfExe:UTF_STRING qfApp:UTF_STRING qfClientVersion:FLOAT backApk:UTF_STRING backIpa:UTF_STRING backExe:UTF_STRING backApp:UTF_STRING agentVersion:FLOAT serverVersion:FLOAT contacts:UTF_STRING_ARRAY notice:UTF_STRING server:UTF_STRING port:INT zone:UTF_STRING shareAddress:UTF_STRING voiceAddress:UTF_STRING payAddress:UTF_STRING qfShareAddress:UTF_STRING qfVoiceAddress:UTF_STRING qfPayAddress:UTF_STRING",
            Shape.Of(answer));
        Assert.Equal("GetInfo", answer.GetUtfString("function"));
        Assert.Equal("127.0.0.1", answer.GetUtfString("server"));
        // The host listens on a port chosen at start, so the answer has to report the port really
        // in use and not the configured 0.
        Assert.Equal(host.Port, answer.GetInt("port"));
        Assert.Equal("tambermajiang", answer.GetUtfString("zone"));
        Assert.Equal(["微信: a", "电话: b"], answer.GetUtfStringArray("contacts"));
    }

    /// <summary>
    /// Adds the keys a command needs to succeed for the top agent on the seeded data. Commands
    /// without a case, such as GetRunData, need nothing beyond the envelope.
    /// </summary>
    private static void Fill(string command, SFSObject p)
    {
        switch (command)
        {
            case "AdminLogin":
                p.PutUtfString("account", DemoSeed.TopAgent);
                p.PutUtfString("password", PasswordDigest.Of(AgentTestHost.Password));
                break;
            case "ChangePassword":
                // Must be the password the host was seeded with, or the change is refused and the
                // success check fails.
                p.PutUtfString("oldP", PasswordDigest.Of(AgentTestHost.Password));
                p.PutUtfString("newP", PasswordDigest.Of("another-1"));
                break;
            case "AddAdmin":
                p.PutUtfString("father", string.Empty);
                // The name must be absent from the seed, since an account that is already taken is
                // refused.
                p.PutUtfString("admin", "newagent7");
                p.PutUtfString("password", PasswordDigest.Of("123456"));
                break;
            // These four only need a target, and it has to be a direct sub-agent of the top agent.
            case "ResetPassword" or "SearchAdmin" or "SearchBack" or "SearchShare":
                p.PutUtfString("admin", DemoSeed.SecondAgent);
                break;
            case "SearchUser":
                p.PutLong("id", AgentStore.FirstPlayerId);
                break;
            case "SendCardToAdmin":
                p.PutUtfString("admin", DemoSeed.SecondAgent);
                // Has to stay within what the top agent holds after seeding; the same goes for the
                // sale to a player below.
                p.PutInt("card", 5);
                p.PutInt("price", 2);
                break;
            case "SendCardToUser":
                p.PutLong("id", AgentStore.FirstPlayerId);
                p.PutInt("card", 5);
                break;
            case "MinisSellCards":
                p.PutUtfString("admin", DemoSeed.SecondAgent);
                p.PutInt("card", 1);
                break;
            case "SendNotice":
                p.PutUtfString("content", "新公告");
                break;
            case "SendBack":
                p.PutUtfString("admin", DemoSeed.SecondAgent);
                // Relies on the seed leaving this sub-agent at least 1 to claim, because a payment
                // above that is refused.
                p.PutInt("price", 1);
                break;
            case "SearchRecords":
                p.PutLong("start", 0);
                p.PutLong("end", 0);
                // A type the server accepts, in contrast to the 9 used in the refusal test.
                p.PutInt("type", 2);
                p.PutInt("page", 1);
                break;
            case "WebTest":
                p.PutUtfString("unionid", string.Empty);
                p.PutUtfString("time", "12:00");
                break;
            case "UserLogin":
                p.PutUtfString("unionid", "wx-union-1");
                p.PutUtfString("nickname", "新玩家");
                p.PutInt("sex", 1);
                p.PutUtfString("headimgurl", string.Empty);
                p.PutInt("game", 1);
                p.PutFloat("version", 1.5f);
                break;
        }
    }
}
