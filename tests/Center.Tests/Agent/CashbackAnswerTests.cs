/*
 * Scripts the zone's answers to SearchBack, SearchShare, AdminLogin and SendNotice, sends the
 * matching request through the hub, and checks the record that reaches the screen or the value the
 * hub keeps. Each test starts its own AgentRig, so hub state such as ADMINNOTICE builds up only
 * within one test. AgentRig.AskAsync sets the answer before it sends, which lets one test give the
 * same command several different answers in turn.
 */
using Center.Agent;

namespace Center.Tests.Agent;

/// <summary>Cashback standing, commission share and the notice, against the scripted zone.</summary>
public sealed class CashbackAnswerTests
{
    [Fact]
    public async Task CashbackStandingCarriesItsNumbersOnlyOnSuccess()
    {
        await using var rig = await AgentRig.StartAsync();
        var standing = await rig.AskAsync<SuccessReasonInts>("SearchBack", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("reason", "");
            p.PutIntArray("ints", [1200, 300, 50, 20, 140]);
        }, (h, o, f) => h.SearchBack("boss01", o, f));
        // The refusal carries five non-zero figures, yet refused.ints must be empty, so success
        // and not the array's presence decides whether they are kept.
        var refused = await rig.AskAsync<SuccessReasonInts>("SearchBack", p =>
        {
            p.PutBool("success", false);
            p.PutUtfString("reason", "代理不存在");
            p.PutIntArray("ints", [1, 2, 3, 4, 5]);
        }, (h, o, f) => h.SearchBack("x", o, f));
        // With neither reason nor ints in the answer, the list must be empty rather than null, and
        // success must still be read.
        var bare = await rig.AskAsync<SuccessReasonInts>("SearchBack", p => p.PutBool("success", true), (h, o, f) => h.SearchBack("boss01", o, f));

        Assert.Equal([1200, 300, 50, 20, 140], standing.ints);
        Assert.Equal((false, "代理不存在"), (refused.success, refused.reason));
        Assert.Empty(refused.ints);
        Assert.True(bare.success);
        Assert.Empty(bare.ints);
    }

    // Each list takes its own array: unequal lengths stay unequal, an absent array is an empty list, and a failed
    // answer is read like a successful one.
    [Theory]
    [InlineData(true, new[] { "sub001", "sub002", "sub003" }, new[] { "2017-06-12", "2017-06-13" })]
    [InlineData(false, new[] { "sub001" }, new string[0])]
    [InlineData(true, null, new[] { "2017-06-12" })]
    [InlineData(true, null, null)]
    public async Task CommissionShareReadsEveryKeyAndEachListByItsOwnLength(bool success, string[]? accounts, string[]? times)
    {
        await using var rig = await AgentRig.StartAsync();
        var share = await rig.AskAsync<Share>("SearchShare", p =>
        {
            p.PutBool("success", success);
            p.PutUtfString("reason", success ? "" : "无权查看");
            p.PutInt("sell", 900);
            p.PutInt("share", 45);
            p.PutInt("rate", 5);
            if (accounts is not null)
            {
                p.PutUtfStringArray("accounts", accounts);
            }

            if (times is not null)
            {
                p.PutUtfStringArray("times", times);
            }
        }, (h, o, f) => h.SearchShare("boss01", o, f));

        Assert.Equal((success, 900, 45, 5), (share.success, share.sell, share.share, share.rate));
        Assert.Equal(accounts ?? [], share.accounts);
        Assert.Equal(times ?? [], share.times);
    }

    /// <summary>
    /// The SendNotice steps depend on their order, since each checks ADMINNOTICE against what the
    /// steps before it left there. The sign-in supplies the first value.
    /// </summary>
    [Fact]
    public async Task PublishedNoticeIsTheTextTheServerStoredAndARefusalKeepsTheOldOne()
    {
        await using var rig = await AgentRig.StartAsync();
        await rig.AskAsync("AdminLogin", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("adminNotice", "旧公告");
        }, (h, o, f) => h.AdminLogin("boss01", "x", o, f));

        var refused = await rig.AskAsync<SuccessReason>("SendNotice", p =>
        {
            p.PutBool("success", false);
            p.PutUtfString("reason", "只有一级代理可以发布公告");
        }, (h, o, f) => h.SendNotice("新公告", o, f));
        Assert.Equal((false, "旧公告"), (refused.success, rig.Home.ADMINNOTICE));

        // On success the reason key holds the notice text itself. The answer differs from the text
        // sent, so the asserts fail if the hub keeps its own request instead of the server's
        // version.
        var stored = await rig.AskAsync("SendNotice", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("reason", "新公告（已审核）");
        }, (h, o, f) => h.SendNotice("新公告", o, f));
        Assert.Equal("新公告（已审核）", stored.Notice);
        Assert.Equal("新公告（已审核）", rig.Home.ADMINNOTICE);

        // A successful answer overwrites the notice even when its reason is empty; the previous
        // text must not survive.
        await rig.AskAsync("SendNotice", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("reason", "");
        }, (h, o, f) => h.SendNotice("anything", o, f));
        Assert.Equal("", rig.Home.ADMINNOTICE);
    }
}
