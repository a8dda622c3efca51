using Platform.Sfs.Data;
using Server.Core;
using Server.Zones;
using Server.Agents.Security;

namespace Server.Scripted;

/// <summary>
/// A zone whose answers a test scripts, for driving a client library through a real connection. Per command it
/// can answer every request (echoing "fid" and "function", then the scripted keys, optionally under another
/// command name), hold a number of requests and answer them in reverse order, or never answer. A command that
/// was not scripted has no handler in the zone, so the server ignores it and it is not recorded. The test can
/// push to every signed-in user at any moment, refuse sign-ins with a chosen code, and read back every request
/// and sign-in the zone received, keys and types in order.
/// </summary>
/// <remarks>Thread-safe: scripts are set from the test's thread while sessions' read loops run the handlers.</remarks>
public sealed class ScriptedZone
{
    private readonly Lock gate = new();
    private readonly List<ScriptedRequest> requests = [];
    private readonly List<ScriptedSignIn> signIns = [];
    private readonly Dictionary<string, Script> scripts = new(StringComparer.Ordinal);
    private short? refuseWith;

    /// <summary>Makes the zone; add <see cref="Zone"/> to a server.</summary>
    public ScriptedZone(string name = "scripted")
    {
        Zone = new Zone(name, SignInAsync) { AllowSameUserTwice = true };
    }

    /// <summary>The zone to register with the server.</summary>
    public Zone Zone { get; }

    public string Name => Zone.Name;

    /// <summary>Refuse every sign-in from now on with this code (null: accept every user name as sent).</summary>
    public short? RefuseSignInWith
    {
        get
        {
            lock (gate)
                return refuseWith;
        }
        set
        {
            lock (gate)
                refuseWith = value;
        }
    }

    /// <summary>Every sign-in asked for so far; a snapshot.</summary>
    public IReadOnlyList<ScriptedSignIn> SignIns
    {
        get
        {
            lock (gate)
                return signIns.ToArray();
        }
    }

    /// <summary>Every extension request received so far, in arrival order; a snapshot.</summary>
    public IReadOnlyList<ScriptedRequest> Requests
    {
        get
        {
            lock (gate)
                return requests.ToArray();
        }
    }

    /// <summary>
    /// Answers every request of <paramref name="command"/> with an object that starts with the request's "fid"
    /// (INT) and "function" (UTF string), when it carried them, followed by the keys <paramref name="keys"/> puts.
    /// The answer goes out under <paramref name="answerAs"/> when given, else under the command itself.
    /// </summary>
    public void Answer(string command, Action<SFSObject>? keys = null, string? answerAs = null) =>
        Set(command, new Script(Mode.Answer, keys, answerAs, 0));

    /// <summary>
    /// Holds requests of <paramref name="command"/> until <paramref name="count"/> have arrived, then answers them
    /// newest first (each on its own connection), as <see cref="Answer"/> would; then holds the next ones.
    /// </summary>
    public void AnswerInReverse(string command, int count, Action<SFSObject>? keys = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 2);
        Set(command, new Script(Mode.Reverse, keys, null, count));
    }

    /// <summary>Records requests of <paramref name="command"/> and never answers them.</summary>
    public void Never(string command) => Set(command, new Script(Mode.Never, null, null, 0));

    /// <summary>Pushes an unsolicited extension response to every signed-in user of the zone; returns how many it reached.</summary>
    public async Task<int> PushAsync(string command, SFSObject parameters)
    {
        var sent = 0;
        foreach (var session in Zone.Sessions())
        {
            if (await session.SendExtensionAsync(command, parameters).ConfigureAwait(false))
                sent++;
        }
        return sent;
    }

    /// <summary>Sends the disconnection packet with <paramref name="reason"/> to every signed-in user and closes them.</summary>
    public async Task DisconnectAllAsync(byte reason)
    {
        foreach (var session in Zone.Sessions())
            await session.DisconnectAsync(reason).ConfigureAwait(false);
    }

    /// <summary>Waits until at least <paramref name="count"/> requests have arrived and returns them all.</summary>
    /// <exception cref="TimeoutException">They did not arrive within <paramref name="timeout"/> (10 s by default).</exception>
    public async Task<IReadOnlyList<ScriptedRequest>> WaitForRequestsAsync(int count, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            var seen = Requests;
            if (seen.Count >= count)
                return seen;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"{count} requests expected in zone {Name}, {seen.Count} arrived: {string.Join(", ", seen.Select(r => r.Command))}");
            await Task.Delay(10).ConfigureAwait(false);
        }
    }

    private void Set(string command, Script script)
    {
        ArgumentException.ThrowIfNullOrEmpty(command);
        lock (gate)
            scripts[command] = script;
        Zone.On(command, HandleAsync);
    }

    private ValueTask<SignInResult> SignInAsync(SignInRequest request)
    {
        short? code;
        lock (gate)
        {
            code = refuseWith;
            signIns.Add(new ScriptedSignIn(request.UserName, request.PasswordDigest, code));
        }
        return ValueTask.FromResult(code is { } refused
            ? SignInResult.Refuse(refused, request.UserName)
            : SignInResult.Accept(request.UserName.Length == 0 ? $"Guest#{request.Session.Id}" : request.UserName));
    }

    private async ValueTask HandleAsync(ExtensionRequest request)
    {
        var received = new ScriptedRequest(request.Session.Id, request.Session.UserName ?? string.Empty, request.Command, request.Params);
        List<(Session Session, ScriptedRequest Request)>? due = null;
        Script? script;
        lock (gate)
        {
            requests.Add(received);
            scripts.TryGetValue(request.Command, out script);
            if (script is { Mode: Mode.Answer })
            {
                due = [(request.Session, received)];
            }
            else if (script is { Mode: Mode.Reverse })
            {
                script.Held.Add((request.Session, received));
                if (script.Held.Count >= script.Count)
                {
                    due = [.. script.Held];
                    due.Reverse();
                    script.Held.Clear();
                }
            }
        }
        if (due is null || script is null)
            return;
        foreach (var (session, held) in due)
            await session.SendExtensionAsync(script.AnswerAs ?? held.Command, Reply(held, script.Keys)).ConfigureAwait(false);
    }

    private static SFSObject Reply(ScriptedRequest request, Action<SFSObject>? keys)
    {
        var reply = new SFSObject();
        if (request.Fid is { } fid)
            reply.PutInt("fid", fid);
        if (request.Params.TryGetValue("function", out var function) && function.Type == SFSDataType.UTF_STRING)
            reply.PutUtfString("function", request.Params.GetUtfString("function"));
        keys?.Invoke(reply);
        return reply;
    }

    private enum Mode
    {
        Answer,
        Reverse,
        Never,
    }

    private sealed class Script(Mode mode, Action<SFSObject>? keys, string? answerAs, int count)
    {
        public Mode Mode { get; } = mode;
        public Action<SFSObject>? Keys { get; } = keys;
        public string? AnswerAs { get; } = answerAs;
        public int Count { get; } = count;
        public List<(Session Session, ScriptedRequest Request)> Held { get; } = [];
    }
}
