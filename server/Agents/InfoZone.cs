/*
 * Builds a zone that signs in any name and serves one request, answered from the settings. Create
 * wires the sign-in rule and the handler, and the handler calls Answer for each request, so the
 * reply is assembled anew every time. Most values are copied straight from settings.Info; the
 * server address and port fall back to the running server's own.
 */
using Platform.Sfs.Data;
using Server.Config;
using Server.Zones;

namespace Server.Agents;

/// <summary>
/// The information zone: any throw-away name signs in, and "ApplyInfo" answers the published settings, the
/// game server's address defaulting to this server's own bind address, first TCP port and game zone.
/// </summary>
public static class InfoZone
{
    public static Zone Create(AgentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // An empty name is replaced by one built from the session id, so session 7 becomes
        // "Guest#7"; other names are accepted unchanged.
        var zone = new Zone(settings.InfoZone, r => ValueTask.FromResult(SignInResult.Accept(r.UserName.Length == 0 ? $"Guest#{r.Session.Id}" : r.UserName)))
        {
            TrustsSignIn = false,
        };
        zone.On("ApplyInfo", async request => await request.ReplyAsync(Answer(request, settings)).ConfigureAwait(false));
        return zone;
    }

    /// <summary>The answer: the echoed envelope, success, then the 29 published keys in the order clients read them.</summary>
    public static SFSObject Answer(ExtensionRequest request, AgentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(request);
        var info = settings.Info;
        var call = new AgentCall(request, null, null);
        // The keys below are added to the object that already carries the envelope, so their order
        // here is their order in the reply.
        var a = call.Ok();
        a.PutUtfString("close", info.Close);
        a.PutUtfString("apk", info.Apk);
        a.PutUtfString("ipa", info.Ipa);
        a.PutUtfString("exe", info.Exe);
        a.PutUtfString("app", info.App);
        a.PutFloat("clientVersion", info.ClientVersion);
        a.PutUtfString("qfClose", info.QfClose);
        a.PutUtfString("qfApk", info.QfApk);
        a.PutUtfString("qfIpa", info.QfIpa);
        a.PutUtfString("qfExe", info.QfExe);
        a.PutUtfString("qfApp", info.QfApp);
        a.PutFloat("qfClientVersion", info.QfClientVersion);
        a.PutUtfString("backApk", info.BackApk);
        a.PutUtfString("backIpa", info.BackIpa);
        a.PutUtfString("backExe", info.BackExe);
        a.PutUtfString("backApp", info.BackApp);
        a.PutFloat("agentVersion", info.AgentVersion);
        a.PutFloat("serverVersion", info.ServerVersion);
        a.PutUtfStringArray("contacts", [.. info.Contacts]);
        a.PutUtfString("notice", info.Notice);
        // Only null selects the bind address; an empty configured string is sent as it is.
        a.PutUtfString("server", info.Server ?? request.Server.Settings.Host);
        // A configured port wins, even 0. Otherwise the first TCP endpoint supplies it, and a
        // server without one answers 0 instead of failing on the empty list.
        a.PutInt("port", info.Port ?? (request.Server.TcpEndPoints.Count > 0 ? request.Server.TcpEndPoints[0].Port : 0));
        // Comes from the agent settings themselves, not from the published Info block like its
        // neighbours.
        a.PutUtfString("zone", settings.GameZone);
        a.PutUtfString("shareAddress", info.ShareAddress);
        a.PutUtfString("voiceAddress", info.VoiceAddress);
        a.PutUtfString("payAddress", info.PayAddress);
        a.PutUtfString("qfShareAddress", info.QfShareAddress);
        a.PutUtfString("qfVoiceAddress", info.QfVoiceAddress);
        a.PutUtfString("qfPayAddress", info.QfPayAddress);
        return a;
    }
}
