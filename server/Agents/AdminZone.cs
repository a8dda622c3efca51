using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Platform.Sfs.Data;
using Server.Config;
using Server.Logging;
using Server.Zones;
using Server.Agents.Security;

namespace Server.Agents;

/// <summary>
/// The zone through which the admin tool reaches a running server. Only connections from a loopback address
/// sign in, as user "admin" with the SmartFoxServer password digest of the admin secret (lower-case hex MD5
/// of the session token followed by the secret), so the secret itself never travels. Commands, each
/// answered with <c>{ok: BOOL, count: INT, error: UTF}</c> (and <c>sessions</c> for "sessions"):
/// "sessions" {account?}; "kick" {account} or {session: INT}; "forcequit" {account, reason}.
/// </summary>
public static class AdminZone
{
    public const string UserName = "admin";

    /// <param name="clock">The time of the sign-in throttle; null: the system's.</param>
    public static Zone Create(AgentSettings settings, AgentZone agents, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(agents);
        var secret = settings.AdminSecret ?? throw new InvalidOperationException("AdminZone.Create: no admin secret is set.");

        // Guesses at the secret are throttled like the agents' passwords: a lock-out per address after the
        // free failures, a few a minute per address, and a few a minute from all addresses together.
        var throttle = new SignInThrottle(settings, clock ?? TimeProvider.System, static (_, _) => false);
        var zone = new Zone(settings.AdminZone, r => ValueTask.FromResult(Check(r, secret, throttle))) { AllowSameUserTwice = true };
        zone.On("sessions", async r =>
        {
            var account = r.Params.GetUtfString("account");
            var list = account.Length > 0 ? agents.SessionsOf(account) : agents.Zone.Sessions();
            var answer = Answer(true, list.Count, string.Empty);
            answer.PutUtfStringArray("sessions", list.Select(s => $"#{s.Id} {s.Transport} {s.RemoteEndPoint} user {s.UserName} agent {(s.State as AgentConnection)?.Account ?? "-"}").ToArray());
            await r.ReplyAsync(answer).ConfigureAwait(false);
        });
        zone.On("kick", async r =>
        {
            var account = r.Params.GetUtfString("account");
            var id = Platform.Sfs.Protocol.SfsMessage.AnyInteger(r.Params, "session");
            var targets = account.Length > 0
                ? agents.SessionsOf(account)
                : agents.Zone.Sessions().Where(s => s.Id == id).ToArray();
            foreach (var session in targets)
            {
                await session.DisconnectAsync(DisconnectionReasons.Kick).ConfigureAwait(false);
            }

            r.Server.Log.Write(LogLevel.Information, $"admin kick {(account.Length > 0 ? LogText.Peer(account) : $"session {id}")}: {targets.Count} connections");
            await r.ReplyAsync(Answer(targets.Count > 0, targets.Count, targets.Count > 0 ? string.Empty : "no such connection")).ConfigureAwait(false);
        });
        zone.On("forcequit", async r =>
        {
            var account = r.Params.GetUtfString("account");
            var count = await agents.ForceQuitAsync(account, r.Params.GetUtfString("reason")).ConfigureAwait(false);
            r.Server.Log.Write(LogLevel.Information, $"admin ForceQuit {LogText.Peer(account)}: {count} connections");
            await r.ReplyAsync(Answer(count > 0, count, count > 0 ? string.Empty : "no connection of that agent")).ConfigureAwait(false);
        });
        return zone;
    }

    /// <summary>The digest a client sends for the secret on a connection with this token.</summary>
    public static string Digest(string token, string secret) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(token + secret)));

    private static SignInResult Check(SignInRequest request, string secret, SignInThrottle throttle)
    {
        var loopback = request.Session.RemoteEndPoint is IPEndPoint ip && IPAddress.IsLoopback(ip.Address);
        if (!loopback || request.UserName != UserName)
        {
            return SignInResult.Refuse(LoginErrorCodes.BadPassword, request.UserName);
        }

        if (!throttle.TryAdmit(UserName, request.Session.Address, out var guess))
        {
            request.Session.LogRepeatable(LogLevel.Warning, $"admin sign-in from #{request.Session.Id} ({request.Session.Address}) refused: too many wrong secrets");
            return SignInResult.Refuse(LoginErrorCodes.BadPassword, request.UserName);
        }

        var expected = Encoding.ASCII.GetBytes(Digest(request.Token, secret));
        var given = Encoding.ASCII.GetBytes(request.PasswordDigest);
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
        {
            throttle.Fail(guess);
            return SignInResult.Refuse(LoginErrorCodes.BadPassword, request.UserName);
        }

        throttle.Succeed(guess);
        return SignInResult.Accept(UserName, privilegeId: 3);
    }

    private static SFSObject Answer(bool ok, int count, string error)
    {
        var answer = new SFSObject();
        answer.PutBool("ok", ok);
        answer.PutInt("count", count);
        answer.PutUtfString("error", error);
        return answer;
    }
}
