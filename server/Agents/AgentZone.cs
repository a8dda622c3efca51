using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Platform.Sfs.Data;
using Server.Config;
using Server.Core;
using Server.Logging;
using Server.Zones;
using Server.Agents.Database;
using Server.Agents.Security;

namespace Server.Agents;

/// <summary>
/// The game zone: the zone sign-in with a throw-away name and an empty password, then "AdminLogin" binds the
/// connection to an agent, and every agent command acts only as that agent. Also the game clients'
/// "UserLogin" and the "WebTest" echo. Handlers run on the requesting session's read loop; writes go through
/// the store's writer. Refusals are answers with <c>success</c> false and a Chinese <c>reason</c>.
/// </summary>
public sealed partial class AgentZone
{
    /// <summary>Addresses (and accounts) whose rate limits are kept at once; the least recently used go first.</summary>
    private const int MaxTrackedAddresses = 100_000;

    /// <summary>Password hashes that may wait for a worker; a sign-in beyond them is refused as busy.</summary>
    private const int HashQueueWaiting = 64;

    private readonly ConcurrentDictionary<long, ConcurrentDictionary<Session, byte>> connections = new();
    private readonly AgentSettings settings;
    private readonly IServerLog log;
    private readonly TimeProvider clock;
    private readonly SignInThrottle throttle;
    private readonly Lock bindGate = new();
    private readonly TokenBuckets? signUps;
    private readonly TokenBuckets addAdmins;
    private readonly TokenBuckets resets;

    /// <param name="avatarBase">
    /// Base address of the avatar server ("http://127.0.0.1:port"), asked when an answer carries a picture
    /// path; null or a null answer: such pictures read as "null".
    /// </param>
    public AgentZone(AgentStore store, AgentSettings settings, IServerLog? log = null, TimeProvider? clock = null, Func<string?>? avatarBase = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(settings);
        Store = store;
        this.settings = settings;
        this.log = log ?? NullServerLog.Instance;
        this.clock = clock ?? TimeProvider.System;
        AvatarBase = avatarBase ?? (() => null);
        throttle = new SignInThrottle(settings, this.clock, store.IsKnownAddress);
        Hashes = new HashQueue(HashQueue.DefaultWorkers, HashQueueWaiting);
        if (settings.PlayerSignUpsPerHour > 0)
        {
            signUps = new TokenBuckets(settings.PlayerSignUpsPerHour, TimeSpan.FromHours(1), MaxTrackedAddresses, this.clock);
        }

        addAdmins = new TokenBuckets(settings.AddAdminPerHour, TimeSpan.FromHours(1), MaxTrackedAddresses, this.clock);
        resets = new TokenBuckets(settings.ResetPasswordPerHour, TimeSpan.FromHours(1), MaxTrackedAddresses, this.clock);
        Zone = new Zone(settings.GameZone, SignInAsync) { SignedOut = SignedOutAsync, TrustsSignIn = false };
        RegisterCommands();
    }

    /// <summary>The zone to add to the server.</summary>
    public Zone Zone { get; }

    public AgentStore Store { get; }

    /// <summary>Where the zone's password hashes are computed.</summary>
    public HashQueue Hashes { get; }

    internal Func<string?> AvatarBase { get; set; }

    /// <summary>Every open connection signed in as the agent of that id; a snapshot.</summary>
    public IReadOnlyList<Session> SessionsOf(long agentId) =>
        connections.TryGetValue(agentId, out var set) ? set.Keys.Where(s => s.IsOpen).ToArray() : [];

    /// <summary>Every open connection signed in as the agent of that account; a snapshot.</summary>
    public IReadOnlyList<Session> SessionsOf(string account) =>
        Store.FindAgent(account) is { } agent ? SessionsOf(agent.Id) : [];

    /// <summary>Pushes "ForceQuit" with the reason to every connection of an agent; the number reached.</summary>
    public async Task<int> ForceQuitAsync(string account, string reason)
    {
        var sent = 0;
        foreach (var session in SessionsOf(account))
        {
            sent += await PushForceQuitAsync(session, reason).ConfigureAwait(false) ? 1 : 0;
        }

        return sent;
    }

    /// <summary>The current time as a date-time number of the server's time zone.</summary>
    internal long Now() => DateNumber.From(clock.GetLocalNow().DateTime);

    private static ValueTask<SignInResult> SignInAsync(SignInRequest request) =>
        ValueTask.FromResult(SignInResult.Accept(request.UserName.Length == 0 ? $"Guest#{request.Session.Id}" : request.UserName));

    private ValueTask SignedOutAsync(Session session)
    {
        lock (bindGate)
        {
            if (session.State is AgentConnection bound)
            {
                Unbind(session, bound);

                // The connection may sign into the zone again; it is no agent until its next AdminLogin.
                session.State = null;
            }
        }

        return ValueTask.CompletedTask;
    }

    private void Bind(Session session, AgentConnection agent)
    {
        lock (bindGate)
        {
            if (session.State is AgentConnection previous)
            {
                Unbind(session, previous);
            }

            session.State = agent;
            connections.GetOrAdd(agent.AgentId, _ => new ConcurrentDictionary<Session, byte>())[session] = 0;
            session.Trust();
        }
    }

    /// <summary>
    /// Ends the agent sign-in on every connection of the agent but <paramref name="except"/>, each told with
    /// "ForceQuit": after a password change nothing signed in with the old one keeps his rights.
    /// </summary>
    private async Task<int> EndSignInsAsync(long agentId, string reason, Session? except)
    {
        var sent = 0;
        foreach (var session in SessionsOf(agentId))
        {
            if (session == except)
            {
                continue;
            }

            lock (bindGate)
            {
                if (session.State is AgentConnection bound && bound.AgentId == agentId)
                {
                    Unbind(session, bound);
                    session.State = null;
                    session.Distrust();
                }
            }

            sent += await PushForceQuitAsync(session, reason).ConfigureAwait(false) ? 1 : 0;
        }

        return sent;
    }

    private static ValueTask<bool> PushForceQuitAsync(Session session, string reason)
    {
        var push = new SFSObject(1);
        push.PutUtfString("reason", reason);
        return session.SendExtensionAsync("ForceQuit", push);
    }

    private void Unbind(Session session, AgentConnection agent)
    {
        if (connections.TryGetValue(agent.AgentId, out var set))
        {
            set.TryRemove(session, out _);
        }
    }

    /// <summary>
    /// Pushes a balance change to every connection of an agent but <paramref name="except"/>: to the other
    /// agent of a transfer, and to the acting agent's other connections (his phone), which did not ask.
    /// </summary>
    private async Task PushLeftCardsAsync(long agentId, int leftCards, int change, Session? except = null)
    {
        foreach (var session in SessionsOf(agentId))
        {
            if (session == except)
            {
                continue;
            }

            var push = new SFSObject(2);
            push.PutInt("leftCards", leftCards);
            push.PutInt("card", change);
            await session.SendExtensionAsync("LeftCardsChange", push).ConfigureAwait(false);
        }
    }

    private void Command(string name, Func<AgentCall, SFSObject> body, Action<SFSObject>? failureKeys = null, bool needsAgent = true, string? answerAs = null) =>
        Command(name, call => ValueTask.FromResult(body(call)), failureKeys, needsAgent, answerAs);

    /// <summary>
    /// Registers a command. <paramref name="needsAgent"/>: refused unless the connection is bound to an agent
    /// and the request's "account" names him. A value of a wrong type is refused as a bad request; a store
    /// failure is logged and refused as busy.
    /// </summary>
    private void Command(string name, Func<AgentCall, ValueTask<SFSObject>> body, Action<SFSObject>? failureKeys = null, bool needsAgent = true, string? answerAs = null)
    {
        Zone.On(name, async request =>
        {
            var agent = request.Session.State as AgentConnection;
            var call = new AgentCall(request, agent, failureKeys);
            AgentStore.WritesFrom(request.Session.Address);
            SFSObject answer;
            try
            {
                if (call.FunctionTooLong)
                {
                    request.Session.LogRepeatable(LogLevel.Warning, $"{name} from #{request.Session.Id} refused: its function is longer than {AgentCall.MaxEchoBytes} bytes");
                    answer = call.Refuse(Reasons.TextTooLong);
                }
                else if (needsAgent && agent is null)
                {
                    answer = call.Refuse(Reasons.NotSignedIn);
                }
                else if (needsAgent && !string.Equals(request.Params.GetUtfString("account"), agent!.Account, StringComparison.Ordinal))
                {
                    request.Session.LogRepeatable(LogLevel.Warning, $"{name} from #{request.Session.Id} as {LogText.Peer(request.Params.GetUtfString("account"))} refused: signed in as {LogText.Peer(agent.Account)}");
                    answer = call.Refuse(Reasons.WrongAccount);
                }
                else
                {
                    answer = await body(call).ConfigureAwait(false);
                }
            }
            catch (SfsTypeMismatchException e)
            {
                request.Session.LogRepeatable(LogLevel.Warning, $"{name} from #{request.Session.Id}: {e.Message}");
                answer = call.Refuse(Reasons.BadRequest);
            }
            catch (StoreBusyException e)
            {
                request.Session.LogRepeatable(LogLevel.Warning, $"{name} from #{request.Session.Id} refused as busy: {e.Message}");
                answer = call.Refuse(Reasons.ServerBusy);
            }
            catch (Exception e) when (e is SqliteException or ObjectDisposedException)
            {
                // The store's own failures (a full disk, the server stopping); a fault of this code fails loudly.
                log.Write(LogLevel.Error, $"{name} from #{request.Session.Id} failed: {e.GetType().Name}: {e.Message}");
                answer = call.Refuse(Reasons.ServerBusy);
            }

            await request.Session.SendExtensionAsync(answerAs ?? name, answer).ConfigureAwait(false);
        });
    }

    /// <summary>The address of a stored picture: a path on the avatar server made absolute, "null" when none.</summary>
    private string HeadAddress(string? head)
    {
        if (string.IsNullOrEmpty(head))
        {
            return "null";
        }

        if (head.StartsWith('/'))
        {
            return AvatarBase() is { } origin ? origin + head : "null";
        }

        return head;
    }

    /// <summary>The bound agent's stored row, or null when he was removed meanwhile.</summary>
    private AgentRow? Self(AgentCall call) => Store.FindAgent(call.Bound.AgentId);

    /// <summary>A direct sub-agent of the bound agent, or the refusal reason.</summary>
    private (AgentRow? Sub, string? Refusal) SubAgent(AgentCall call, string account)
    {
        var sub = Store.FindAgent(account);
        if (sub is null)
        {
            return (null, Reasons.NoSuchAgent);
        }

        return sub.ParentId == call.Bound.AgentId ? (sub, null) : (null, Reasons.NotYourSubAgent);
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
