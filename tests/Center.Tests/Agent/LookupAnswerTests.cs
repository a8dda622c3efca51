/*
 * Checks how answers to SearchUser, SearchAdmin and GetRunData are decoded into User, Admin and
 * SuccessReasonInts records. Each test scripts an answer through AskAsync, which returns the typed
 * record delivered to the receiver, and compares its fields. The two lookups stop at success and
 * reason when the answer is a failure, whereas the operating figures are read either way. Missing
 * keys and short arrays fall back to the record's initial values.
 */
using Center.Agent;
using Platform.Sfs.Data;

namespace Center.Tests.Agent;

/// <summary>Player and sub-agent lookups and the operating figures, decoded from scripted answers.</summary>
public sealed class LookupAnswerTests
{
    /// <summary>
    /// Purchases are built by joining "cards", "times" and "admins" on their index, with no
    /// sorting. A time is a number read as yyMMddHHmmss: 170612143015 becomes "2017-06-12
    /// 14:30:15". The percent-encoded nickname and the head text "null" are passed on exactly as
    /// sent.
    /// </summary>
    [Fact]
    public async Task PlayerLookupDecodesThePlayerAndHisPurchasesInTheServersOrder()
    {
        await using var rig = await AgentRig.StartAsync();
        var user = await rig.AskAsync<User>("SearchUser", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("reason", "");
            p.PutLong("id", 4_000_000_123L);
            p.PutUtfString("head", "null");
            p.PutUtfString("nickname", "%E5%B0%8F%E7%8E%8B");
            p.PutInt("card", 17);
            p.PutIntArray("cards", [30, -5]);
            p.PutLongArray("times", [170612143015L, 161231235959L]);
            p.PutUtfStringArray("admins", ["boss01", "sub001"]);
        }, (h, o, f) => h.SearchUser(4_000_000_123L, o, f));

        Assert.Equal((true, 4_000_000_123L, "null", "%E5%B0%8F%E7%8E%8B", 17), (user.success, user.id, user.head, user.nickname, user.card));
        Assert.Equal([("2017-06-12 14:30:15", "boss01", 30), ("2016-12-31 23:59:59", "sub001", -5)], user.records.Select(r => (r.time, r.admin, r.card)));
    }

    /// <summary>
    /// The id, card and cards sent with the failure are bait: the record must keep 0, 0, an empty
    /// head and no purchases.
    /// </summary>
    [Fact]
    public async Task FailedPlayerLookupReadsOnlySuccessAndReason()
    {
        await using var rig = await AgentRig.StartAsync();
        var user = await rig.AskAsync<User>("SearchUser", p =>
        {
            p.PutBool("success", false);
            p.PutUtfString("reason", "玩家不存在");
            p.PutLong("id", 5);
            p.PutInt("card", 9);
            p.PutIntArray("cards", [1]);
        }, (h, o, f) => h.SearchUser(5, o, f));

        Assert.Equal((false, "玩家不存在", 0L, 0, ""), (user.success, user.reason, user.id, user.card, user.head));
        Assert.Empty(user.records);
    }

    // "cards" decides the number of purchases; a missing element of "times" or "admins" keeps that field's initial value.
    [Theory]
    [InlineData(new[] { 3, 4, 5 }, new long[] { 170101000000L }, new[] { "a", "b", "c", "d" }, "2017-01-01 00:00:00|a|3,2000-01-01 00:00:00|b|4,2000-01-01 00:00:00|c|5")]
    [InlineData(new[] { 3 }, new long[0], null, "2000-01-01 00:00:00|无|3")]
    [InlineData(null, new long[] { 170101000000L }, new[] { "a" }, "")]
    [InlineData(new int[0], new long[0], new string[0], "")]
    public async Task PurchasesFollowTheCardsArrayWhateverTheOtherArraysHold(int[]? cards, long[]? times, string[]? admins, string expected)
    {
        await using var rig = await AgentRig.StartAsync();
        var user = await rig.AskAsync<User>("SearchUser", p =>
        {
            p.PutBool("success", true);
            // A null case leaves the key off the wire altogether, which is a different input from
            // an empty array that is sent. In the first case three cards meet one time and four
            // admins: three purchases result, the last two with the initial time, and admin "d" is
            // dropped.
            if (cards is not null)
            {
                p.PutIntArray("cards", cards);
            }

            if (times is not null)
            {
                p.PutLongArray("times", times);
            }

            if (admins is not null)
            {
                p.PutUtfStringArray("admins", admins);
            }
        }, (h, o, f) => h.SearchUser(1, o, f));

        Assert.True(user.success);
        // Flattening each purchase to time|admin|card lets one string check the count, the order
        // and the fields; no purchases gives "".
        Assert.Equal(expected, string.Join(",", user.records.Select(r => $"{r.time}|{r.admin}|{r.card}")));
    }

    [Fact]
    public async Task SubAgentLookupDecodesHisFiguresAndAFailureOnlyItsReason()
    {
        await using var rig = await AgentRig.StartAsync();
        // Set by hand so that the last assertion can show that looking up "sub001" does not
        // overwrite the signed-in account.
        rig.Home.ADMINACCOUNT = "boss01";
        // Both answers carry the same figures, so the success flag alone accounts for the
        // difference between the two records.
        Action<SFSObject> figures = p =>
        {
            p.PutUtfString("account", "sub001");
            p.PutUtfString("father", "boss01");
            p.PutInt("card", 300);
            p.PutInt("sell", 1200);
            p.PutInt("back", 60);
            p.PutInt("backed", 20);
        };
        var found = await rig.AskAsync<Admin>("SearchAdmin", p => { p.PutBool("success", true); p.PutUtfString("reason", ""); figures(p); }, (h, o, f) => h.SearchAdmin("sub001", o, f));
        var missing = await rig.AskAsync<Admin>("SearchAdmin", p => { p.PutBool("success", false); p.PutUtfString("reason", "代理不存在"); figures(p); }, (h, o, f) => h.SearchAdmin("nobody", o, f));

        Assert.Equal((true, "sub001", "boss01", 300, 1200, 60, 20), (found.success, found.account, found.father, found.card, found.sell, found.back, found.backed));
        Assert.Equal((false, "代理不存在", "", "", 0, 0, 0, 0), (missing.success, missing.reason, missing.account, missing.father, missing.card, missing.sell, missing.back, missing.backed));
        Assert.Equal("boss01", rig.Home.ADMINACCOUNT);
    }

    /// <summary>
    /// The list has a fixed length of four, with 0 for a missing key, so callers can index it
    /// without checking. The refusal sends only "desk" 7 and still yields [0, 7, 0, 0]: the figure
    /// is read despite the failure and keeps its second place.
    /// </summary>
    [Fact]
    public async Task OperatingFiguresAreAlwaysFourInTheirOrder()
    {
        await using var rig = await AgentRig.StartAsync();
        var figures = await rig.AskAsync<SuccessReasonInts>("GetRunData", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("reason", "");
            // Keys out of order on the wire: the list follows online, rooms, registrations, daily active.
            p.PutInt("dayactive", 4);
            p.PutInt("register", 3);
            p.PutInt("online", 1);
            p.PutInt("desk", 2);
        }, (h, o, f) => h.GetRunData(o, f));
        var refused = await rig.AskAsync<SuccessReasonInts>("GetRunData", p =>
        {
            p.PutBool("success", false);
            p.PutUtfString("reason", "权限不足");
            p.PutInt("desk", 7);
        }, (h, o, f) => h.GetRunData(o, f));

        Assert.Equal([1, 2, 3, 4], figures.ints);
        Assert.Equal((false, "权限不足"), (refused.success, refused.reason));
        Assert.Equal([0, 7, 0, 0], refused.ints);
    }
}
