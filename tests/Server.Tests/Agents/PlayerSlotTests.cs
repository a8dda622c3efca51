using System.Net;
using Platform.Sfs.Data;
using Server.Admin;
using Server.Agents;
using Server.Agents.Security;
using Server.Tests.Support;

namespace Server.Tests.Agents;

/// <summary>
/// A player's sign-in carries no secret, so it buys a connection only a bounded stay: a few per player and
/// per address outlive the guest time, and a full server evicts players after guests and never agents. The
/// agents' own costly requests are throttled, and a busy hash queue spends the guesser's allowance.
/// </summary>
public class PlayerSlotTests
{
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    [Theory]
    [InlineData(true)]  // one player from three connections, two allowed per player
    [InlineData(false)] // three players from one address, two allowed per address
    public async Task OnlyAShareOfPlayerConnectionsOutlivesTheGuestTime(bool samePlayer)
    {
        var clock = new ManualClock();
        await using var host = await AgentTestHost.StartAsync(
            server: s => { s.GuestSeconds = 1; s.MaxSessionsPerPlayer = 2; s.MaxPlayerSessionsPerAddress = 2; },
            clock: clock);
        var players = new List<AgentClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var client = await host.ConnectAsync(from: Flooder);
                players.Add(client);
                var login = client.Request("UserLogin", withAccount: false);
                login.PutUtfString("unionid", samePlayer ? "demo-union-100001" : $"demo-union-10000{i + 1}");
                Assert.True((await client.CallAsync("UserLogin", login)).GetBool("success"));
            }

            await host.Log.WaitForAsync("his share of player connections is used up");
            clock.Advance(TimeSpan.FromSeconds(1.5));
            Assert.DoesNotContain(await players[2].ReadUntilClosedAsync(), r => r.Message.Controller == 1);
            foreach (var client in players.Take(2))
            {
                var echo = client.Request("WebTest", withAccount: false);
                echo.PutUtfString("time", "still here");
                Assert.Equal("still here", (await client.CallAsync("WebTest", echo)).GetUtfString("time"));
            }
        }
        finally
        {
            foreach (var client in players)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task AFullServerEvictsGuestsFirstThenPlayersAndNeverAgents()
    {
        await using var host = await AgentTestHost.StartAsync(server: s => s.MaxSessions = 3);
        await using var agent = await host.SignInAsync(DemoSeed.SecondAgent);
        await using var player = await PlayerAsync(host, "demo-union-100001");
        await using var guest = await host.ConnectAsync();

        // The guest goes first.
        await using var first = await TestClient.ConnectReadyAsync(host.Host.Server, Transport.Tcp);
        Assert.DoesNotContain(await guest.ReadUntilClosedAsync(), r => r.Message.Controller == 1);

        // No guest left but players: the newcomer goes, a second player comes.
        await first.DisposeAsync();
        await WaitUntilAsync(() => host.Host.Server.SessionCount == 2);
        await using var second = await PlayerAsync(host, "demo-union-100002");

        // Agent and two players: the next newcomer takes a player's slot, the oldest.
        await using var newcomer = await TestClient.ConnectReadyAsync(host.Host.Server, Transport.Tcp);
        Assert.DoesNotContain(await player.ReadUntilClosedAsync(), r => r.Message.Controller == 1);
        var echo = agent.Request("WebTest", withAccount: false);
        echo.PutUtfString("time", "agent");
        Assert.Equal("agent", (await agent.CallAsync("WebTest", echo)).GetUtfString("time"));
    }

    [Fact]
    public async Task AGuessRefusedAsBusySpendsItsAllowance()
    {
        await using var host = await AgentTestHost.StartAsync(a => a.SignInGuessesPerAddress = 3);

        // Every worker and every waiting place of the hash queue taken.
        using var hold = new ManualResetEventSlim();
        var blockers = new List<Task>();
        while (true)
        {
            var (ran, task) = StartBlocker(host.Host.Agents.Hashes, hold);
            if (!ran)
            {
                break;
            }

            blockers.Add(task);
        }

        await using var client = await host.ConnectAsync();
        for (var i = 0; i < 3; i++)
        {
            var busy = await client.AdminLoginAsync(DemoSeed.SecondAgent, AgentTestHost.Password);
            Assert.Equal(Reasons.ServerBusy, busy.GetUtfString("reason"));
        }

        hold.Set();
        await Task.WhenAll(blockers);

        // None of the three was checked, and none was given back.
        var refused = await client.AdminLoginAsync(DemoSeed.SecondAgent, AgentTestHost.Password);
        Assert.Equal(Reasons.TooManyAttempts, refused.GetUtfString("reason"));
    }

    [Theory]
    [InlineData("AddAdmin")]
    [InlineData("ResetPassword")]
    public async Task CostlyAgentRequestsAreThrottledPerAgent(string command)
    {
        await using var host = await AgentTestHost.StartAsync(a => { a.AddAdminPerHour = 2; a.ResetPasswordPerHour = 2; });
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        for (var i = 0; i < 3; i++)
        {
            var p = boss.Request(command);
            p.PutUtfString("father", string.Empty);
            p.PutUtfString("admin", command == "AddAdmin" ? $"newagent{i}" : DemoSeed.SecondAgent);
            p.PutUtfString("password", PasswordDigest.Of("123456"));
            var answer = await boss.CallAsync(command, p);
            Assert.True(i < 2 == answer.GetBool("success"), $"{i}: {answer.GetUtfString("reason")}");
            if (i == 2)
            {
                Assert.Equal(Reasons.TooManyAttempts, answer.GetUtfString("reason"));
            }
        }
    }

    [Fact]
    public async Task SubAgentsPerParentAreCapped()
    {
        await using var host = await AgentTestHost.StartAsync(a => a.MaxSubAgents = 3);
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        var existing = host.Store.Agents().Count(a => a.ParentId == host.Store.FindAgent(DemoSeed.TopAgent)!.Id);
        for (var i = existing; i <= 3; i++)
        {
            var p = boss.Request("AddAdmin");
            p.PutUtfString("father", string.Empty);
            p.PutUtfString("admin", $"capped{i}");
            p.PutUtfString("password", PasswordDigest.Of("123456"));
            var answer = await boss.CallAsync("AddAdmin", p);
            Assert.Equal(i < 3 ? string.Empty : Reasons.TooManySubAgents, answer.GetUtfString("reason"));
        }

        Assert.Null(host.Store.FindAgent("capped3"));
    }

    private static (bool Ran, Task Done) StartBlocker(HashQueue queue, ManualResetEventSlim hold)
    {
        var admitted = new TaskCompletionSource<bool>();
        var done = Task.Run(async () =>
        {
            var running = queue.TryRunAsync(() => hold.Wait(TestClient.Wait));
            if (running.IsCompleted && !running.Result.Ran)
            {
                admitted.TrySetResult(false);
                return;
            }

            admitted.TrySetResult(true);
            await running;
        });
        return (admitted.Task.GetAwaiter().GetResult(), done);
    }

    private static async Task<AgentClient> PlayerAsync(AgentTestHost host, string unionId)
    {
        var client = await host.ConnectAsync();
        var login = client.Request("UserLogin", withAccount: false);
        login.PutUtfString("unionid", unionId);
        Assert.True((await client.CallAsync("UserLogin", login)).GetBool("success"));
        return client;
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TestClient.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "condition not met in time");
            await Task.Delay(20);
        }
    }
}
