using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Server.Agents.Database;

/// <summary>
/// The operator's books on one SQLite file in WAL mode: agents, players, the ledger of every card movement,
/// the agents' records of five kinds, cashback payments, the notice and the open desks. Every write is one
/// business operation in one transaction on the single writer thread, in the order the calls were made;
/// reads run on pooled read connections on the caller's thread and see the last commit. Thread-safe.
/// </summary>
/// <remarks>
/// Invariant: an agent's or player's balance equals what the ledger brought him minus what it took, and the
/// cards held by all agents and players equal the cards the operator issued minus those it withdrew
/// (<see cref="Check"/>). Only <see cref="IssueAsync"/> changes that total.
/// </remarks>
public sealed partial class AgentStore : IDisposable
{
    /// <summary>Schema version this code writes and reads.</summary>
    public const int SchemaVersion = 2;

    private readonly ConcurrentBag<SqlContext> readers = new();
    private readonly string readConnection;
    private readonly StoreWriter writer;
    private int disposed;

    private AgentStore(string path, string synchronous, int writesWaiting, int writesWaitingPerAddress)
    {
        Path = path;
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30 };
        var onDisk = path != ":memory:" && !path.StartsWith("file:", StringComparison.Ordinal);
        if (onDisk)
        {
            // SQLite gives its journal files the mode of the database file: owner-only, whatever the umask.
            Logging.OwnerOnly.Prepare(path);
        }

        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Pragmas(connection, synchronous);
            if (onDisk)
            {
                Logging.OwnerOnly.Restrict(path + "-wal");
                Logging.OwnerOnly.Restrict(path + "-shm");
            }

            CreateSchema(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        writer = new StoreWriter(connection, writesWaiting, writesWaitingPerAddress);
        readConnection = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 }.ToString();
    }

    /// <summary>Write transactions started so far.</summary>
    internal long WritesRun => writer.Run;

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens the database, creating the file and its schema when missing. Throws
    /// <see cref="InvalidOperationException"/> when the file holds another schema version.
    /// </summary>
    /// <param name="synchronous">"normal" or "full", the writer's <c>synchronous</c> setting.</param>
    /// <param name="writesWaiting">Writes of requests that may wait for the writer, all peers together; more are refused as busy.</param>
    /// <param name="writesWaitingPerAddress">Writes of one peer address's requests that may wait.</param>
    public static AgentStore Open(string path, string synchronous = "normal", int writesWaiting = int.MaxValue, int writesWaitingPerAddress = int.MaxValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (synchronous is not ("normal" or "full"))
        {
            throw new ArgumentException($"synchronous \"{synchronous}\" is neither \"normal\" nor \"full\"", nameof(synchronous));
        }

        return new AgentStore(path, synchronous, writesWaiting, writesWaitingPerAddress);
    }

    /// <summary>
    /// Writes queued from the calling flow from now on take their turn, and their bounded share, as the
    /// writes of that peer address; null: as the server's own, unbounded.
    /// </summary>
    public static void WritesFrom(string? address) => StoreWriter.CurrentLane.Value = address;

    /// <summary>Finishes the queued writes and closes every connection.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        writer.Dispose();
        while (readers.TryTake(out var reader))
        {
            reader.Dispose();
        }
    }

    private static void Pragmas(SqliteConnection connection, string synchronous)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={(synchronous == "full" ? "FULL" : "NORMAL")}; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
        command.ExecuteNonQuery();
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "BEGIN IMMEDIATE; CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL); SELECT version FROM schema_version;";
        var found = command.ExecuteScalar();
        try
        {
            var version = found is null ? 0 : Convert.ToInt64(found, System.Globalization.CultureInfo.InvariantCulture);
            if (found is null)
            {
                command.CommandText = Schema + "INSERT INTO schema_version(version) VALUES (" + SchemaVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + ");";
                command.ExecuteNonQuery();
            }
            else if (version == 1)
            {
                command.CommandText = UpgradeFrom1;
                command.ExecuteNonQuery();
            }
            else if (version != SchemaVersion)
            {
                throw new InvalidOperationException($"AgentStore.Open: the database holds schema version {found}, this server reads version {SchemaVersion}.");
            }

            command.CommandText = "COMMIT";
            command.ExecuteNonQuery();
        }
        catch
        {
            command.CommandText = "ROLLBACK";
            command.ExecuteNonQuery();
            throw;
        }
    }

    private static readonly string Schema = $$"""
        CREATE TABLE meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE agents(
            id INTEGER PRIMARY KEY,
            account TEXT NOT NULL UNIQUE,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            type INTEGER NOT NULL CHECK (type BETWEEN {{AgentType.Top}} AND {{AgentType.Third}}),
            parent INTEGER REFERENCES agents(id),
            inviter INTEGER REFERENCES agents(id),
            cards INTEGER NOT NULL DEFAULT 0 CHECK (cards BETWEEN 0 AND 2147483647),
            sold INTEGER NOT NULL DEFAULT 0,
            created INTEGER NOT NULL);
        CREATE INDEX agents_parent ON agents(parent);
        CREATE INDEX agents_inviter ON agents(inviter);
        CREATE TABLE players(
            id INTEGER PRIMARY KEY,
            unionid TEXT UNIQUE,
            nickname TEXT NOT NULL,
            sex INTEGER NOT NULL DEFAULT 0,
            head TEXT,
            cards INTEGER NOT NULL DEFAULT 0 CHECK (cards BETWEEN 0 AND 2147483647),
            created INTEGER NOT NULL,
            last_active INTEGER NOT NULL DEFAULT 0,
            address TEXT);
        CREATE INDEX players_active ON players(last_active);
        CREATE TABLE ledger(
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            op INTEGER NOT NULL,
            actor INTEGER REFERENCES agents(id),
            src_agent INTEGER REFERENCES agents(id),
            src_player INTEGER REFERENCES players(id),
            dst_agent INTEGER REFERENCES agents(id),
            dst_player INTEGER REFERENCES players(id),
            cards INTEGER NOT NULL CHECK (cards > 0),
            price INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX ledger_src_agent ON ledger(src_agent) WHERE src_agent IS NOT NULL;
        CREATE INDEX ledger_dst_agent ON ledger(dst_agent) WHERE dst_agent IS NOT NULL;
        CREATE TABLE records(
            id INTEGER PRIMARY KEY,
            agent INTEGER NOT NULL REFERENCES agents(id),
            kind INTEGER NOT NULL CHECK (kind BETWEEN {{RecordKind.Received}} AND {{RecordKind.ToSubAgents}}),
            at INTEGER NOT NULL,
            num INTEGER NOT NULL,
            player INTEGER REFERENCES players(id),
            other INTEGER REFERENCES agents(id),
            ledger INTEGER REFERENCES ledger(id));
        CREATE INDEX records_page ON records(agent, kind, at, num);
        CREATE INDEX records_player ON records(player, at) WHERE player IS NOT NULL;
        CREATE TABLE record_days(
            agent INTEGER NOT NULL,
            kind INTEGER NOT NULL,
            day INTEGER NOT NULL,
            lines INTEGER NOT NULL,
            total INTEGER NOT NULL,
            PRIMARY KEY (agent, kind, day)) WITHOUT ROWID;
        CREATE TABLE cashback(
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            payer INTEGER NOT NULL REFERENCES agents(id),
            payee INTEGER NOT NULL REFERENCES agents(id),
            amount INTEGER NOT NULL CHECK (amount > 0));
        CREATE INDEX cashback_payee ON cashback(payee);
        CREATE TABLE sign_in_addresses(
            agent INTEGER NOT NULL REFERENCES agents(id),
            address TEXT NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (agent, address)) WITHOUT ROWID;
        CREATE TABLE desks(
            id INTEGER PRIMARY KEY,
            game INTEGER NOT NULL,
            opened INTEGER NOT NULL,
            closed INTEGER);
        """;

    /// <summary>
    /// Version 1 kept the sold figure clamped at 0, which forgot take-backs beyond it; version 2 keeps the
    /// running figure (shown clamped), the address that made each player and the addresses agents sign in from.
    /// </summary>
    private const string UpgradeFrom1 = """
        ALTER TABLE agents ADD COLUMN sold_running INTEGER NOT NULL DEFAULT 0;
        UPDATE agents SET sold_running = sold;
        ALTER TABLE agents DROP COLUMN sold;
        ALTER TABLE agents RENAME COLUMN sold_running TO sold;
        ALTER TABLE players ADD COLUMN address TEXT;
        CREATE TABLE sign_in_addresses(
            agent INTEGER NOT NULL REFERENCES agents(id),
            address TEXT NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (agent, address)) WITHOUT ROWID;
        UPDATE schema_version SET version = 2;
        """;

    private Task<StoreResult<T>> WriteAsync<T>(Func<SqlContext, StoreResult<T>> operation)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        return writer.RunAsync(operation);
    }

    /// <summary>Runs a read on a pooled connection inside one read transaction, so that it sees one commit.</summary>
    private T Read<T>(Func<SqlContext, T> read)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        if (!readers.TryTake(out var context))
        {
            var connection = new SqliteConnection(readConnection);
            connection.Open();
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "PRAGMA busy_timeout=30000; PRAGMA query_only=ON;";
                command.ExecuteNonQuery();
            }

            context = new SqlContext(connection);
        }

        var ok = false;
        try
        {
            context.Exec("BEGIN");
            var value = read(context);
            context.Exec("COMMIT");
            ok = true;
            return value;
        }
        finally
        {
            if (ok && Volatile.Read(ref disposed) == 0)
            {
                readers.Add(context);
            }
            else
            {
                context.Dispose();
            }
        }
    }
}
