using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Logging;
using Server.Zones;

namespace Server.Core;

public sealed partial class SfsServer
{
    /// <summary>
    /// Handles one request on the session's read loop. Requests of a closing session are dropped. Never throws:
    /// a malformed request is a protocol error that drops the connection, a failing handler is logged. Guests'
    /// extension requests take turns: only a few are handled at once, so that a flood of connections and their
    /// requests leaves the cores free for the connections a zone vouched for.
    /// </summary>
    internal async ValueTask DispatchAsync(Session session, SfsMessage message)
    {
        if (!session.IsOpen)
        {
            return;
        }

        // The handshake, sign-in, logout and pings are cheap and bounded; only guests' extension requests,
        // whose handlers may compute and wait, take turns, so that no guest can keep another from signing in.
        if (session.IsTrusted || message.Controller != SfsMessage.ExtensionController)
        {
            await DispatchCoreAsync(session, message).ConfigureAwait(false);
            return;
        }

        try
        {
            await guestTurns.EnterAsync(priority: false, session.Aborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            await DispatchCoreAsync(session, message).ConfigureAwait(false);
        }
        finally
        {
            guestTurns.Release();
        }
    }

    private async ValueTask DispatchCoreAsync(Session session, SfsMessage message)
    {
        if (!session.IsOpen)
        {
            return;
        }

        try
        {
            if (!session.IsHandshaken)
            {
                if (message.Controller == SfsMessage.SystemController && message.Action == SystemActions.Handshake)
                {
                    await HandshakeAsync(session, message.Params).ConfigureAwait(false);
                }
                else
                {
                    ProtocolError(session, 0, $"request c{message.Controller} a{message.Action} before the handshake");
                }

                return;
            }

            switch (message.Controller, message.Action)
            {
                case (SfsMessage.SystemController, SystemActions.Login):
                    session.Touch();
                    await LoginAsync(session, message.Params).ConfigureAwait(false);
                    break;
                case (SfsMessage.SystemController, SystemActions.Logout):
                    session.Touch();
                    await LogoutAsync(session).ConfigureAwait(false);
                    break;
                case (SfsMessage.SystemController, SystemActions.PingPong):
                    // Lag pings do not count as activity: a client must send requests to stay signed in.
                    if (session.TakePing(NowMs))
                    {
                        await session.SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.PingPong, new SFSObject(0))).ConfigureAwait(false);
                    }

                    break;
                case (SfsMessage.SystemController, SystemActions.Handshake):
                    session.LogRepeatable(LogLevel.Warning, $"ignored a second handshake from #{session.Id}");
                    break;
                case (SfsMessage.ExtensionController, SystemActions.CallExtension):
                    session.Touch();
                    await ExtensionAsync(session, message.Params).ConfigureAwait(false);
                    break;
                default:
                    session.LogRepeatable(LogLevel.Warning, $"ignored request c{message.Controller} a{message.Action} from #{session.Id}{session.Who()}");
                    break;
            }
        }
        catch (SfsTypeMismatchException e)
        {
            ProtocolError(session, 0, $"request c{message.Controller} a{message.Action}: {e.Message}");
        }
    }

    private async ValueTask HandshakeAsync(Session session, SFSObject p)
    {
        var api = p.GetUtfString("api");
        var version = Config.ServerSettings.ApiVersionNumber(api);
        // A version that yields no number is refused just like one that is too old.
        if (version is null || version < minApi)
        {
            var refusal = Refusal(LoginErrorCodes.ApiObsolete, api, Settings.MinApiVersion);
            Log.Write(LogLevel.Information, $"handshake #{session.Id} refused: client API {LogText.Peer(api)} below {Settings.MinApiVersion}");
            // The refusal is the last message of the connection. It is sent only if this call
            // began the closing; if something else is closing the session already, nothing goes
            // out.
            if (session.BeginClosing("client API obsolete"))
            {
                await session.SendLastAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Handshake, refusal)).ConfigureAwait(false);
            }

            return;
        }

        // 32 hex digits, which is 16 random bytes. Set before the reply is built, because the
        // reply carries it as "tk" and LoginAsync later hands the same token to the zone's sign-in
        // check.
        session.SetToken(RandomNumberGenerator.GetHexString(32, lowercase: true));
        var reply = new SFSObject(3);
        reply.PutUtfString("tk", session.Token);
        reply.PutInt("ct", Settings.CompressionThreshold);
        reply.PutInt("ms", Settings.MaxMessageSize);
        await session.SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Handshake, reply)).ConfigureAwait(false);
        Log.Write(LogLevel.Debug, $"handshake #{session.Id} client {LogText.Peer(p.GetUtfString("cl"))} api {LogText.Peer(api)}");
    }

    /// <summary>
    /// Runs the checks in order: not signed in yet, zone known, name short enough, the zone's own
    /// check, name free in the zone. The first that fails answers with its error code and leaves
    /// the session as it was, still connected, so the client may try again.
    /// </summary>
    private async ValueTask LoginAsync(Session session, SFSObject p)
    {
        var zoneName = p.GetUtfString("zn");
        var userName = p.GetUtfString("un");
        var digest = p.GetUtfString("pw");
        var custom = p.GetSFSObject("p");
        if (session.Zone is { } current)
        {
            // One user per connection: a second sign-in is refused, the first stays.
            await RefuseLoginAsync(session, zoneName, userName, LoginErrorCodes.AlreadyLogged, [session.UserName!, current.Name]).ConfigureAwait(false);
            return;
        }

        var zone = FindZone(zoneName);
        if (zone is null)
        {
            await RefuseLoginAsync(session, zoneName, userName, LoginErrorCodes.BadZoneName, [LogText.Cut(zoneName)]).ConfigureAwait(false);
            return;
        }

        // A name is kept for as long as the user stays: refused before anything keeps it.
        if (userName.Length > Settings.MaxUserNameLength)
        {
            await RefuseLoginAsync(session, zoneName, userName, LoginErrorCodes.GenericError, [$"user name longer than {Settings.MaxUserNameLength} characters"]).ConfigureAwait(false);
            return;
        }

        SignInResult result;
        try
        {
            // A null result is turned into an exception so that the catch below handles it like a
            // failing check: the sign-in is refused, never accepted by default.
            result = await zone.SignInCheck(new SignInRequest(session, userName, digest, session.Token, custom)).ConfigureAwait(false)
                ?? throw new InvalidOperationException("the sign-in check returned null");
        }
        catch (Exception e)
        {
            // The log gets the exception's type and message; the client is told only "sign-in
            // failed".
            Log.Write(LogLevel.Error, $"sign-in check of zone {LogText.Peer(zone.Name)} failed for #{session.Id}: {e.GetType().Name}: {e.Message}");
            result = SignInResult.Refuse(LoginErrorCodes.GenericError, "sign-in failed");
        }

        // The check was awaited and may have taken long; the session can have been closed
        // meanwhile, for instance evicted for a newcomer. It must then not take a name in the
        // zone.
        if (!session.IsOpen)
        {
            return;
        }

        if (!result.Accepted)
        {
            await RefuseLoginAsync(session, zoneName, userName, result.ErrorCode, result.ErrorParams).ConfigureAwait(false);
            return;
        }

        // From here on the name is the one the check returned, which may differ from the one the
        // client sent. The zone claims it before the session is marked as signed in, so a name
        // already taken leaves the session untouched.
        if (!zone.TryAddUser(result.UserName, session))
        {
            await RefuseLoginAsync(session, zoneName, result.UserName, LoginErrorCodes.AlreadyLogged, [result.UserName, zone.Name]).ConfigureAwait(false);
            return;
        }

        // Sessions sign in concurrently on their own read loops; the atomic increment gives each
        // sign-in its own id.
        session.SignIn(zone, result.UserName, Interlocked.Increment(ref nextUserId));
        // Where the zone trusts its sign-in, passing the check is enough to vouch for the session.
        // Elsewhere nothing is vouched for here.
        if (zone.TrustsSignIn)
        {
            session.Trust();
        }

        var reply = new SFSObject(7);
        reply.PutInt("id", session.UserId);
        reply.PutUtfString("zn", zone.Name);
        reply.PutUtfString("un", result.UserName);
        reply.PutShort("pi", result.PrivilegeId);
        reply.PutShort("rs", 0);
        reply.PutSFSArray("rl", new SFSArray(0));
        if (result.Params is { } extra)
        {
            reply.PutSFSObject("p", extra);
        }

        await session.SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Login, reply)).ConfigureAwait(false);
        Log.Write(LogLevel.Information, $"sign-in #{session.Id} zone {LogText.Peer(zone.Name)} user {LogText.Peer(result.UserName)} accepted as id {session.UserId}");
        // Runs after the reply is sent, so whatever the hook sends follows the sign-in answer. A
        // hook that throws is logged by RunHookAsync and the sign-in stands.
        await RunHookAsync(zone.SignedIn, session, zone, "sign-in").ConfigureAwait(false);
    }

    /// <summary>
    /// The refusal goes out under the same Login action as a success; the client tells them apart
    /// by the fields "ec" and "ep".
    /// </summary>
    private async ValueTask RefuseLoginAsync(Session session, string zoneName, string userName, short code, string[] errorParams)
    {
        session.LogRepeatable(LogLevel.Information, $"sign-in #{session.Id} zone {LogText.Peer(zoneName)} user {LogText.Peer(userName)} refused: code {code}");
        await session.SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Login, Refusal(code, errorParams))).ConfigureAwait(false);
    }

    private async ValueTask LogoutAsync(Session session)
    {
        // Zone and name are copied to locals here, so the reply and the log line below do not
        // depend on what SignOut leaves in the session.
        if (session.Zone is not { } zone || session.UserName is not { } name)
        {
            session.LogRepeatable(LogLevel.Warning, $"ignored a logout from #{session.Id}: not signed in");
            return;
        }

        // The order is the same as in EndSessionAsync: the name leaves the zone first, then the
        // hook runs while the session still knows its zone and user, and only then is the session
        // signed out.
        zone.RemoveUser(name, session);
        await RunHookAsync(zone.SignedOut, session, zone, "sign-out").ConfigureAwait(false);
        session.SignOut();
        var reply = new SFSObject(1);
        reply.PutUtfString("zn", zone.Name);
        await session.SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Logout, reply)).ConfigureAwait(false);
        Log.Write(LogLevel.Information, $"logout #{session.Id} zone {LogText.Peer(zone.Name)} user {LogText.Peer(name)}");
    }

    private async ValueTask ExtensionAsync(Session session, SFSObject p)
    {
        var command = p.GetUtfString("c");
        if (session.Zone is not { } zone)
        {
            // A client may race its sign-in; nothing to answer without a zone.
            session.LogRepeatable(LogLevel.Warning, $"ignored extension {LogText.Peer(command)} from #{session.Id}: not signed in");
            return;
        }

        if (command.Length == 0)
        {
            session.LogRepeatable(LogLevel.Warning, $"ignored an extension request without a command from #{session.Id}{session.Who()}");
            return;
        }

        var handler = zone.FindHandler(command);
        if (handler is null)
        {
            session.LogRepeatable(LogLevel.Warning, $"ignored unknown extension {LogText.Peer(command)} of zone {LogText.Peer(zone.Name)} from #{session.Id}{session.Who()}");
            return;
        }

        // A missing room, or one outside the int range, becomes -1. A value of 7 stays 7, while
        // 3000000000 is above 2147483647 and gives -1 instead of being wrapped by the cast into
        // some other number.
        var room = SfsMessage.AnyInteger(p, "r") ?? -1;
        var request = new ExtensionRequest(this, session, zone, command, room is >= int.MinValue and <= int.MaxValue ? (int)room : -1, p.GetSFSObject("p"));
        // This inner catch also takes a type mismatch thrown while the handler reads its own
        // parameters, so that costs only the one request. A mismatch in the fields read above lies
        // outside it and drops the connection.
        try
        {
            await handler(request).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A fault of the handler's code: logged with its stack, the request unanswered, the session goes on.
            Log.Write(LogLevel.Error, $"extension {LogText.Peer(command)} of zone {LogText.Peer(zone.Name)} failed for #{session.Id}{session.Who()}: {e}");
        }
    }

    /// <summary>
    /// Builds the error body shared by handshake and sign-in refusals: "ec" holds the code, "ep"
    /// the texts that go with it, in the order given. Without texts "ep" is an empty array.
    /// </summary>
    private static SFSObject Refusal(short code, params string[] errorParams)
    {
        var p = new SFSObject(2);
        p.PutShort("ec", code);
        p.PutUtfStringArray("ep", errorParams);
        return p;
    }

}
