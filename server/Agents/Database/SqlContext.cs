/*
 * Runs SQL text for the store's single writer and its pooled readers. Each call passes through
 * Prepare, which finds the command by its exact text, creates it on first use and binds the new
 * arguments to it. Callers send BEGIN, COMMIT and ROLLBACK through Exec as ordinary statements.
 */
using Microsoft.Data.Sqlite;

namespace Server.Agents.Database;

/// <summary>
/// One open SQLite connection with its prepared commands, used by one thread at a time. Parameters are
/// positional: <c>@p0</c>, <c>@p1</c>, ... in the order of the arguments; values are always bound, never
/// spliced into the text.
/// </summary>
internal sealed class SqlContext : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

    public SqlContext(SqliteConnection connection) => Connection = connection;

    public SqliteConnection Connection { get; }

    public int Exec(string sql, params object?[] args) => Prepare(sql, args).ExecuteNonQuery();

    /// <summary>
    /// Gives 0 both for no row and for NULL, so a SUM over no rows reads as 0 and a missing row
    /// looks like a stored zero.
    /// </summary>
    public long Long(string sql, params object?[] args) => Prepare(sql, args).ExecuteScalar() switch
    {
        null or DBNull => 0,
        var v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Without a row the result is default, which for a value type such as long is 0, not null.
    /// </summary>
    public T? One<T>(string sql, Func<SqliteDataReader, T> read, params object?[] args)
    {
        using var reader = Prepare(sql, args).ExecuteReader();
        return reader.Read() ? read(reader) : default;
    }

    /// <summary>
    /// Reads to the end before returning, which closes the reader and frees the cached command. The
    /// callback must not run the same SQL text, whose command is still busy.
    /// </summary>
    public List<T> List<T>(string sql, Func<SqliteDataReader, T> read, params object?[] args)
    {
        using var reader = Prepare(sql, args).ExecuteReader();
        var list = new List<T>();
        while (reader.Read())
        {
            list.Add(read(reader));
        }

        return list;
    }

    public void Dispose()
    {
        foreach (var command in commands.Values)
        {
            command.Dispose();
        }

        commands.Clear();
        Connection.Dispose();
    }

    private SqliteCommand Prepare(string sql, object?[] args)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            for (var i = 0; i < args.Length; i++)
            {
                command.Parameters.Add(new SqliteParameter("@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null));
            }

            commands[sql] = command;
        }

        // The first call with a text fixes its parameter count. Without this check, a later call
        // with fewer arguments would silently reuse old values.
        if (command.Parameters.Count != args.Length)
        {
            throw new InvalidOperationException($"SqlContext.Prepare: \"{sql}\" takes {command.Parameters.Count} arguments, not {args.Length}.");
        }

        for (var i = 0; i < args.Length; i++)
        {
            // The provider rejects a parameter whose value is a plain null, so SQL NULL is bound
            // as DBNull.
            command.Parameters[i].Value = args[i] ?? DBNull.Value;
        }

        return command;
    }
}
