using Center.Agent;
using Platform.Sfs.Data;

namespace Center.Tests.Agent;

/// <summary>Published settings, the link probe, the forced quit and the player sign-in, against the scripted zone.</summary>
public sealed class HousekeepingAnswerTests
{
    /// <summary>
    /// Returns a filler rather than a finished payload, so a caller can run it on the object it is
    /// given and then overwrite single keys. Only the contacts and the port vary. The other values
    /// differ from one another (versions 1.5, 2.5, 3.25 and 4, for instance), so a setting copied
    /// into the wrong field fails an assertion.
    /// </summary>
    private static Action<SFSObject> Published(string[] contacts, int port) => p =>
    {
        p.PutUtfString("close", "c");
        p.PutUtfString("apk", "http://127.0.0.1/mj.apk");
        p.PutUtfString("ipa", "http://127.0.0.1/mj.ipa");
        p.PutUtfString("exe", "http://127.0.0.1/mj.exe");
        p.PutUtfString("app", "http://127.0.0.1/mj.app");
        p.PutFloat("clientVersion", 1.5f);
        p.PutUtfString("qfClose", "qc");
        p.PutUtfString("qfApk", "http://127.0.0.1/qf.apk");
        p.PutUtfString("qfIpa", "http://127.0.0.1/qf.ipa");
        p.PutUtfString("qfExe", "http://127.0.0.1/qf.exe");
        p.PutUtfString("qfApp", "http://127.0.0.1/qf.app");
        p.PutFloat("qfClientVersion", 2.5f);
        p.PutUtfString("backApk", "http://127.0.0.1/agent.apk");
        p.PutUtfString("backIpa", "http://127.0.0.1/agent.ipa");
        p.PutUtfString("backExe", "http://127.0.0.1/agent.exe");
        p.PutUtfString("backApp", "http://127.0.0.1/agent.app");
        p.PutFloat("agentVersion", 3.25f);
        p.PutFloat("serverVersion", 4f);
        p.PutUtfStringArray("contacts", contacts);
        p.PutUtfString("notice", "欢迎");
        p.PutUtfString("server", "127.0.0.1");
        p.PutInt("port", port);
        p.PutUtfString("zone", "agentgame");
        p.PutUtfString("shareAddress", "s1");
        p.PutUtfString("voiceAddress", "v1");
        p.PutUtfString("payAddress", "p1");
        p.PutUtfString("qfShareAddress", "s2");
        p.PutUtfString("qfVoiceAddress", "v2");
        p.PutUtfString("qfPayAddress", "p2");
    };

    /// <summary>
    /// Every published key is followed to its own hub field. Server is also checked on the delivery
    /// itself, which ties the written setting to the moment of the announcement and not just to the
    /// end of the test.
    /// </summary>
    [Fact]
    public async Task PublishedSettingsAreWrittenThenAnnouncedWithoutAnArgument()
    {
        await using var rig = await AgentRig.StartAsync();
        // The lambda leaves f unused and names the receiver "GetInfo" itself, so the delivery must
        // carry that name.
        var delivery = await rig.AskAsync("ApplyInfo", Published(["客服微信 kf01", "电话 123"], 9940), (h, o, f) => h.ApplyInfo(o, "GetInfo"));

        Assert.Equal(("GetInfo", null, "127.0.0.1"), (delivery.Name, delivery.Argument, delivery.Server));
        var h = rig.Home;
        Assert.Equal(("c", "http://127.0.0.1/mj.apk", "http://127.0.0.1/mj.ipa", "http://127.0.0.1/mj.exe", "http://127.0.0.1/mj.app", 1.5f), (h.CLOSE, h.APK, h.IPA, h.EXE, h.APP, h.CLIENTVERSION));
        Assert.Equal(("qc", "http://127.0.0.1/qf.apk", "http://127.0.0.1/qf.ipa", "http://127.0.0.1/qf.exe", "http://127.0.0.1/qf.app", 2.5f), (h.QFCLOSE, h.QFAPK, h.QFIPA, h.QFEXE, h.QFAPP, h.QFCLIENTVERSION));
        Assert.Equal(("http://127.0.0.1/agent.apk", "http://127.0.0.1/agent.ipa", "http://127.0.0.1/agent.exe", "http://127.0.0.1/agent.app", 3.25f, 4f), (h.BACKAPK, h.BACKIPA, h.BACKEXE, h.BACKAPP, h.AGENTVERSION, h.SERVERVERSION));
        Assert.Equal(["客服微信 kf01", "电话 123"], h.CONTACTS);
        Assert.Equal(("欢迎", "127.0.0.1", 9940, "agentgame"), (h.NOTICE, h.SERVER, h.PORT, h.ZONE));
        Assert.Equal(("s1", "v1", "p1", "s2", "v2", "p2"), (h.SHAREADDRESS, h.VOICEADDRESS, h.PAYADDRESS, h.QFSHAREADDRESS, h.QFVOICEADDRESS, h.QFPAYADDRESS));
        // The answered request must be settled, or its number would stay outstanding on the hub.
        Assert.Equal(0, h.OutstandingRequests);
    }

    [Fact]
    public async Task PublishedSettingsReachAReceiverThatTakesAnArgumentAsNone()
    {
        await using var rig = await AgentRig.StartAsync();
        var delivery = await rig.AskAsync("ApplyInfo", Published([], 9940), (h, o, f) => h.ApplyInfo(o, f));
        Assert.Equal(("Result", null), (delivery.Name, delivery.Argument));
        // Also through the short form, to the listener's argument-less "ApplyInfo".
        rig.Home.ApplyInfo();
        // The short form returns before its answer is in, so the rig has to be pumped until the
        // listener has it. No further answer is scripted here; the call counts on the one given
        // above staying in force.
        await rig.Rig.PumpUntil(() => rig.Listener!.Got("ApplyInfo"), "the short form's answer");
    }

    [Fact]
    public async Task EachAnswersContactsReplaceThoseHeldSoRepeatedAnswersDoNotGrowThem()
    {
        await using var rig = await AgentRig.StartAsync();
        await rig.AskAsync("ApplyInfo", Published(["a", "b"], 9940), (h, o, f) => h.ApplyInfo(o, f));
        await rig.AskAsync("ApplyInfo", Published(["a", "b"], 9940), (h, o, f) => h.ApplyInfo(o, f));
        Assert.Equal(["a", "b"], rig.Home.CONTACTS);
        await rig.AskAsync("ApplyInfo", Published(["c", "d"], 9941), (h, o, f) => h.ApplyInfo(o, f));
        Assert.Equal(["c", "d"], rig.Home.CONTACTS);
        Assert.Equal(9941, rig.Home.PORT);
        await rig.AskAsync("ApplyInfo", Published([], 9941), (h, o, f) => h.ApplyInfo(o, f));
        Assert.Empty(rig.Home.CONTACTS);
    }

    /// <summary>
    /// The second answer holds one key only. agentVersion moves from 3.25 to 3.5, and the settings
    /// whose keys are absent keep what the first answer wrote instead of falling back to initial
    /// values.
    /// </summary>
    [Fact]
    public async Task AnIncompleteAnswerKeepsTheSettingsItLacks()
    {
        await using var rig = await AgentRig.StartAsync();
        await rig.AskAsync("ApplyInfo", Published(["a"], 9940), (h, o, f) => h.ApplyInfo(o, f));
        await rig.AskAsync("ApplyInfo", p => p.PutFloat("agentVersion", 3.5f), (h, o, f) => h.ApplyInfo(o, f));

        Assert.Equal((3.5f, "127.0.0.1", 9940, "agentgame", "http://127.0.0.1/agent.apk"), (rig.Home.AGENTVERSION, rig.Home.SERVER, rig.Home.PORT, rig.Home.ZONE, rig.Home.BACKAPK));
        Assert.Equal(["a"], rig.Home.CONTACTS);
    }

    /// <summary>
    /// An answer is applied as a whole or not at all. The server, zone and agentVersion sent here
    /// are well formed, yet they too must stay at their initial values because "port" arrives as
    /// text.
    /// </summary>
    [Fact]
    public async Task AnAnswerWithAKeyOfTheWrongTypeChangesNoSetting()
    {
        await using var rig = await AgentRig.StartAsync();
        // Published has to run first: the later put replaces its integer "port" with a string
        // under the same key.
        rig.Zone.Answer("ApplyInfo", p =>
        {
            Published(["a"], 9940)(p);
            p.PutUtfString("port", "9940");
        });
        rig.Home.ApplyInfo(rig.Screen.SceneObject, "GetInfo");
        // AskAsync would wait for a delivery that must not come, so the test waits for the request
        // to reach the zone and then syncs, which gives a wrong delivery the chance to show up
        // before it is ruled out.
        await rig.Zone.WaitForRequestsAsync(1);
        await rig.SyncAsync();

        Assert.False(rig.Screen.Got("GetInfo"));
        Assert.Equal(("0.0.0.0", 9933, "tambermajiang", 1.0f), (rig.Home.SERVER, rig.Home.PORT, rig.Home.ZONE, rig.Home.AGENTVERSION));
        Assert.Empty(rig.Home.CONTACTS);
    }

    /// <summary>
    /// The three texts cover the empty string, plain digits, and characters beyond ASCII, including
    /// an emoji that takes two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("170612143015")]
    [InlineData("探测 🙂")]
    public async Task ProbeDeliversExactlyTheEchoedTextAndWritesNoText(string time)
    {
        await using var rig = await AgentRig.StartAsync();
        // Drops whatever start-up logged, so that the two Empty checks below speak for the probe
        // alone.
        rig.Rig.Log.Clear();
        // The scripted zone echoes "fid" and "function"; "time" comes back as the server sent it.
        var delivery = await rig.AskAsync("WebTest", p => p.PutUtfString("time", time), (h, o, f) => h.WebTest(time, o, f));

        // The type check makes the empty case meaningful: it must arrive as a string of length
        // zero, not as null.
        Assert.Equal(time, Assert.IsType<string>(delivery.Argument));
        Assert.Empty(rig.Rig.Log.Infos);
        Assert.Empty(rig.Rig.Log.Errors);
    }

    /// <summary>
    /// An early probe is dropped in silence and uses up no request number. The first probe after
    /// the sign-in therefore carries 1; had the early one drawn a number, it would carry 2.
    /// </summary>
    [Fact]
    public async Task ProbeBeforeTheZoneSignInSendsAndLogsNothingAndTakesNoNumber()
    {
        await using var rig = await AgentRig.StartAsync(signIn: false);
        rig.Zone.Answer("WebTest", p => p.PutUtfString("time", "x"));
        rig.Home.WebTest("x", rig.Screen.SceneObject, "Result");
        Assert.Empty(rig.Rig.Log.Errors);

        await rig.Rig.SignInAsync();
        rig.Home.WebTest("y");
        var requests = await rig.Zone.WaitForRequestsAsync(1);
        Assert.Equal(1, requests[0].Fid);
        Assert.False(rig.Screen.Got("Result"));
    }

    /// <summary>
    /// The sign-in takes request 1 and the unanswered SearchUser takes request 2. The push
    /// deliberately carries "fid" 2, so a hub that mistook it for an answer would settle that
    /// request; it must still be outstanding afterwards, with the account, the 9 cards and the
    /// signed-in flag untouched.
    /// </summary>
    [Fact]
    public async Task ForcedQuitHandsItsReasonToTheListenerAndChangesNothing()
    {
        await using var rig = await AgentRig.StartAsync();
        await rig.AskAsync("AdminLogin", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("account", "boss01");
            p.PutInt("leftCards", 9);
        }, (h, o, f) => h.AdminLogin("boss01", "x", o, f));
        rig.Zone.Never("SearchUser");
        rig.Home.SearchUser(1, rig.Screen.SceneObject, "Result");
        await rig.Zone.WaitForRequestsAsync(2);

        await rig.PushAsync("ForceQuit", p => { p.PutInt("fid", 2); p.PutUtfString("reason", "账号在别处登录"); }, () => rig.Listener!.Got("ForceQuit"));

        Assert.Equal("账号在别处登录", rig.Listener!.Single("ForceQuit").Argument);
        Assert.Equal(("boss01", 9, true, true), (rig.Home.ADMINACCOUNT, rig.Home.ADMINLEFTCARDS, rig.Home.ISLOGED, rig.Home.IsOutstanding(2)));
    }

    /// <summary>
    /// A refusal is decoded only as far as success and reason. The id and card of 99 must reach
    /// neither the record, which keeps 0 and 0, nor the hub, which keeps its own initial ID of 1.
    /// </summary>
    [Fact]
    public async Task PlayerSignInCopiesThePlayerIntoTheHubButNotTheBenefit()
    {
        await using var rig = await AgentRig.StartAsync();
        var refused = await rig.AskAsync<JUser>("UserLogin", p =>
        {
            p.PutBool("success", false);
            p.PutUtfString("reason", "版本过低");
            p.PutLong("id", 99);
            p.PutInt("card", 99);
        }, (h, o, f) => h.UserLogin(1, 1f, o, f));
        Assert.Equal((false, "版本过低", 0L, 0, "0.0.0.0"), (refused.success, refused.reason, refused.id, refused.card, refused.ip));
        Assert.Equal((1L, 0, -1, 0), (rig.Home.ID, rig.Home.CARD, rig.Home.SEAT, rig.Home.GAME));

        var player = await rig.AskAsync<JUser>("UserLogin", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("reason", "");
            // Larger than int.MaxValue (2,147,483,647), so the id survives only if it is handled
            // as a long the whole way.
            p.PutLong("id", 4_000_000_123L);
            p.PutUtfString("unionid", "wx-u");
            p.PutUtfString("nickname", "小王");
            p.PutInt("sex", 2);
            p.PutUtfString("headimgurl", "http://127.0.0.1/a.png");
            p.PutInt("game", 2);
            p.PutInt("desk", 301);
            p.PutInt("seat", 3);
            p.PutInt("card", 12);
            p.PutInt("benefit", 8);
            p.PutUtfString("ip", "127.0.0.9");
        }, (h, o, f) => h.UserLogin(2, 1.5f, o, f));

        // The benefit is checked on the delivered record; the hub comparisons below cover the
        // fields that are copied.
        Assert.Equal((true, 8), (player.success, player.benefit));
        var h = rig.Home;
        Assert.Equal((4_000_000_123L, "wx-u", "小王", 2, "http://127.0.0.1/a.png"), (h.ID, h.UNIONID, h.NICKNAME, h.SEX, h.HEADIMGURL));
        Assert.Equal((2, 301, 3, 12, "127.0.0.9"), (h.GAME, h.DESK, h.SEAT, h.CARD, h.IP));
    }
}
