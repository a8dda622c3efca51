/*
 * Runs one admin verb per call and turns its outcome into a process exit code. RunAsync parses the
 * options, merges the settings and hands the verb either to DatabaseVerbAsync, which works on an
 * AgentStore opened for that call, or to ServerVerbAsync, which signs in to a running server and
 * sends one request. The small helpers at the end check option values and report a bad one by
 * throwing ArgumentException, which RunAsync maps to code 2. Store refusals come back as
 * StoreResult values instead and go through Report, which gives code 1. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Security.Cryptography;
using Platform.Sfs.Data;
using Server.Agents;
using Server.Avatars;
using Server.Config;
using Server.Agents.Database;
using Server.Agents.Security;

namespace Server.Admin;

/// <summary>
/// The admin verbs: <c>OperatorServer admin &lt;verb&gt; [options]</c>. The database verbs open the SQLite
/// file directly (safe next to a running server: both write in short transactions); "kick", "force-quit"
/// and "sessions" reach a running server through its admin zone. Exit codes: 0 done, 1 failed or refused,
/// 2 bad options, 3 the books do not balance ("check").
/// </summary>
public static class AdminCommandLine
{
    /// <summary>
    /// RunAsync prints this text as it stands and nothing is generated from it, so a verb or option
    /// added to the switches below has to be added here by hand.
    /// </summary>
    public const string Usage = """
        usage: OperatorServer admin <verb> [--config <file>] [--db <file>] [options]
          create-db                                   create the database with its schema
          add-agent --account <a> --type <1..3> [--parent <p>] [--inviter <i>]
                                                      add an agent; his random password is printed once
          issue --account <a> --cards <n>             issue n new cards to an agent (negative: withdraw)
          add-player --nickname <t> [--id <n>] [--unionid <u>] [--head <url> | --avatar]
          ledger --account <a> [--limit <n>]          the agent's newest ledger lines
          notice --text <t>                           publish the agents' notice
          check                                       audit balances against the ledger
          seed                                        fill an empty database with the demo data
          sessions --server <host:port> [--account <a>]
          kick --server <host:port> (--account <a> | --session <n>)
          force-quit --server <host:port> --account <a> [--reason <t>]
        the admin secret of the server verbs comes from the settings file or OPERATOR_ADMIN_SECRET.
        """;

    /// <summary>
    /// Has two stages with separate catches: in the first, no verb has run yet, so its message
    /// names none; the second prefixes the verb. Exception types not listed in the catches go on to
    /// the caller.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Usage);
            // Both cases print the usage, but a call without a verb counts as bad options (2),
            // while asking for help succeeds (0).
            return args.Count == 0 ? 2 : 0;
        }

        Dictionary<string, string> options;
        AgentSettings settings;
        try
        {
            options = Options(args);
            // Without --config the defaults of a new AgentSettings apply.
            settings = options.TryGetValue("--config", out var config) ? ServerCommandLine.LoadFile(config).Agents : new AgentSettings();
            if (options.TryGetValue("--db", out var db))
            {
                // Set after the file is loaded, so --db wins over the database path in --config.
                settings.Database = db;
            }

            AgentSecrets.FillFrom(settings, Environment.GetEnvironmentVariable);
            // Comes last so that it checks the merged result of file, --db and environment rather
            // than one source alone.
            settings.Validate();
        }
        catch (ArgumentException e)
        {
            error.WriteLine($"OperatorServer admin: {e.Message}");
            return 2;
        }

        try
        {
            // Only the three server verbs are matched here; any other word, a mistyped one
            // included, falls to DatabaseVerbAsync, which rejects unknown verbs.
            return args[0] switch
            {
                "sessions" or "kick" or "force-quit" => await ServerVerbAsync(args[0], options, settings, output, error).ConfigureAwait(false),
                _ => await DatabaseVerbAsync(args[0], options, settings, output, error).ConfigureAwait(false),
            };
        }
        catch (ArgumentException e)
        {
            error.WriteLine($"OperatorServer admin {args[0]}: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or TimeoutException or System.Net.Sockets.SocketException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            error.WriteLine($"OperatorServer admin {args[0]}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Runs its checks in order: verb, database path, file, then the verb's own options. The store
    /// is open for the rest of the method and is disposed on each way out, exceptions included.
    /// </summary>
    private static async Task<int> DatabaseVerbAsync(string verb, Dictionary<string, string> o, AgentSettings settings, TextWriter output, TextWriter error)
    {
        // This list lets the switch below treat its default branch as "seed". A new verb needs
        // both an entry here and its own case, or it would run the seed.
        if (verb is not ("create-db" or "add-agent" or "issue" or "add-player" or "ledger" or "notice" or "check" or "seed"))
        {
            throw new ArgumentException($"unknown verb \"{verb}\"");
        }

        var path = settings.Database ?? throw new ArgumentException("--db (or agents.database in --config) is needed");
        // Only create-db may go on without a file, so a mistyped path ends with code 2 before
        // AgentStore.Open is reached.
        if (verb != "create-db" && !File.Exists(path))
        {
            throw new ArgumentException($"no database at \"{path}\"; create it with create-db");
        }

        using var store = AgentStore.Open(path, settings.Synchronous);
        // Local time in the store's number form, taken once and used as the time of whatever the
        // verb writes; the seed works out its own times.
        var now = DateNumber.From(DateTime.Now);
        switch (verb)
        {
            // Has no step of its own: opening the store above did the work. It also accepts a file
            // that already exists.
            case "create-db":
                output.WriteLine($"database {path} ready (schema version {AgentStore.SchemaVersion})");
                return 0;
            case "add-agent":
            {
                var account = Required(o, "--account");
                if (!AccountName.IsValid(account))
                {
                    throw new ArgumentException(Reasons.BadAccount);
                }

                // The alphabet leaves out i, l, o, 0 and 1, which are easily misread when the
                // password is copied by hand.
                var password = RandomNumberGenerator.GetString("abcdefghjkmnpqrstuvwxyz23456789", 10);
                // The hash is made over the digest of the password, not the password itself, so a
                // check of a sign-in has to start from the same digest. The iteration count goes
                // to the store along with the salt and hash.
                var (salt, hash) = PasswordHasher.Hash(PasswordDigest.Of(password), settings.PasswordIterations);
                var added = await store.AddAgentAsync(account, Int(o, "--type"), o.GetValueOrDefault("--parent"), o.GetValueOrDefault("--inviter"), salt, hash, settings.PasswordIterations, now).ConfigureAwait(false);
                // The store got only salt and hash, so this line is the one place the password
                // shows. Report calls the lambda only on success, so a refused agent prints no
                // password.
                return Report(added, output, error, a => $"agent {a.Account} (type {a.Type}, parent {(a.ParentAccount.Length > 0 ? a.ParentAccount : "-")}) added with the password {password}");
            }

            case "issue":
            {
                var issued = await store.IssueAsync(Required(o, "--account"), Int(o, "--cards"), now).ConfigureAwait(false);
                return Report(issued, output, error, t => $"ledger line {t.LedgerId}: {o["--account"]} now holds {t.LeftCards} cards");
            }

            case "add-player":
            {
                // Null leaves the choice of the ID to the store; the ID in the result is used from
                // here on.
                long? id = o.ContainsKey("--id") ? Long(o, "--id") : null;
                var nickname = Required(o, "--nickname");
                var added = await store.AddPlayerAsync(id, nickname, o.GetValueOrDefault("--head"), o.GetValueOrDefault("--unionid"), 0, now).ConfigureAwait(false);
                // A second write after the player exists. With both --head and --avatar given, the
                // avatar path is written last.
                if (added.Ok && o.ContainsKey("--avatar"))
                {
                    // The picture path is known only once the ID is.
                    await store.SetHeadAsync(added.Value!.Id, AvatarServer.PathOf(added.Value.Id)).ConfigureAwait(false);
                }

                return Report(added, output, error, p => $"player {p.Id} \"{p.Nickname}\" added");
            }

            case "ledger":
            {
                // An unknown agent is thrown as InvalidOperationException so that it ends with
                // code 1, not with the 2 that ArgumentException gives.
                var agent = store.FindAgent(Required(o, "--account")) ?? throw new InvalidOperationException(Reasons.NoSuchAgent);
                output.WriteLine($"{agent.Account}: type {agent.Type}, {agent.Cards} cards, {agent.Sold} sold");
                foreach (var line in store.Ledger(agent.Id, o.ContainsKey("--limit") ? Int(o, "--limit") : 50))
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{line.Id,8} {DateNumber.Text(line.At)} {line.Op,-12} {Party(line.From),-14} -> {Party(line.To),-14} {line.Cards,8} cards  price {line.Price}  by {Party(line.Actor)}"));
                }

                return 0;
            }

            case "notice":
            {
                var text = Required(o, "--text");
                // Length counts UTF-16 units, so an emoji outside the basic plane takes two.
                if (text.Length > settings.MaxNoticeLength)
                {
                    throw new ArgumentException(Reasons.NoticeTooLong);
                }

                return Report(await store.SetNoticeAsync(text).ConfigureAwait(false), output, error, t => $"notice set ({t.Length} characters)");
            }

            case "check":
            {
                var check = store.Check();
                output.WriteLine($"agents hold {check.AgentCards}, players {check.PlayerCards}, issued net {check.NetIssued}, {check.LedgerLines} ledger lines");
                foreach (var problem in check.Problems)
                {
                    output.WriteLine("problem: " + problem);
                }

                output.WriteLine(check.Balanced ? "balanced" : "NOT balanced");
                return check.Balanced ? 0 : 3;
            }

            default:
            {
                // Throws InvalidOperationException when the store already holds agents or a step
                // is refused, which RunAsync turns into code 1.
                var report = await DemoSeed.RunAsync(store, settings).ConfigureAwait(false);
                foreach (var line in report.Lines())
                {
                    output.WriteLine(line);
                }

                return 0;
            }
        }
    }

    private static async Task<int> ServerVerbAsync(string verb, Dictionary<string, string> o, AgentSettings settings, TextWriter output, TextWriter error)
    {
        // The secret and --server are both checked before a connection is opened.
        var secret = settings.AdminSecret ?? throw new ArgumentException("no admin secret: set agents.adminSecret in --config or OPERATOR_ADMIN_SECRET");
        var (host, port) = HostPort(Required(o, "--server"));
        await using var client = await RawSfsClient.SignInWithTokenAsync(host, port, settings.AdminZone, AdminZone.UserName, token => AdminZone.Digest(token, secret)).ConfigureAwait(false);
        var p = new SFSObject();
        // Sent for all three verbs when given; account stays null otherwise, which the kick branch
        // relies on.
        if (o.TryGetValue("--account", out var account))
        {
            p.PutUtfString("account", account);
        }

        string command;
        switch (verb)
        {
            case "sessions":
                command = "sessions";
                break;
            case "kick":
                command = "kick";
                if (o.ContainsKey("--session"))
                {
                    p.PutInt("session", Int(o, "--session"));
                }
                else if (account is null)
                {
                    throw new ArgumentException("kick needs --account or --session");
                }

                break;
            default:
                command = "forcequit";
                // Called for its exception only; the value was put into the request above. It also
                // refuses an empty account, which TryGetValue lets through.
                Required(o, "--account");
                p.PutUtfString("reason", o.GetValueOrDefault("--reason") ?? "您的账号已被管理员强制下线");
                break;
        }

        var answer = await client.RequestAsync(command, p).ConfigureAwait(false);
        foreach (var line in answer.GetUtfStringArray("sessions"))
        {
            output.WriteLine(line);
        }

        // "sessions" is not judged by the "ok" field: its list and count are the answer, and it
        // ends with 0.
        if (!answer.GetBool("ok") && verb != "sessions")
        {
            error.WriteLine($"{verb}: {answer.GetUtfString("error")}");
            return 1;
        }

        output.WriteLine($"{verb}: {answer.GetInt("count")} connections");
        return 0;
    }

    /// <summary>
    /// Shared ending of the verbs that write through the store: done sees the value only when the
    /// result is Ok, and a refusal goes to the error writer.
    /// </summary>
    private static int Report<T>(StoreResult<T> result, TextWriter output, TextWriter error, Func<T, string> done)
    {
        if (!result.Ok)
        {
            error.WriteLine($"refused: {result.Refusal}");
            return 1;
        }

        output.WriteLine(done(result.Value!));
        return 0;
    }

    /// <summary>
    /// An empty party name in a ledger line stands for the operator.
    /// </summary>
    private static string Party(string name) => name.Length == 0 ? Reasons.Operator : name;

    private static Dictionary<string, string> Options(IReadOnlyList<string> args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // Starts at 1 because args[0] is the verb.
        for (var i = 1; i < args.Count; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"unexpected argument \"{args[i]}\"");
            }

            // The one option without a value; it is stored just so that ContainsKey finds it.
            if (args[i] == "--avatar")
            {
                options[args[i]] = string.Empty;
                continue;
            }

            if (i + 1 >= args.Count)
            {
                throw new ArgumentException($"option {args[i]} needs a value");
            }

            // Takes the next argument whatever it looks like, so "--cards -50" yields "-50". A
            // repeated option keeps its last value.
            options[args[i]] = args[++i];
        }

        return options;
    }

    private static string Required(Dictionary<string, string> o, string name) =>
        o.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new ArgumentException($"{name} is needed");

    /// <summary>
    /// Accepts a leading minus, which negative card counts need, but no spaces or separators: "-50"
    /// passes, "1,000" and "3000000000" (too large for int) do not.
    /// </summary>
    private static int Int(Dictionary<string, string> o, string name) =>
        int.TryParse(Required(o, name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{name} \"{o[name]}\" is not an integer");

    /// <summary>
    /// NumberStyles.None takes digits only, so a sign or a space is refused.
    /// </summary>
    private static long Long(Dictionary<string, string> o, string name) =>
        long.TryParse(Required(o, name), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{name} \"{o[name]}\" is not a positive integer");

    private static (string Host, int Port) HostPort(string text)
    {
        // The last colon splits the text, so the colons inside an IPv6 address stay in the host. A
        // missing colon (-1) and an empty host (0) both fail the next check.
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            throw new ArgumentException($"--server \"{text}\" is not host:port");
        }

        var host = text[..colon];
        // The host must be a literal address, as no name is looked up: "localhost:9000" is refused
        // here too.
        if (!System.Net.IPAddress.TryParse(host, out var ip) || !System.Net.IPAddress.IsLoopback(ip))
        {
            throw new ArgumentException($"--server \"{text}\": the admin zone is reached over a loopback address only");
        }

        return (host, port);
    }
}
