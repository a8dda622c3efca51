using System.Collections.Concurrent;
using Server.Core;

namespace Server.Zones;

/// <summary>
/// A named zone: its sign-in check, its extension commands and the users signed into it. Commands and hooks
/// may be set before or after the server starts; every member is thread-safe.
/// </summary>
public sealed class Zone
{
    private readonly ConcurrentDictionary<string, ExtensionHandler> handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Session>> users = new(StringComparer.Ordinal);
    private readonly Lock usersGate = new();

    /// <param name="name">Zone name, as clients send it in <c>zn</c> (compared exactly).</param>
    /// <param name="signInCheck">
    /// Decides every sign-in. The final name it returns is then checked against the users already signed in,
    /// see <see cref="AllowSameUserTwice"/>.
    /// </param>
    public Zone(string name, SignInCheck signInCheck)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(signInCheck);
        Name = name;
        SignInCheck = signInCheck;
    }

    public string Name { get; }

    public SignInCheck SignInCheck { get; }

    /// <summary>
    /// False (the default): a second connection signing in under a name already signed into this zone is
    /// refused with <see cref="LoginErrorCodes.AlreadyLogged"/>. True: both stay signed in.
    /// </summary>
    public bool AllowSameUserTwice { get; init; }

    /// <summary>
    /// True (the default): a sign-in into this zone vouches for the connection (<see cref="Session.IsTrusted"/>).
    /// False: anyone signs in, and the zone calls <see cref="Session.Trust"/> itself once the user proves who he
    /// is; until then the connection is a guest, with a short time to live.
    /// </summary>
    public bool TrustsSignIn { get; init; } = true;

    /// <summary>
    /// Runs after a sign-in was accepted and answered, on the session's read loop, before its next request
    /// is read. Exceptions are logged.
    /// </summary>
    public Func<Session, ValueTask>? SignedIn { get; set; }

    /// <summary>
    /// Runs once a signed-in user leaves: on logout, on disconnection and when the server stops. The session
    /// still carries its user name; it may already be closed, so sending may do nothing. Exceptions are logged.
    /// </summary>
    public Func<Session, ValueTask>? SignedOut { get; set; }

    /// <summary>Sets (or replaces) the handler of an extension command.</summary>
    public Zone On(string command, ExtensionHandler handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(command);
        ArgumentNullException.ThrowIfNull(handler);
        handlers[command] = handler;
        return this;
    }

    /// <summary>The handler of a command; null when the zone has none.</summary>
    public ExtensionHandler? FindHandler(string command) => handlers.GetValueOrDefault(command);

    /// <summary>Every open session signed in under this user name (empty when none); a snapshot.</summary>
    public IReadOnlyList<Session> FindSessions(string userName)
    {
        lock (usersGate)
        {
            return users.TryGetValue(userName, out var list) ? list.ToArray() : [];
        }
    }

    /// <summary>Every signed-in session of the zone; a snapshot.</summary>
    public IReadOnlyList<Session> Sessions()
    {
        lock (usersGate)
        {
            return users.Values.SelectMany(l => l).ToArray();
        }
    }

    /// <summary>Number of signed-in sessions.</summary>
    public int UserCount
    {
        get
        {
            lock (usersGate)
            {
                return users.Values.Sum(l => l.Count);
            }
        }
    }

    /// <summary>Registers the session under the name unless the name is taken and twice is not allowed.</summary>
    internal bool TryAddUser(string userName, Session session)
    {
        lock (usersGate)
        {
            if (!users.TryGetValue(userName, out var list))
            {
                users[userName] = [session];
                return true;
            }

            if (!AllowSameUserTwice && list.Count > 0)
            {
                return false;
            }

            list.Add(session);
            return true;
        }
    }

    internal void RemoveUser(string userName, Session session)
    {
        lock (usersGate)
        {
            if (users.TryGetValue(userName, out var list) && list.Remove(session) && list.Count == 0)
            {
                users.Remove(userName);
            }
        }
    }
}
