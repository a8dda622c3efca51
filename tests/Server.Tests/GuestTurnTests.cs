using Platform.Sfs.Data;
using Server.Tests.Support;
using Server.Zones;

namespace Server.Tests;

/// <summary>Guests' requests take turns, a few at a time; a connection a zone vouched for never waits for them.</summary>
public class GuestTurnTests
{
    [Fact]
    public async Task BusyGuestsHoldUpNoTrustedConnection()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = 0;
        var lobby = new Zone("lobby", r => ValueTask.FromResult(SignInResult.Accept(r.UserName))) { TrustsSignIn = false }
            .On("wait", async r =>
            {
                Interlocked.Increment(ref started);
                await release.Task;
                await r.ReplyAsync(new SFSObject());
            });
        var (server, _) = await TestServer.StartAsync(null, lobby);
        await using var _s = server;
        var turns = Math.Max(2, Environment.ProcessorCount / 2);
        var guests = new List<TestClient>();
        try
        {
            for (var i = 0; i < turns + 3; i++)
            {
                var guest = await TestClient.SignedInAsync(server, Transport.Tcp, $"guest{i}", "lobby");
                guests.Add(guest);
                await guest.SendExtensionAsync("wait", new SFSObject());
            }

            await SignInTests.WaitUntil(() => Volatile.Read(ref started) == turns);
            await using var trusted = await TestClient.SignedInAsync(server, Transport.Tcp, "trusted");
            var p = new SFSObject();
            p.PutInt("n", 7);
            await trusted.SendExtensionAsync("echo", p);
            Assert.Equal(7, (await trusted.ReceiveExtensionAsync("echo")).GetInt("n"));
            Assert.Equal(turns, Volatile.Read(ref started));

            // Once the turns come free, every guest is served.
            release.SetResult();
            foreach (var guest in guests)
            {
                await guest.ReceiveExtensionAsync("wait");
            }
        }
        finally
        {
            release.TrySetResult();
            foreach (var guest in guests)
            {
                await guest.DisposeAsync();
            }
        }
    }
}
