/*
 * Drives a test host through signed-in agent clients and checks how the sold figure and transfer
 * prices behave. Most tests send commands with MoveAsync or a hand-filled request, then compare
 * the answer with what the host's store holds. The deduction tests depend on order: the superior
 * deducts the full figure first, and only then do cards move back and forth. The upgrade test uses
 * no host; it opens a database file directly and reshapes it with raw SQL through Exec and Scalar.
 */
using Microsoft.Data.Sqlite;
using Platform.Sfs.Data;
using Server.Admin;
using Server.Agents;
using Server.Agents.Database;
using Server.Agents.Security;

namespace Server.Tests.Agents;

/// <summary>
/// The sold figure is a running figure (given out, less taken back, less deducted) shown clamped at 0, so that
/// the superior's deduction holds whatever the agent moves afterwards; and what a transfer may be priced at.
/// </summary>
public class SoldFigureTests
{
    /// <summary>
    /// Must stay above 0, because -N is used as the take-back of the same cards.
    /// </summary>
    private const int N = 40;

    [Theory]
    [InlineData("SendCardToAdmin")] // from his own sub-agent
    [InlineData("SendCardToUser")]  // from a player he sold to
    public async Task TakingBackAndGivingAgainDoesNotUndoTheSuperiorsDeduction(string command)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        await using var second = await host.SignInAsync(DemoSeed.SecondAgent);
        var player = AgentStore.FirstPlayerId + 3;

        Assert.True((await MoveAsync(second, command, player, N)).GetBool("success"));
        // The call takes two spellings: MinisSellCards names the request and MinusSellCards is
        // passed beside it, so making them alike changes what is sent or expected.
        var deduct = boss.Request("MinisSellCards");
        deduct.PutUtfString("admin", DemoSeed.SecondAgent);
        // The amount is read from the store after the first move, so it covers the seeded figure
        // plus these 40 cards and the deduction ends at exactly 0.
        deduct.PutInt("card", host.Store.FindAgent(DemoSeed.SecondAgent)!.Sold);
        var deducted = await boss.CallAsync("MinisSellCards", deduct, "MinusSellCards");
        Assert.Equal((true, 0), (deducted.GetBool("success"), deducted.GetInt("card")));

        // Each round runs 0 - 40 = -40, shown as 0, then -40 + 40 = 0. Had the clamp been stored,
        // the take-back would leave 0 and the next gift would show 40, undoing the deduction.
        for (var round = 0; round < 3; round++)
        {
            var back = await MoveAsync(second, command, player, -N);
            Assert.Equal((true, 0), (back.GetBool("success"), back.GetInt("sellCards")));
            var again = await MoveAsync(second, command, player, N);
            Assert.Equal((true, 0), (again.GetBool("success"), again.GetInt("sellCards")));
        }

        var me = host.Store.FindAgent(DemoSeed.SecondAgent)!;
        Assert.Equal(0, me.Sold);
        // The cashback result carries a sold figure of its own, which has to agree with the
        // agent's.
        Assert.Equal(0, host.Store.Cashback(me.Id, 100, 10)!.Sold);

        // Cards that were never deducted count again from there.
        Assert.Equal(N, (await MoveAsync(second, command, player, N)).GetInt("sellCards"));
        Assert.True(host.Store.Check().Balanced);
    }

    [Fact]
    public async Task AFigureBelowZeroShowsZeroEverywhere()
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        await using var second = await host.SignInAsync(DemoSeed.SecondAgent);
        var deduct = boss.Request("MinisSellCards");
        deduct.PutUtfString("admin", DemoSeed.SecondAgent);
        deduct.PutInt("card", host.Store.FindAgent(DemoSeed.SecondAgent)!.Sold);
        Assert.True((await boss.CallAsync("MinisSellCards", deduct, "MinusSellCards")).GetBool("success"));
        // The figure now runs at -40, and every later check in this test relies on that.
        Assert.Equal(0, (await MoveAsync(second, "SendCardToAdmin", 0, -N)).GetInt("sellCards"));

        var look = boss.Request("SearchAdmin");
        look.PutUtfString("admin", DemoSeed.SecondAgent);
        Assert.Equal(0, (await boss.CallAsync("SearchAdmin", look)).GetInt("sell"));
        var share = boss.Request("SearchShare");
        share.PutUtfString("admin", DemoSeed.TopAgent);
        // The top agent is left out of his own invitees, which matters if his InviterId is his own
        // Id. Each Sold is clamped before it is summed, so a figure at -40 adds 0 and does not
        // lower the total of the others.
        var invitees = host.Store.Agents().Where(a => a.InviterId == host.Store.FindAgent(DemoSeed.TopAgent)!.Id && a.Account != DemoSeed.TopAgent);
        Assert.Equal(invitees.Sum(a => a.Sold), (await boss.CallAsync("SearchShare", share)).GetInt("sell"));
        Assert.Equal(0, (await second.AdminLoginAsync(DemoSeed.SecondAgent, AgentTestHost.Password)).GetInt("sellCards"));

        // Nothing is left to deduct from a figure shown as 0.
        deduct = boss.Request("MinisSellCards");
        deduct.PutUtfString("admin", DemoSeed.SecondAgent);
        deduct.PutInt("card", 1);
        Assert.Equal(Reasons.NotEnoughSold, (await boss.CallAsync("MinisSellCards", deduct, "MinusSellCards")).GetUtfString("reason"));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(int.MinValue, false)]
    [InlineData(0, true)] // the app's deductions
    [InlineData(int.MaxValue, true)]
    public async Task APriceBelowZeroIsRefused(int price, bool accepted)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        // Counted before the request, so that a refusal can be shown to write no ledger line and
        // an accepted transfer exactly one.
        var lines = host.Store.Check().LedgerLines;
        var p = boss.Request("SendCardToAdmin");
        p.PutUtfString("admin", DemoSeed.SecondAgent);
        p.PutInt("card", -5);
        p.PutInt("price", price);
        var answer = await boss.CallAsync("SendCardToAdmin", p);
        Assert.Equal(accepted, answer.GetBool("success"));
        Assert.Equal(accepted ? string.Empty : Reasons.NegativePrice, answer.GetUtfString("reason"));
        Assert.Equal(lines + (accepted ? 1 : 0), host.Store.Check().LedgerLines);
    }

    [Fact]
    public async Task AVersion1DatabaseIsUpgradedWithItsFigures()
    {
        var path = Path.Combine(Path.GetTempPath(), "agents-v1-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // The first opening creates the current layout, which the script below turns back into
            // version 1.
            using (var store = AgentStore.Open(path))
            {
                var (salt, hash) = PasswordHasher.Hash(PasswordDigest.Of("x"), 1);
                Assert.True((await store.AddAgentAsync("oldtop1", 1, null, null, salt, hash, 1, 20250101000000)).Ok);
            }

            // The version 1 layout: the figure clamped by a check, no addresses.
            Exec(path, """
                DROP TABLE sign_in_addresses;
                ALTER TABLE agents DROP COLUMN sold;
                ALTER TABLE agents ADD COLUMN sold INTEGER NOT NULL DEFAULT 0 CHECK (sold BETWEEN 0 AND 2147483647);
                ALTER TABLE players DROP COLUMN address;
                UPDATE agents SET sold = 1234;
                UPDATE schema_version SET version = 1;
                """);
            // Opening again runs the upgrade, which has to carry 1234 over from the old column.
            using (var store = AgentStore.Open(path))
            {
                Assert.Equal(1234, store.FindAgent("oldtop1")!.Sold);
            }

            // This statement is a check too: with the version 1 constraint still on the column,
            // SQLite would reject -5 and Exec would throw.
            Exec(path, "UPDATE agents SET sold = -5");
            using (var store = AgentStore.Open(path))
            {
                Assert.Equal(0, store.FindAgent("oldtop1")!.Sold);
                Assert.Equal(AgentStore.SchemaVersion, Scalar(path, "SELECT version FROM schema_version"));
            }
        }
        finally
        {
            // Pooled connections keep the file open, which can block its deletion, so they are
            // closed first. File.Delete accepts a missing file, so the -wal and -shm files need
            // not exist.
            SqliteConnection.ClearAllPools();
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>
    /// Fills in both the sub-agent and the player id, so one helper serves both commands. A
    /// negative count takes cards back. The answer is returned unchecked, so callers assert success
    /// themselves.
    /// </summary>
    private static Task<SFSObject> MoveAsync(AgentClient client, string command, long player, int cards)
    {
        var p = client.Request(command);
        p.PutUtfString("admin", DemoSeed.ThirdAgent);
        p.PutLong("id", player);
        p.PutInt("card", cards);
        p.PutInt("price", 0);
        return client.CallAsync(command, p);
    }

    private static void Exec(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so nothing lingers
        // when the store opens it next.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Scalar(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // SQLite integers arrive as long, hence the cast; a query without rows gives null and
        // throws here.
        return (long)command.ExecuteScalar()!;
    }
}
