/*
 * Runs sign-ins and logouts against a real server on loopback and checks both the answer packets
 * and the server's own record of who is in a zone. Every test starts its own server, so user names
 * and zones do not clash between tests. A client has to complete the handshake before it signs in,
 * which the connect helpers see to. A refusal carries its code in "ec" and its parameters in "ep",
 * so a missing "ec" means acceptance. What the server does without answering, such as logging or
 * noticing a lost connection, is polled for with a time limit.
 */
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Core;
using Server.Tests.Support;
using Server.Zones;
using Server.Agents.Security;

namespace Server.Tests;

public class SignInTests
{
    [Fact]
    public async Task AcceptedSignInAnswersEveryKeyWithItsType()
    {
        var (server, log) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.ConnectReadyAsync(server, Transport.Tcp);

        var reply = await client.LoginAsync("proto", "alice", "0123456789abcdef0123456789abcdef");

        var p = reply.P;
        // The whole key list is compared, so a stray "p" would fail here: that key belongs to
        // zones that hand back extra parameters.
        Assert.Equal(["id", "zn", "un", "pi", "rs", "rl"], p.GetKeys());
        Assert.True(p.GetInt("id") > 0);
        Assert.Equal("proto", p.GetUtfString("zn"));
        Assert.Equal("alice", p.GetUtfString("un"));
        Assert.Equal(0, p.GetShort("pi"));
        Assert.Equal(0, p.GetShort("rs"));
        Assert.Equal(0, p.GetSFSArray("rl").Size());
        Assert.Single(server.FindZone("proto")!.FindSessions("alice"));
        await log.WaitForAsync("user \"alice\" accepted");
        // Neither the password value nor the session token may reach the log. The password is the
        // same 16 characters twice, so searching for one half also catches a shortened copy. The
        // wait above matters: without it this could pass on a log that has no sign-in line yet.
        Assert.DoesNotContain(log.Lines, l => l.Contains("0123456789abcdef", StringComparison.Ordinal) || l.Contains(client.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// One case for each code from 1 to 11; the test zone takes the code from the user name, so
    /// "refuse3" is refused with code 3.
    /// </summary>
    public static TheoryData<short, string[]> Refusals()
    {
        var data = new TheoryData<short, string[]>();
        for (short code = 1; code <= 11; code++)
        {
            var name = $"refuse{code}";
            // Code 6 also reports the zone, code 7 reports nothing, and the rest report just the
            // name: code 3 expects ["refuse3"].
            data.Add(code, code switch { 6 => [name, "proto"], 7 => [], _ => [name] });
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ProtoZoneRefusesTheRefuseNames(short code, string[] expectedParams)
    {
        var (server, log) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.ConnectReadyAsync(server, Transport.Ws);

        var reply = await client.LoginAsync("proto", $"refuse{code}");

        Assert.Equal(["ec", "ep"], reply.P.GetKeys());
        Assert.Equal(code, reply.P.GetShort("ec"));
        Assert.Equal(expectedParams, reply.P.GetUtfStringArray("ep"));
        await log.WaitForAsync($"refused: code {code}");

        // The connection stays usable after a refusal.
        Assert.False((await client.LoginAsync("proto", "after")).P.ContainsKey("ec"));
    }

    /// <summary>
    /// "Proto" differs from the existing zone only in case, so zone names are matched
    /// case-sensitively. The refused name comes back as it was sent, even when empty.
    /// </summary>
    [Theory]
    [InlineData("Proto")]
    [InlineData("nowhere")]
    [InlineData("")]
    public async Task UnknownZoneIsRefusedWithCodeOne(string zone)
    {
        var (server, _) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.ConnectReadyAsync(server, Transport.Tcp);

        var reply = await client.LoginAsync(zone, "bob");

        Assert.Equal(LoginErrorCodes.BadZoneName, reply.P.GetShort("ec"));
        Assert.Equal([zone], reply.P.GetUtfStringArray("ep"));
    }

    [Fact]
    public async Task SameNameTwiceIsRefusedUntilTheFirstLeaves()
    {
        var (server, _) = await TestServer.StartAsync();
        await using var _s = server;
        // Not held by "await using", because the test closes this connection midway to free the
        // name.
        var first = await TestClient.SignedInAsync(server, Transport.Tcp, "carol");
        await using var second = await TestClient.ConnectReadyAsync(server, Transport.Ws);

        // The first connection uses TCP and this one WebSocket, so the name has to be unique
        // across transports.
        var refused = await second.LoginAsync("proto", "carol");
        Assert.Equal(LoginErrorCodes.AlreadyLogged, refused.P.GetShort("ec"));
        Assert.Equal(["carol", "proto"], refused.P.GetUtfStringArray("ep"));

        await first.DisposeAsync();
        // The server notices the closed connection in its own time; signing in at once could still
        // be refused.
        await WaitUntil(() => server.FindZone("proto")!.FindSessions("carol").Count == 0);
        Assert.False((await second.LoginAsync("proto", "carol")).P.ContainsKey("ec"));
    }

    [Fact]
    public async Task SecondSignInOnOneConnectionIsRefusedAndTheFirstStays()
    {
        var (server, _) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, Transport.Tcp, "dave");

        var reply = await client.LoginAsync("proto", "erin");

        Assert.Equal(LoginErrorCodes.AlreadyLogged, reply.P.GetShort("ec"));
        // The parameters name the user already signed in, dave, not erin who was asked for.
        Assert.Equal(["dave", "proto"], reply.P.GetUtfStringArray("ep"));
        Assert.Single(server.FindZone("proto")!.FindSessions("dave"));
        Assert.Empty(server.FindZone("proto")!.FindSessions("erin"));
    }

    [Fact]
    public async Task LogoutAnswersTheZoneAndAllowsAnotherSignIn()
    {
        var (server, _) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, Transport.Ws, "frank");

        await client.SendAsync(new SfsMessage(0, SystemActions.Logout, new SFSObject()));
        var reply = await client.ReceiveAsync();

        Assert.Equal(SystemActions.Logout, reply.Action);
        Assert.Equal(["zn"], reply.P.GetKeys());
        Assert.Equal("proto", reply.P.GetUtfString("zn"));
        // Checked without waiting, so the session must have left the zone by the time the logout
        // answer arrives.
        Assert.Empty(server.FindZone("proto")!.FindSessions("frank"));

        // Extensions are ignored after the logout: the echo is not answered, the next sign-in is.
        await client.SendExtensionAsync("echo", new SFSObject());
        // LoginAsync requires the next packet to be a login answer, so a reply to the echo would
        // arrive first and fail there.
        Assert.Equal("frank", (await client.LoginAsync("proto", "frank")).P.GetUtfString("un"));
    }

    [Fact]
    public async Task CustomCheckSeesTheRequestAndChoosesNameAndParams()
    {
        SignInRequest? seen = null;
        var extra = new SFSObject();
        extra.PutUtfString("welcome", "hi");
        var zone = new Zone("custom", request =>
        {
            // Overwritten at each sign-in, so after both attempts it holds the accepted request.
            seen = request;
            return ValueTask.FromResult(request.PasswordDigest == "good"
                ? SignInResult.Accept(request.UserName.ToUpperInvariant(), extra, privilegeId: 1)
                : SignInResult.Refuse(LoginErrorCodes.BadPassword, request.UserName));
        });
        var (server, _) = await TestServer.StartAsync(null, zone);
        await using var _s = server;
        await using var client = await TestClient.ConnectReadyAsync(server, Transport.Tcp);

        var refused = await client.LoginAsync("custom", "gina", "bad");
        Assert.Equal(LoginErrorCodes.BadPassword, refused.P.GetShort("ec"));
        Assert.Equal(["gina"], refused.P.GetUtfStringArray("ep"));

        var reply = await client.LoginAsync("custom", "gina", "good");
        Assert.Equal("GINA", reply.P.GetUtfString("un"));
        Assert.Equal(1, reply.P.GetShort("pi"));
        Assert.Equal("hi", reply.P.GetSFSObject("p").GetUtfString("welcome"));
        // The check is given the same token that the client received in its handshake.
        Assert.Equal(client.Token, seen!.Token);
        Assert.Single(zone.FindSessions("GINA"));
    }

    [Fact]
    public async Task FailingCheckIsRefusedWithGenericErrorAndLogged()
    {
        // Throws straight from the call, before any task is returned, so the server has to catch
        // more than a failed task.
        var zone = new Zone("broken", _ => throw new InvalidOperationException("database gone"));
        var (server, log) = await TestServer.StartAsync(null, zone);
        await using var _s = server;
        await using var client = await TestClient.ConnectReadyAsync(server, Transport.Tcp);

        var reply = await client.LoginAsync("broken", "hank");

        Assert.Equal(LoginErrorCodes.GenericError, reply.P.GetShort("ec"));
        // The exception's text is looked for in the log, while the client gets the generic code.
        await log.WaitForAsync("database gone");
    }

    [Fact]
    public async Task HooksRunOnSignInLogoutAndDisconnection()
    {
        // The server calls the hooks from its own threads, so the list has to be thread-safe.
        var events = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var zone = new Zone("hooks", r => ValueTask.FromResult(SignInResult.Accept(r.UserName)))
        {
            SignedIn = s => { events.Enqueue($"in {s.UserName}"); return ValueTask.CompletedTask; },
            SignedOut = s => { events.Enqueue($"out {s.UserName}"); return ValueTask.CompletedTask; },
        };
        var (server, _) = await TestServer.StartAsync(null, zone);
        await using var _s = server;
        await using var a = await TestClient.SignedInAsync(server, Transport.Tcp, "ivy", "hooks");
        // Closed by hand below, because its disconnection without a logout is what the test needs.
        var b = await TestClient.SignedInAsync(server, Transport.Ws, "jack", "hooks");

        await a.SendAsync(new SfsMessage(0, SystemActions.Logout, new SFSObject()));
        // Reading ivy's logout answer before jack disconnects is what gives the order expected
        // below.
        await a.ReceiveAsync();
        await b.DisposeAsync();
        // A disconnection has no answer to read, so the fourth event is polled for.
        await WaitUntil(() => events.Count == 4);

        Assert.Equal(["in ivy", "in jack", "out ivy", "out jack"], events);
        Assert.Equal(0, zone.UserCount);
    }

    [Fact]
    public async Task ZoneThatAllowsTheSameUserTwiceFindsEveryConnection()
    {
        // This flag lifts the one-session-per-name rule that the "proto" zone applies to carol
        // above.
        var zone = new Zone("multi", r => ValueTask.FromResult(SignInResult.Accept(r.UserName))) { AllowSameUserTwice = true };
        var (server, _) = await TestServer.StartAsync(null, zone);
        await using var _s = server;
        await using var a = await TestClient.SignedInAsync(server, Transport.Tcp, "kim", "multi");
        await using var b = await TestClient.SignedInAsync(server, Transport.Ws, "kim", "multi");

        var found = zone.FindSessions("kim");
        Assert.Equal(2, found.Count);
        var pushed = new SFSObject();
        pushed.PutInt("cards", 5);
        foreach (var session in found)
        {
            // Nobody asked for this message: the server pushes it once to each session, and each
            // client must then receive its own copy.
            Assert.True(await session.SendExtensionAsync("LeftCardsChange", pushed));
        }

        Assert.Equal(5, (await a.ReceiveExtensionAsync("LeftCardsChange")).GetInt("cards"));
        Assert.Equal(5, (await b.ReceiveExtensionAsync("LeftCardsChange")).GetInt("cards"));
    }

    /// <summary>
    /// Tests the condition about every 20 ms and fails the test once TestClient.Wait has passed.
    /// The condition is looked at before the deadline, so one that already holds passes without
    /// delay. It may run many times and should have no side effects.
    /// </summary>
    internal static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TestClient.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not met in time");
            await Task.Delay(20);
        }
    }
}
