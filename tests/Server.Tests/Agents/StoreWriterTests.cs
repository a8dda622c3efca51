using Microsoft.Data.Sqlite;
using Server.Agents.Database;
using Server.Tests.Support;

namespace Server.Tests.Agents;

/// <summary>
/// The single writer serves the peers in turn, each within a bounded share, and a player's sign-in that
/// changes nothing does not queue for it at all.
/// </summary>
public class StoreWriterTests
{
    [Fact]
    public async Task LanesTakeTurnsSoAFloodWaitsBehindItself()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var writer = new StoreWriter(connection, maxWaiting: 100, perLane: 40);
        using var hold = new ManualResetEventSlim();
        var order = new List<string>();
        StoreResult<bool> Note(string who)
        {
            lock (order)
            {
                order.Add(who);
            }

            return StoreResult<bool>.Done(true);
        }

        var first = writer.RunAsync(_ => { hold.Wait(TestClient.Wait); return Note("first"); });
        var flood = new List<Task>();
        StoreWriter.CurrentLane.Value = "127.0.5.5";
        for (var i = 0; i < 40; i++)
        {
            flood.Add(writer.RunAsync(_ => Note("flood")));
        }

        // Past its share the flood is refused; another peer still gets in.
        Assert.Throws<StoreBusyException>(() => { _ = writer.RunAsync(_ => Note("flood")); });
        StoreWriter.CurrentLane.Value = "127.0.0.1";
        var probe = writer.RunAsync(_ => Note("probe"));
        StoreWriter.CurrentLane.Value = null;

        hold.Set();
        await Task.WhenAll(flood.Append(first).Append(probe));
        Assert.Equal(["first", "flood", "probe"], order.Take(3));
    }

    [Fact]
    public void TheWholeQueueIsBoundedButTheServersOwnWritesAreNot()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var writer = new StoreWriter(connection, maxWaiting: 5, perLane: 5);
        using var hold = new ManualResetEventSlim();
        _ = writer.RunAsync(_ => { hold.Wait(TestClient.Wait); return StoreResult<bool>.Done(true); });
        for (var i = 0; i < 5; i++)
        {
            StoreWriter.CurrentLane.Value = $"127.0.9.{i}";
            _ = writer.RunAsync(_ => StoreResult<bool>.Done(true));
        }

        StoreWriter.CurrentLane.Value = "127.0.9.200";
        Assert.Throws<StoreBusyException>(() => { _ = writer.RunAsync(_ => StoreResult<bool>.Done(true)); });
        StoreWriter.CurrentLane.Value = null;
        for (var i = 0; i < 50; i++)
        {
            _ = writer.RunAsync(_ => StoreResult<bool>.Done(true));
        }

        hold.Set();
    }

    [Theory]
    [InlineData("same", "127.0.0.1", false)]    // the same profile again
    [InlineData("renamed", "127.0.0.1", true)]  // a new nickname from the address that made him
    [InlineData("renamed", "127.0.0.3", false)] // a new nickname from elsewhere is not taken
    public async Task ASignInOfAKnownPlayerWritesOnlyWhatChanges(string nickname, string from, bool writes)
    {
        await using var host = await AgentTestHost.StartAsync();
        async Task<string> SignInAsync(string name, string address)
        {
            await using var client = await host.ConnectAsync(from: System.Net.IPAddress.Parse(address));
            var login = client.Request("UserLogin", withAccount: false);
            login.PutUtfString("unionid", "union-writes-once");
            login.PutUtfString("nickname", name);
            var answer = await client.CallAsync("UserLogin", login);
            Assert.True(answer.GetBool("success"), answer.GetUtfString("reason"));
            return answer.GetUtfString("nickname");
        }

        Assert.Equal("same", await SignInAsync("same", "127.0.0.1"));
        var before = host.Store.WritesRun;
        Assert.Equal(writes ? nickname : "same", await SignInAsync(nickname, from));
        Assert.Equal(writes ? before + 1 : before, host.Store.WritesRun);
    }
}
