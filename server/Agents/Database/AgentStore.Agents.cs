using Microsoft.Data.Sqlite;
using Server.Agents.Security;

namespace Server.Agents.Database;

public sealed partial class AgentStore
{
    /// <summary>
    /// The sold figure as shown, of the agent aliased <c>a</c>: the running figure (cards given out, less those
    /// taken back, less the superior's deductions) clamped to 0 .. int.MaxValue. The running figure itself is
    /// never clamped, so that no cycle of giving and taking back can raise what is shown.
    /// </summary>
    private const string ShownSold = "MIN(2147483647, MAX(0, a.sold))";

    private const string AgentColumns = "a.id, a.account, a.type, a.parent, COALESCE(p.account, ''), a.inviter, a.cards, " + ShownSold + ", a.created";
    private const string AgentFrom = " FROM agents a LEFT JOIN agents p ON p.id = a.parent ";

    /// <summary>The agent of that exact account; null when there is none.</summary>
    public AgentRow? FindAgent(string account) => Read(c => FindAgent(c, account));

    /// <summary>The agent of that id; null when there is none.</summary>
    public AgentRow? FindAgent(long id) => Read(c => c.One("SELECT " + AgentColumns + AgentFrom + "WHERE a.id = @p0", ReadAgent, id));

    /// <summary>Every agent, by id.</summary>
    public IReadOnlyList<AgentRow> Agents() => Read(c => c.List("SELECT " + AgentColumns + AgentFrom + "ORDER BY a.id", ReadAgent));

    /// <summary>The stored password hash of an account, for a sign-in check; null when there is no such agent.</summary>
    internal AgentCredentials? FindCredentials(string account) => Read(c => c.One(
        "SELECT id, salt, hash, iterations FROM agents WHERE account = @p0",
        r => new AgentCredentials(r.GetInt64(0), (byte[])r[1], (byte[])r[2], r.GetInt32(3)),
        account));

    /// <summary>
    /// Adds an agent with a password hash made by <see cref="PasswordHasher"/>. Refused when the account is taken,
    /// the parent or inviter does not exist, or the parent's type is not below the new agent's.
    /// </summary>
    public Task<StoreResult<AgentRow>> AddAgentAsync(string account, int type, string? parentAccount, string? inviterAccount, byte[] salt, byte[] hash, int iterations, long now, int? maxSubAgents = null) =>
        WriteAsync(c =>
        {
            if (!AgentType.IsKnown(type))
            {
                return StoreResult<AgentRow>.Refuse(Reasons.BadAgentType);
            }

            if (c.Long("SELECT COUNT(*) FROM agents WHERE account = @p0", account) > 0)
            {
                return StoreResult<AgentRow>.Refuse(Reasons.AccountTaken);
            }

            long? parent = null;
            if (!string.IsNullOrEmpty(parentAccount))
            {
                var p = FindAgent(c, parentAccount);
                if (p is null)
                {
                    return StoreResult<AgentRow>.Refuse(Reasons.NoSuchAgent);
                }

                if (p.Type >= type)
                {
                    return StoreResult<AgentRow>.Refuse(Reasons.BadAgentType);
                }

                if (maxSubAgents is { } cap && c.Long("SELECT COUNT(*) FROM agents WHERE parent = @p0", p.Id) >= cap)
                {
                    return StoreResult<AgentRow>.Refuse(Reasons.TooManySubAgents);
                }

                parent = p.Id;
            }

            var inviter = parent;
            if (!string.IsNullOrEmpty(inviterAccount))
            {
                var i = FindAgent(c, inviterAccount);
                if (i is null)
                {
                    return StoreResult<AgentRow>.Refuse(Reasons.NoSuchInviter);
                }

                inviter = i.Id;
            }

            c.Exec(
                "INSERT INTO agents(account, salt, hash, iterations, type, parent, inviter, created) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7)",
                account, salt, hash, iterations, type, parent, inviter, now);
            return StoreResult<AgentRow>.Done(FindAgent(c, account)!);
        });

    /// <summary>Replaces an agent's password hash.</summary>
    public Task<StoreResult<bool>> SetPasswordAsync(long agentId, byte[] salt, byte[] hash, int iterations) =>
        WriteAsync(c => c.Exec("UPDATE agents SET salt = @p0, hash = @p1, iterations = @p2 WHERE id = @p3", salt, hash, iterations, agentId) == 1
            ? StoreResult<bool>.Done(true)
            : StoreResult<bool>.Refuse(Reasons.NoSuchAgent));

    /// <summary>Addresses an agent's last successful sign-ins came from that are kept.</summary>
    public const int KnownAddresses = 8;

    /// <summary>True when the agent of that account signed in from that address lately (<see cref="KnownAddresses"/>).</summary>
    public bool IsKnownAddress(string account, string address) => Read(c => c.Long(
        "SELECT COUNT(*) FROM sign_in_addresses s JOIN agents a ON a.id = s.agent WHERE a.account = @p0 AND s.address = @p1",
        account,
        address) > 0);

    /// <summary>Remembers the address of a successful sign-in; only the newest <see cref="KnownAddresses"/> stay.</summary>
    public Task<StoreResult<bool>> RememberAddressAsync(long agentId, string address, long now) =>
        WriteAsync(c =>
        {
            c.Exec("INSERT INTO sign_in_addresses(agent, address, at) VALUES (@p0, @p1, @p2) ON CONFLICT(agent, address) DO UPDATE SET at = excluded.at", agentId, address, now);
            c.Exec(
                "DELETE FROM sign_in_addresses WHERE agent = @p0 AND address NOT IN (SELECT address FROM sign_in_addresses WHERE agent = @p0 ORDER BY at DESC LIMIT @p1)",
                agentId,
                KnownAddresses);
            return StoreResult<bool>.Done(true);
        });

    /// <summary>The agents' notice; "" when none was published.</summary>
    public string Notice() => Read(c => c.One("SELECT value FROM meta WHERE key = 'notice'", r => r.GetString(0)) ?? string.Empty);

    /// <summary>Publishes the agents' notice; the answer is the text as stored.</summary>
    public Task<StoreResult<string>> SetNoticeAsync(string text) =>
        WriteAsync(c =>
        {
            c.Exec("INSERT INTO meta(key, value) VALUES ('notice', @p0) ON CONFLICT(key) DO UPDATE SET value = excluded.value", text);
            return StoreResult<string>.Done(text);
        });

    private static AgentRow? FindAgent(SqlContext c, string account) =>
        c.One("SELECT " + AgentColumns + AgentFrom + "WHERE a.account = @p0", ReadAgent, account);

    private static AgentRow ReadAgent(SqliteDataReader r) => new(
        r.GetInt64(0),
        r.GetString(1),
        r.GetInt32(2),
        r.IsDBNull(3) ? null : r.GetInt64(3),
        r.GetString(4),
        r.IsDBNull(5) ? null : r.GetInt64(5),
        r.GetInt32(6),
        r.GetInt32(7),
        r.GetInt64(8));
}
