/*
 * Checks what an agent sign-in answer writes into the hub's ADMIN values, and that other answers
 * leave them alone. SignedIn and Refused build the answer payloads; the rig's scripted zone
 * returns them, and probe scripts record what the hub delivers. The tests first get an answer
 * through, either by pumping until the listener has it or with AskAsync, and only then read
 * rig.Home. The rule throughout is that a successful answer writes just the keys it carries, and a
 * refused or unreadable one writes none.
 */
using Platform.Sfs.Data;

namespace Center.Tests.Agent;

/// <summary>The sign-in answer and the agent values it writes, against the scripted zone.</summary>
public sealed class AccountAnswerTests
{
    /// <summary>
    /// Returns a function that fills the answer, so a test can also call it and then alter the
    /// result. The fixed values (40 sold cards, type 1, the four texts and the contact) are the
    /// ones the assertions expect.
    /// </summary>
    private static Action<SFSObject> SignedIn(string account, int left, string notice) => p =>
    {
        p.PutBool("success", true);
        p.PutUtfString("reason", "");
        p.PutUtfString("account", account);
        p.PutInt("leftCards", left);
        p.PutInt("sellCards", 40);
        p.PutInt("type", 1);
        p.PutUtfString("adminNotice", notice);
        p.PutUtfString("sellExplain", "卖卡^规则");
        p.PutUtfString("shareExplain", "提成^规则");
        p.PutUtfString("backExplain", "返现^规则");
        p.PutUtfString("buyExplain", "买卡^规则");
        p.PutUtfString("backContact", "wx_back");
    };

    /// <summary>
    /// The figures differ from those of SignedIn, so a wrongful write would show as "intruder" or
    /// 999.
    /// </summary>
    private static Action<SFSObject> Refused(string reason) => p =>
    {
        p.PutBool("success", false);
        p.PutUtfString("reason", reason);
        // A refusal that still carries figures must not write them.
        p.PutUtfString("account", "intruder");
        p.PutInt("leftCards", 999);
    };

    [Fact]
    public async Task SuccessfulSignInWritesTheAgentValuesBeforeDelivery()
    {
        await using var rig = await AgentRig.StartAsync();
        rig.Zone.Answer("AdminLogin", SignedIn("boss01", 120, "公告一"));
        rig.Home.AdminLogin("boss01", "x");
        // The answer comes over a real connection, so the rig is pumped until the listener has
        // received it; reading the hub earlier would race with the network.
        await rig.Rig.PumpUntil(() => rig.Listener!.Got("AdminLogin"), "the sign-in answer");

        var delivery = rig.Listener!.Single("AdminLogin");
        var record = Assert.IsType<SuccessReason>(delivery.Argument);
        Assert.Equal((true, ""), (record.success, record.reason));
        // The probe copied these values from the hub at the moment of delivery, so they show that
        // the write came first; reading rig.Home afterwards could not tell the order.
        Assert.Equal(("boss01", 120, "公告一"), (delivery.Account, delivery.LeftCards, delivery.Notice));
        var h = rig.Home;
        Assert.Equal(("boss01", 120, 40, 1, "公告一"), (h.ADMINACCOUNT, h.ADMINLEFTCARDS, h.ADMINSELLCARDS, h.ADMINTYPE, h.ADMINNOTICE));
        Assert.Equal(("卖卡^规则", "提成^规则", "返现^规则", "买卡^规则", "wx_back"), (h.SELLEXPLAIN, h.SHAREEXPLAIN, h.BACKEXPLAIN, h.BUYEXPLAIN, h.BACKCONTACT));
        // The answer has no key for this value, so it keeps its empty start.
        Assert.Equal("", h.ADMINFATHER);
    }

    [Fact]
    public async Task FailedSignInAfterASuccessfulOneKeepsTheEarlierAgent()
    {
        await using var rig = await AgentRig.StartAsync();
        await rig.AskAsync("AdminLogin", SignedIn("boss01", 120, "公告一"), (h, o, f) => h.AdminLogin("boss01", "x", o, f));

        // The refusal names another account than the one signed in, so the check below shows that
        // neither the request nor its answer replaced "boss01".
        var refused = await rig.AskAsync<SuccessReason>("AdminLogin", Refused("密码错误"), (h, o, f) => h.AdminLogin("intruder", "y", o, f));

        Assert.Equal((false, "密码错误"), (refused.success, refused.reason));
        Assert.Equal(("boss01", 120, 40, 1, "公告一", "wx_back"),
            (rig.Home.ADMINACCOUNT, rig.Home.ADMINLEFTCARDS, rig.Home.ADMINSELLCARDS, rig.Home.ADMINTYPE, rig.Home.ADMINNOTICE, rig.Home.BACKCONTACT));
    }

    [Fact]
    public async Task SignInAnswerWithoutSomeKeysWritesOnlyThoseItCarries()
    {
        await using var rig = await AgentRig.StartAsync();
        await rig.AskAsync("AdminLogin", SignedIn("boss01", 120, "公告一"), (h, o, f) => h.AdminLogin("boss01", "x", o, f));

        // This second success leaves out sellCards, type and adminNotice: leftCards goes from 120
        // to 80, and the rest must keep the first answer's values instead of falling back to zero
        // or empty.
        await rig.AskAsync("AdminLogin", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("account", "boss01");
            p.PutInt("leftCards", 80);
        }, (h, o, f) => h.AdminLogin("boss01", "x", o, f));

        Assert.Equal(("boss01", 80, 40, 1, "公告一"), (rig.Home.ADMINACCOUNT, rig.Home.ADMINLEFTCARDS, rig.Home.ADMINSELLCARDS, rig.Home.ADMINTYPE, rig.Home.ADMINNOTICE));
    }

    [Fact]
    public async Task SignInAnswerWithAKeyOfTheWrongTypeWritesNothingAndIsDeliveredAsFailed()
    {
        await using var rig = await AgentRig.StartAsync();
        rig.Zone.Answer("AdminLogin", p =>
        {
            SignedIn("boss01", 120, "公告一")(p);
            // Replaces the integer under the same key with a string; the other keys stay well
            // formed.
            p.PutUtfString("type", "1");
        });
        rig.Home.AdminLogin("boss01", "x", rig.Screen.SceneObject, "Result");
        await rig.Zone.WaitForRequestsAsync(1);
        await rig.SyncAsync();

        var failed = Assert.IsType<SuccessReason>(rig.Screen.Single("Result").Argument);
        Assert.Equal((false, Home.UnreadableAnswerReason), (failed.success, failed.reason));
        // These are the values from before any agent sign-in, with 3 as the starting type. Account
        // and leftCards were readable in the answer, so their absence here shows that the whole
        // answer is read before anything is written.
        Assert.Equal(("", 0, 3), (rig.Home.ADMINACCOUNT, rig.Home.ADMINLEFTCARDS, rig.Home.ADMINTYPE));
        Assert.Contains(rig.Rig.Log.Errors, e => e.StartsWith("answer AdminLogin malformed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ChangePassword")]
    [InlineData("AddAdmin")]
    [InlineData("ResetPassword")]
    [InlineData("SendBack")]
    public async Task PlainAnswersDeliverTheServersReasonAndChangeNothing(string command)
    {
        await using var rig = await AgentRig.StartAsync();
        await rig.AskAsync("AdminLogin", SignedIn("boss01", 120, "公告一"), (h, o, f) => h.AdminLogin("boss01", "x", o, f));
        // All four commands share one signature here so that the same checks run on each; the
        // default arm stands for SendBack, and a command added to the data needs an arm of its
        // own.
        Action<Home, Platform.Engine.Scenes.SceneObject, string> send = command switch
        {
            "ChangePassword" => (h, o, f) => h.ChangePassword("a", "b", o, f),
            "AddAdmin" => (h, o, f) => h.AddAdmin("sub9", "123456", "", o, f),
            "ResetPassword" => (h, o, f) => h.ResetPassword("sub9", o, f),
            _ => (h, o, f) => h.SendBack("sub9", 5, o, f),
        };

        var refused = await rig.AskAsync<SuccessReason>(command, Refused("账号已存在"), send);
        // The answer carries no "reason", which must reach the caller as an empty string.
        var done = await rig.AskAsync<SuccessReason>(command, p => p.PutBool("success", true), send);

        Assert.Equal((false, "账号已存在"), (refused.success, refused.reason));
        Assert.Equal((true, ""), (done.success, done.reason));
        // The refusal carried "intruder" and 999, so these values show that only a sign-in answer
        // may write the agent's figures.
        Assert.Equal(("boss01", 120), (rig.Home.ADMINACCOUNT, rig.Home.ADMINLEFTCARDS));
    }
}
