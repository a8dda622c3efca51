using Microsoft.Data.Sqlite;

namespace Server.Agents.Database;

public sealed partial class AgentStore
{
    /// <summary>The lowest player ID handed out.</summary>
    public const long FirstPlayerId = 100_001;

    private const string PlayerColumns = "id, unionid, nickname, sex, head, cards, last_active";

    /// <summary>The player of that ID; null when there is none.</summary>
    public PlayerRow? FindPlayer(long id) => Read(c => c.One("SELECT " + PlayerColumns + " FROM players WHERE id = @p0", ReadPlayer, id));

    /// <summary>Every player, by ID.</summary>
    public IReadOnlyList<PlayerRow> Players() => Read(c => c.List("SELECT " + PlayerColumns + " FROM players ORDER BY id", ReadPlayer));

    /// <summary>The newest sales to a player (and take-backs, negative), at most <paramref name="limit"/>.</summary>
    public IReadOnlyList<PlayerSale> PlayerSales(long playerId, int limit) => Read(c => c.List(
        "SELECT r.at, a.account, r.num FROM records r JOIN agents a ON a.id = r.agent WHERE r.player = @p0 AND r.kind = @p1 ORDER BY r.at DESC, r.id DESC LIMIT @p2",
        r => new PlayerSale(r.GetInt64(0), r.GetString(1), r.GetInt32(2)),
        playerId,
        RecordKind.SoldToPlayers,
        limit));

    /// <summary>
    /// Adds a player with no cards; <paramref name="id"/> null takes the next free ID from
    /// <see cref="FirstPlayerId"/>. Refused when the ID or union id is taken.
    /// </summary>
    public Task<StoreResult<PlayerRow>> AddPlayerAsync(long? id, string nickname, string? head, string? unionId, int sex, long now) =>
        WriteAsync(c =>
        {
            var newId = id ?? Math.Max(FirstPlayerId, c.Long("SELECT MAX(id) FROM players") + 1);
            if (newId <= 0 || c.Long("SELECT COUNT(*) FROM players WHERE id = @p0 OR (unionid IS NOT NULL AND unionid = @p1)", newId, unionId) > 0)
            {
                return StoreResult<PlayerRow>.Refuse(Reasons.AccountTaken);
            }

            c.Exec("INSERT INTO players(id, unionid, nickname, sex, head, created) VALUES (@p0, @p1, @p2, @p3, @p4, @p5)", newId, unionId, nickname, sex, head, now);
            return StoreResult<PlayerRow>.Done(c.One("SELECT " + PlayerColumns + " FROM players WHERE id = @p0", ReadPlayer, newId)!);
        });

    /// <summary>The player of that union id; null when there is none.</summary>
    public PlayerRow? FindPlayerByUnionId(string unionId) =>
        Read(c => c.One("SELECT " + PlayerColumns + " FROM players WHERE unionid = @p0", ReadPlayer, unionId));

    /// <summary>
    /// A game client's sign-in from <paramref name="address"/>: the player of that union id, made when new (and
    /// then bound to that address), marked active now; a known player active today already, whose profile would
    /// not change, is answered from a read and writes nothing. The nickname, sex and picture address he sent replace the
    /// stored ones only when he signs in from the address that made him; players the admin tool made keep theirs.
    /// </summary>
    public Task<StoreResult<PlayerRow>> PlayerSignInAsync(string unionId, string nickname, int sex, string head, string address, long now)
    {
        // A known player, active today already, whose profile would not change: nothing to write.
        var stored = head.Length == 0 ? null : head;
        var known = Read(c => c.One("SELECT " + PlayerColumns + ", address FROM players WHERE unionid = @p0", r => (Row: ReadPlayer(r), Address: r.IsDBNull(7) ? null : r.GetString(7)), unionId));
        if (known.Row is { } row && row.LastActive / DateNumber.Day == now / DateNumber.Day && row.LastActive <= now
            && (known.Address != address || (row.Nickname == nickname && row.Sex == sex && row.Head == stored)))
        {
            return Task.FromResult(StoreResult<PlayerRow>.Done(row));
        }

        return WriteAsync(c =>
        {
            var id = c.One("SELECT id FROM players WHERE unionid = @p0", r => (long?)r.GetInt64(0), unionId);
            if (id is null)
            {
                id = Math.Max(FirstPlayerId, c.Long("SELECT MAX(id) FROM players") + 1);
                c.Exec(
                    "INSERT INTO players(id, unionid, nickname, sex, head, created, last_active, address) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p5, @p6)",
                    id, unionId, nickname, sex, head.Length == 0 ? null : head, now, address);
            }
            else
            {
                c.Exec("UPDATE players SET last_active = @p0 WHERE id = @p1", now, id);
                c.Exec("UPDATE players SET nickname = @p0, sex = @p1, head = @p2 WHERE id = @p3 AND address = @p4", nickname, sex, head.Length == 0 ? null : head, id, address);
            }

            return StoreResult<PlayerRow>.Done(c.One("SELECT " + PlayerColumns + " FROM players WHERE id = @p0", ReadPlayer, id)!);
        });
    }

    /// <summary>Sets a player's picture address (null: none).</summary>
    public Task<StoreResult<bool>> SetHeadAsync(long playerId, string? head) =>
        WriteAsync(c => c.Exec("UPDATE players SET head = @p0 WHERE id = @p1", head, playerId) == 1
            ? StoreResult<bool>.Done(true)
            : StoreResult<bool>.Refuse(Reasons.NoSuchPlayer));

    /// <summary>Marks players active at a time (the demo seed's history of sign-ins).</summary>
    public Task<StoreResult<bool>> MarkActiveAsync(long playerId, long at) =>
        WriteAsync(c => c.Exec("UPDATE players SET last_active = MAX(last_active, @p0) WHERE id = @p1", at, playerId) == 1
            ? StoreResult<bool>.Done(true)
            : StoreResult<bool>.Refuse(Reasons.NoSuchPlayer));

    /// <summary>Opens a game desk; the value is its number.</summary>
    public Task<StoreResult<long>> OpenDeskAsync(int game, long now) =>
        WriteAsync(c => StoreResult<long>.Done(c.Long("INSERT INTO desks(game, opened) VALUES (@p0, @p1) RETURNING id", game, now)));

    /// <summary>Closes a desk; refused when it is not open.</summary>
    public Task<StoreResult<bool>> CloseDeskAsync(long desk, long now) =>
        WriteAsync(c => c.Exec("UPDATE desks SET closed = @p0 WHERE id = @p1 AND closed IS NULL", now, desk) == 1
            ? StoreResult<bool>.Done(true)
            : StoreResult<bool>.Refuse(Reasons.BadRequest));

    /// <summary>Registered players, desks open now, and players active since <paramref name="dayStart"/>, read at one commit.</summary>
    public (int Registered, int OpenDesks, int DailyActive) RunFigures(long dayStart) => Read(c => (
        (int)c.Long("SELECT COUNT(*) FROM players"),
        (int)c.Long("SELECT COUNT(*) FROM desks WHERE closed IS NULL"),
        (int)c.Long("SELECT COUNT(*) FROM players WHERE last_active >= @p0", dayStart)));

    private static PlayerRow ReadPlayer(SqliteDataReader r) => new(
        r.GetInt64(0),
        r.IsDBNull(1) ? null : r.GetString(1),
        r.GetString(2),
        r.GetInt32(3),
        r.IsDBNull(4) ? null : r.GetString(4),
        r.GetInt32(5),
        r.GetInt64(6));
}
