/*
 * Opens loopback game-zone connections for the benchmarks and builds the requests they send.
 * SignInAsync connects first, then logs the agent in over that connection, so a client it returns
 * has already been accepted as the account.
 */
using Platform.Sfs.Data;
using Server.Admin;
using Server.Agents;
using Server.Agents.Security;

namespace Bench.Agents;

/// <summary>Game-zone connections signed in as an agent, sending requests the way the app does.</summary>
internal static class AgentBenchClient
{
    public static async Task<RawSfsClient> SignInAsync(int port, string account)
    {
        // Nine random hex digits give each connection its own name, so several can sign in to one
        // account at once.
        var client = await RawSfsClient.SignInAsync("127.0.0.1", port, "tambermajiang", "bench" + Guid.NewGuid().ToString("N")[..9]);
        var p = Request("AdminLogin", 0, null);
        p.PutUtfString("account", account);
        p.PutUtfString("password", PasswordDigest.Of(AgentBenchHost.Password));
        var answer = await client.RequestAsync("AdminLogin", p);
        if (!answer.GetBool("success"))
        {
            throw new InvalidOperationException("bench sign-in refused: " + answer.GetUtfString("reason"));
        }

        return client;
    }

    /// <summary>
    /// A null account leaves the key out; SignInAsync does this and adds the account itself.
    /// </summary>
    public static SFSObject Request(string function, int fid, string? account)
    {
        var p = new SFSObject();
        p.PutUtfString("function", function);
        p.PutInt("fid", fid);
        if (account is not null)
        {
            p.PutUtfString("account", account);
        }

        return p;
    }
}
