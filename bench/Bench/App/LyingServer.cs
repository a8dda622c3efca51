using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Server.Config;
using Server.Core;
using Server.Zones;

namespace Bench.App;

/// <summary>
/// A server that speaks for the operator and lies in the largest way one answer can: its information zone sends
/// the app to its own game zone, where any account signs in, a player holds <see cref="Most"/> purchases, an agent
/// has invited <see cref="Most"/> others, and every period of records claims 2³¹−1 pages. Everything else is
/// answered with success. One loopback port serves both zones.
/// </summary>
internal sealed class LyingServer : IAsyncDisposable
{
    /// <summary>The most entries one array of an answer can carry.</summary>
    public const int Most = SfsCodec.MaxShortCount;

    public const string GameZone = "lies";

    private LyingServer(SfsServer server) => Server = server;

    public SfsServer Server { get; }

    public int Port => Server.TcpEndPoints[0].Port;

    public static async Task<LyingServer> StartAsync()
    {
        var settings = new ServerSettings { TcpPorts = [0], WsPort = null, MaxMessageSize = 16 * 1024 * 1024, MaxInflatedSize = 16 * 1024 * 1024, GuestSeconds = 3600 };
        LyingServer? self = null;
        var info = new Zone("login", Accept).On("ApplyInfo", request => Reply(request, p =>
        {
            p.PutFloat("agentVersion", 1.0f);
            p.PutUtfStringArray("contacts", []);
            p.PutUtfString("server", "127.0.0.1");
            p.PutInt("port", self!.Port);
            p.PutUtfString("zone", GameZone);
        }));
        var game = new Zone(GameZone, Accept)
            .On("AdminLogin", request => Reply(request, p =>
            {
                Ok(p);
                p.PutUtfString("account", request.Params.GetUtfString("account"));
                p.PutInt("leftCards", 500);
                p.PutInt("sellCards", 0);
                p.PutInt("type", 1);
                p.PutUtfString("adminNotice", string.Empty);
            }))
            .On("SearchUser", request => Reply(request, p =>
            {
                Ok(p);
                p.PutLong("id", request.Params.GetLong("id"));
                p.PutUtfString("head", string.Empty);
                p.PutUtfString("nickname", "买家");
                p.PutInt("card", 10);
                p.PutIntArray("cards", Enumerable.Range(1, Most).ToArray());
                p.PutLongArray("times", Enumerable.Repeat(240305140700L, Most).ToArray());
                p.PutUtfStringArray("admins", Enumerable.Range(0, Most).Select(i => "agent" + i).ToArray());
            }))
            .On("SearchShare", request => Reply(request, p =>
            {
                Ok(p);
                p.PutInt("sell", 1);
                p.PutInt("rate", 5);
                p.PutInt("share", 1);
                p.PutUtfStringArray("accounts", Enumerable.Range(0, Most).Select(i => "invitee" + i).ToArray());
                p.PutUtfStringArray("times", Enumerable.Repeat("2024-03-05 14:07:00", Most).ToArray());
            }))
            .On("SearchRecords", request => Reply(request, p =>
            {
                Ok(p);
                p.PutLong("start", 240101000000);
                p.PutLong("end", 240305235959);
                p.PutInt("type", request.Params.GetInt("type"));
                p.PutInt("page", Math.Max(1, request.Params.GetInt("page")));
                p.PutInt("tpage", int.MaxValue);
                p.PutInt("total", int.MaxValue);
                p.PutInt("tline", int.MaxValue);
                p.PutUtfStringArray("accounts", Enumerable.Range(0, 1000).Select(i => "p" + i).ToArray());
                p.PutLongArray("times", Enumerable.Repeat(240305140700L, 1000).ToArray());
                p.PutLongArray("ids", Enumerable.Repeat(100_001L, 1000).ToArray());
                p.PutIntArray("nums", Enumerable.Repeat(1, 1000).ToArray());
            }));
        foreach (var command in new[] { "GetRunData", "WebTest", "SendCardToUser" })
        {
            game.On(command, request => Reply(request, Ok));
        }
        self = new LyingServer(await SfsServer.StartAsync(settings, null, info, game));
        return self;
    }

    private static ValueTask<SignInResult> Accept(SignInRequest request) => ValueTask.FromResult(SignInResult.Accept(request.UserName));

    private static void Ok(SFSObject p)
    {
        p.PutBool("success", true);
        p.PutUtfString("reason", string.Empty);
    }

    // Answers with the request's correlation echoed, as the operator's server does.
    private static async ValueTask Reply(ExtensionRequest request, Action<SFSObject> keys)
    {
        var answer = new SFSObject();
        if (request.Params.ContainsKey("fid"))
        {
            answer.PutInt("fid", request.Params.GetInt("fid"));
        }
        answer.PutUtfString("function", request.Params.GetUtfString("function"));
        keys(answer);
        await request.ReplyAsync(answer);
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
