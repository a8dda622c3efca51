/*
 * Checks how a SearchRecords answer is decoded into an AdminRecords page. Each test scripts an
 * answer through AskAsync and compares the delivered page with what was sent: figures and arrays
 * are taken over unchanged, whether or not the answer succeeded, and missing ones read as 0 or
 * empty.
 */
using Center.Agent;

namespace Center.Tests.Agent;

/// <summary>A page of sales records, against the scripted zone.</summary>
public sealed class RecordsAnswerTests
{
    /// <summary>
    /// Times stay raw numbers and names stay percent-encoded, so any formatting is left to the
    /// reader of the page. The ids need a long, as 4,000,000,123 does not fit an int.
    /// </summary>
    [Fact]
    public async Task PageOfKindTwoKeepsEveryFigureAndListAsSent()
    {
        await using var rig = await AgentRig.StartAsync();
        var page = await rig.AskAsync<AdminRecords>("SearchRecords", p =>
        {
            p.PutBool("success", true);
            p.PutUtfString("reason", "");
            p.PutLong("start", 170601000000L);
            p.PutLong("end", 170630235959L);
            p.PutInt("type", 2);
            p.PutInt("page", 2);
            p.PutInt("tpage", 5);
            p.PutInt("total", 460);
            p.PutInt("tline", 41);
            p.PutUtfStringArray("accounts", ["%E5%B0%8F%E7%8E%8B", "Lee"]);
            p.PutLongArray("times", [170612143015L, 170601000001L]);
            p.PutLongArray("ids", [4_000_000_123L, 10L]);
            // The request asks from 0, but the answer says 170601000000; the page must report the
            // answer's start, not the one asked for.
            p.PutIntArray("nums", [30, -5]);
        }, (h, o, f) => h.SearchRecords(0, 170630235959L, 2, 2, o, f));

        Assert.Equal((true, 170601000000L, 170630235959L, 2, 2, 5, 460, 41), (page.success, page.start, page.end, page.type, page.page, page.tpage, page.total, page.tline));
        Assert.Equal(["%E5%B0%8F%E7%8E%8B", "Lee"], page.accounts);
        Assert.Equal([170612143015L, 170601000001L], page.times);
        Assert.Equal([4_000_000_123L, 10L], page.ids);
        Assert.Equal([30, -5], page.nums);
    }

    // Kinds 1 and 4 carry empty (or no) "ids" and "accounts"; a failed answer is read all the same.
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 4, false)]
    [InlineData(false, 3, false)]
    public async Task ListsKeepTheirOwnLengthsAndAbsentArraysReadAsEmpty(bool success, int kind, bool emptyArraysSent)
    {
        // The arrays are not cut or padded to a common length: one time and one number stand
        // beside no ids and no accounts. A reader must not index one list by the length of
        // another.
        await using var rig = await AgentRig.StartAsync();
        var page = await rig.AskAsync<AdminRecords>("SearchRecords", p =>
        {
            p.PutBool("success", success);
            p.PutUtfString("reason", success ? "" : "时间段错误");
            p.PutInt("type", kind);
            p.PutInt("tpage", 1);
            p.PutLongArray("times", [170612143015L]);
            p.PutIntArray("nums", [12]);
            // Empty arrays and absent ones have to give the same result, so the cases cover both.
            if (emptyArraysSent)
            {
                p.PutUtfStringArray("accounts", []);
                p.PutLongArray("ids", []);
            }
        }, (h, o, f) => h.SearchRecords(170101000000L, 171231235959L, kind, 1, o, f));

        // "start" and "page" are not sent here and read 0, although the request named a start and
        // page 1.
        Assert.Equal((success, kind, 1, 0L, 0), (page.success, page.type, page.tpage, page.start, page.page));
        Assert.Equal([170612143015L], page.times);
        Assert.Equal([12], page.nums);
        Assert.Empty(page.ids);
        Assert.Empty(page.accounts);
    }
}
