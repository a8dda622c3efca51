using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Agents;
using Server.Tests.Support;
using Server.Agents.Security;

namespace Server.Tests.Agents;

/// <summary>
/// A game-zone connection as the app uses it: requests carry "function" and "fid" first, answers are matched
/// by command name, and pushes that arrive meanwhile are kept in <see cref="Pushes"/>.
/// </summary>
internal sealed class AgentClient(TestClient client) : IAsyncDisposable
{
    private int fid;

    public List<(string Command, SFSObject Params)> Pushes { get; } = [];

    public string Account { get; set; } = string.Empty;

    /// <summary>A request object with the envelope keys, then "account" when this client is signed in as an agent.</summary>
    public SFSObject Request(string function, bool withAccount = true)
    {
        var p = new SFSObject();
        p.PutUtfString("function", function);
        p.PutInt("fid", ++fid);
        if (withAccount)
        {
            p.PutUtfString("account", Account);
        }

        return p;
    }

    public async Task<SFSObject> AdminLoginAsync(string account, string password)
    {
        var p = Request("AdminLogin", withAccount: false);
        p.PutUtfString("account", account);
        p.PutUtfString("password", PasswordDigest.Of(password));
        var answer = await CallAsync("AdminLogin", p);
        if (answer.GetBool("success"))
        {
            Account = account;
        }

        return answer;
    }

    /// <summary>Sends the request and returns the answer named <paramref name="answerAs"/> (default: the command).</summary>
    public async Task<SFSObject> CallAsync(string command, SFSObject p, string? answerAs = null)
    {
        await client.SendExtensionAsync(command, p);
        return await NextAsync(answerAs ?? command);
    }

    /// <summary>The next extension message of that name; other extension messages are kept as pushes.</summary>
    public async Task<SFSObject> NextAsync(string command)
    {
        while (true)
        {
            var r = await client.ReceiveAsync();
            if (r.Message.Controller != SfsMessage.ExtensionController)
            {
                continue;
            }

            var name = r.P.GetUtfString("c");
            if (name == command)
            {
                return r.P.GetSFSObject("p");
            }

            Pushes.Add((name, r.P.GetSFSObject("p")));
        }
    }

    /// <summary>Waits until a push of that name has arrived (kept or new) and returns the first one.</summary>
    public async Task<SFSObject> PushAsync(string command)
    {
        var kept = Pushes.FirstOrDefault(p => p.Command == command);
        return kept.Params ?? await NextAsync(command);
    }

    public Task<List<Received>> ReadUntilClosedAsync() => client.ReadUntilClosedAsync();

    public ValueTask DisposeAsync() => client.DisposeAsync();
}
