/*
 * Checks how transfers, the sold-card deduction and the balance push change the agent's two card
 * figures on the hub. Tests that watch those figures first call SignInAgent, whose answer sets
 * them and uses up request 1, so the next request is number 2. They then script an answer or push
 * a message and compare the hub with the starting values, usually 100 left and 40 sold. A refused
 * or unreadable transfer answer must leave both figures alone.
 */
using Center.Tests.Support;
using Platform.Sfs.Data;

namespace Center.Tests.Agent;

/// <summary>Card transfers, the sold-card deduction and the balance push, against the scripted zone.</summary>
public sealed class TransferAnswerTests
{
    /// <summary>
    /// Brings the hub to known figures by way of a real AdminLogin answer. It also leaves one
    /// "Result" delivery on the screen, which later checks on the screen's deliveries must allow
    /// for.
    /// </summary>
    private static async Task SignInAgent(AgentRig rig, int left, int sold) =>
        await rig.AskAsync("AdminLogin", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("account", "boss01");
            p.PutInt("leftCards", left);
            p.PutInt("sellCards", sold);
        }, (h, o, f) => h.AdminLogin("boss01", "x", o, f));

    public static TheoryData<string> Transfers => new() { "SendCardToAdmin", "SendCardToUser" };

    /// <summary>
    /// Maps a command name to the matching call with fixed arguments, so one theory can cover both
    /// transfers. Anything other than "SendCardToAdmin" falls through to the player transfer.
    /// </summary>
    private static Action<Home, Platform.Engine.Scenes.SceneObject, string> Send(string command) => command == "SendCardToAdmin"
        ? (h, o, f) => h.SendCardToAdmin("sub001", 10, 50, o, f)
        : (h, o, f) => h.SendCardToUser(4_000_000_123L, 10, o, f);

    /// <summary>
    /// The refusal runs first and carries zeros, so if its figures were written the hub would no
    /// longer hold 100 and 40.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transfers))]
    public async Task SuccessfulTransferWritesTheServersFiguresBeforeDeliveryAndARefusalNone(string command)
    {
        await using var rig = await AgentRig.StartAsync();
        await SignInAgent(rig, 100, 40);

        var refused = await rig.AskAsync(command, p =>
        {
            p.PutBool("success", false);
            p.PutUtfString("reason", "房卡不足");
            p.PutInt("leftCards", 0);
            p.PutInt("sellCards", 0);
        }, Send(command));
        Assert.Equal((false, "房卡不足"), (Assert.IsType<SuccessReason>(refused.Argument).success, ((SuccessReason)refused.Argument!).reason));
        Assert.Equal((100, 40), (rig.Home.ADMINLEFTCARDS, rig.Home.ADMINSELLCARDS));

        // The server's figures, not the client's sum: 100 - 10 would be 90.
        var done = await rig.AskAsync(command, p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("reason", "");
            p.PutInt("leftCards", 77);
            p.PutInt("sellCards", 63);
        }, Send(command));
        Assert.True(Assert.IsType<SuccessReason>(done.Argument).success);
        // LeftCards comes from the delivery, not from the hub afterwards, so it shows that the
        // balance was already 77 when the receiver was called.
        Assert.Equal(77, done.LeftCards);
        Assert.Equal((77, 63), (rig.Home.ADMINLEFTCARDS, rig.Home.ADMINSELLCARDS));
    }

    /// <summary>
    /// Both figures are read before either is written: the valid 90 must not land when its partner
    /// is unusable. The caller still gets an answer, a failure with the hub's own reason.
    /// </summary>
    [Fact]
    public async Task TransferAnswerWithOneFigureOfTheWrongTypeWritesNeither()
    {
        await using var rig = await AgentRig.StartAsync();
        await SignInAgent(rig, 100, 40);
        rig.Zone.Answer("SendCardToUser", p =>
        {
            p.PutBool("success", true);
            p.PutInt("leftCards", 90);
            // A long where an int is expected counts as the wrong type, even though 50 would fit.
            p.PutLong("sellCards", 50);
        });
        rig.Home.SendCardToUser(1, 10, rig.Screen.SceneObject, "Result");
        await rig.Zone.WaitForRequestsAsync(2);
        await rig.SyncAsync();

        Assert.Equal((100, 40), (rig.Home.ADMINLEFTCARDS, rig.Home.ADMINSELLCARDS));
        // Last is needed because the sign-in was delivered under "Result" too.
        var failed = Assert.IsType<SuccessReason>(rig.Screen.Received.Last(r => r.Name == "Result").Argument);
        Assert.Equal((false, Home.UnreadableAnswerReason), (failed.success, failed.reason));
    }

    /// <summary>
    /// The request is named MinisSellCards but its answer MinusSellCards, hence answerAs. The list
    /// holds exactly one number, 0 when "card" is missing, and the signed-in agent's own figures do
    /// not move.
    /// </summary>
    [Fact]
    public async Task SoldCardDeductionIsAnsweredAsMinusSellCardsWithExactlyOneNumber()
    {
        await using var rig = await AgentRig.StartAsync();
        await SignInAgent(rig, 100, 40);
        var counted = await rig.AskAsync<SuccessReasonInts>("MinisSellCards", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("reason", "");
            p.PutInt("card", 7);
        }, (h, o, f) => h.MinisSellCards("sub001", 7, o, f), answerAs: "MinusSellCards");
        var bare = await rig.AskAsync<SuccessReasonInts>("MinisSellCards", p =>
        {
            p.PutBool("success", false);
            p.PutUtfString("reason", "代理不存在");
        }, (h, o, f) => h.MinisSellCards("nobody", 7, o, f), answerAs: "MinusSellCards");

        Assert.Equal([7], counted.ints);
        Assert.Equal((false, "代理不存在"), (bare.success, bare.reason));
        Assert.Equal([0], bare.ints);
        Assert.Equal((100, 40), (rig.Home.ADMINLEFTCARDS, rig.Home.ADMINSELLCARDS));
    }

    /// <summary>
    /// The two spellings are not interchangeable: an answer named like the request matches nothing,
    /// so request 1 stays outstanding and no receiver is called.
    /// </summary>
    [Fact]
    public async Task SoldCardDeductionAnsweredUnderItsRequestNameIsIgnored()
    {
        await using var rig = await AgentRig.StartAsync();
        rig.Zone.Answer("MinisSellCards", p => p.PutBool("success", true));
        rig.Home.MinisSellCards("sub001", 1, rig.Screen.SceneObject, "Result");
        await rig.Zone.WaitForRequestsAsync(1);
        await rig.SyncAsync();

        Assert.False(rig.Screen.Got("Result"));
        Assert.True(rig.Home.IsOutstanding(1));
    }

    [Fact]
    public async Task BalancePushWritesTheBalanceAndHandsTheChangeToTheListener()
    {
        await using var rig = await AgentRig.StartAsync();
        await SignInAgent(rig, 100, 40);
        // Leaves request 2 open so the test can show that pushes settle no pending request.
        rig.Zone.Never("SearchAdmin");
        rig.Home.SearchAdmin("sub001", rig.Screen.SceneObject, "Result");
        await rig.Zone.WaitForRequestsAsync(2);

        await rig.PushAsync("LeftCardsChange", p => { p.PutInt("leftCards", 130); p.PutInt("card", 30); }, () => rig.Listener!.Got("LeftCardsChange"));
        // A change of 0 is still announced. Counting deliveries, where Got would already be true
        // from the first push, makes the test wait for this one.
        await rig.PushAsync("LeftCardsChange", p => { p.PutInt("leftCards", 130); p.PutInt("card", 0); }, () => rig.Listener!.Received.Count(r => r.Name == "LeftCardsChange") == 2);
        // A push without a balance keeps the one the hub holds.
        await rig.PushAsync("LeftCardsChange", p => p.PutInt("card", -5), () => rig.Listener!.Received.Count(r => r.Name == "LeftCardsChange") == 3);

        var pushes = rig.Listener!.Received.Where(r => r.Name == "LeftCardsChange").ToList();
        Assert.Equal([30, 0, -5], pushes.Select(r => Assert.IsType<int>(r.Argument)));
        Assert.Equal(130, pushes[0].LeftCards);
        Assert.Equal((130, 40), (rig.Home.ADMINLEFTCARDS, rig.Home.ADMINSELLCARDS));
        Assert.True(rig.Home.IsOutstanding(2));
        // Skips the sign-in's delivery; the pushes must go to the listener and never to the screen
        // that has a request open.
        Assert.Empty(rig.Screen.Received.Skip(1));
    }

    /// <summary>
    /// Writing the balance does not depend on having someone to tell. The missing listener is
    /// reported in the error log, and the hub still takes the 55.
    /// </summary>
    [Fact]
    public async Task BalancePushWithoutAListenerStillWritesTheBalance()
    {
        await using var rig = await AgentRig.StartAsync(withCenter: false);
        rig.Rig.Log.Clear();
        var push = new SFSObject();
        push.PutInt("leftCards", 55);
        push.PutInt("card", 5);
        Assert.Equal(1, await rig.Zone.PushAsync("LeftCardsChange", push));

        await rig.Rig.PumpUntil(() => rig.Home.ADMINLEFTCARDS == 55, "the balance");
        Assert.Contains("监听物体ListenObject不存在，会导致接收不到服务器返回信息，请先设置参数", rig.Rig.Log.Errors);
    }
}
