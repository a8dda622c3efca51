/*
 * Signs one agent in on two connections and his superior on a third, changes the agent's password
 * and checks what each connection may still do. The flag picks who acts: the agent himself with
 * ChangePassword, or his superior with ResetPassword. "SearchBack" serves as the probe, since it
 * succeeds only on a signed-in connection. The session count is read before the last sign-in,
 * which would add to it.
 */
using Server.Admin;
using Server.Agents;
using Server.Agents.Security;

namespace Server.Tests.Agents;

/// <summary>A new password ends every agent sign-in made with the old one, except on the connection that changed it.</summary>
public class PasswordChangeSignOutTests
{
    [Theory]
    [InlineData(false)] // ChangePassword on one of his own connections
    [InlineData(true)]  // ResetPassword by his superior
    public async Task EveryOtherConnectionOfTheAgentIsToldAndLosesHisRights(bool reset)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        await using var own = await host.SignInAsync(DemoSeed.SecondAgent);
        await using var other = await host.SignInAsync(DemoSeed.SecondAgent);

        var actor = reset ? boss : own;
        var p = actor.Request(reset ? "ResetPassword" : "ChangePassword");
        // Both commands get the same fields; "admin" names the agent whose password changes, even
        // when the superior sends the request.
        p.PutUtfString("admin", DemoSeed.SecondAgent);
        p.PutUtfString("oldP", PasswordDigest.Of(AgentTestHost.Password));
        p.PutUtfString("newP", PasswordDigest.Of("新的密码9"));
        Assert.True((await actor.CallAsync(reset ? "ResetPassword" : "ChangePassword", p)).GetBool("success"));

        // A reset ends both of the agent's connections, a change only the one that did not ask for
        // it.
        var signedOut = reset ? new[] { own, other } : [other];
        foreach (var client in signedOut)
        {
            Assert.Equal(reset ? Reasons.PasswordReset : Reasons.PasswordChanged, (await client.PushAsync("ForceQuit")).GetUtfString("reason"));
            // The connection stays open and gets an answer, but its rights are gone.
            Assert.Equal(Reasons.NotSignedIn, (await client.CallAsync("SearchBack", Look(client))).GetUtfString("reason"));
        }

        foreach (var client in reset ? new[] { boss } : [own, boss])
        {
            Assert.True((await client.CallAsync("SearchBack", Look(client))).GetBool("success"));
            // Looked at after a full round trip, which gives a stray push time to arrive.
            Assert.DoesNotContain(client.Pushes, push => push.Command == "ForceQuit");
        }

        Assert.Equal(reset ? 0 : 1, host.Host.Agents.SessionsOf(DemoSeed.SecondAgent).Count);

        // A connection that was signed out may sign in again, with the new password only.
        Assert.False((await other.AdminLoginAsync(DemoSeed.SecondAgent, AgentTestHost.Password)).GetBool("success"));
        // After a reset the test signs in with AgentTestHost.ResetTo and not with the "newP" it
        // sent.
        Assert.True((await other.AdminLoginAsync(DemoSeed.SecondAgent, reset ? AgentTestHost.ResetTo : "新的密码9")).GetBool("success"));
    }

    private static Platform.Sfs.Data.SFSObject Look(AgentClient client)
    {
        var p = client.Request("SearchBack");
        p.PutUtfString("admin", client.Account);
        return p;
    }
}
