/*
 * Merges defaults, settings file, options and environment into one ServerSettings. Parse goes over
 * the arguments twice: first only to find the file that LoadFile turns into the base object, then
 * to write each option onto that object. Value, Int and Seconds fetch and convert the option texts
 * and throw with the option's name when one is missing or malformed. Validation runs last, on the
 * merged result, so an option can replace a file value that would have been rejected.
 */
using System.Globalization;
using System.Text.Json;
using Server.Agents.Security;

namespace Server.Config;

/// <summary>
/// Reads the settings: the JSON file named by <c>--config</c> (if any) first, then every other option on top
/// of it, whatever the order on the command line. Bad options or files throw <see cref="ArgumentException"/>
/// with a message fit for the user.
/// </summary>
public static class ServerCommandLine
{
    /// <summary>
    /// Only text: the switch in Parse decides what is accepted, so a new option has to be added in
    /// both places.
    /// </summary>
    public const string Usage = """
        usage: OperatorServer [options]
          --config <file>           JSON settings file (options below override it)
          --host <ip>               bind address (default 127.0.0.1)
          --tcp-port <p>[,<p>...]   TCP listener port(s); repeatable; 0 = ephemeral; "none" = no TCP
          --ws-port <p>|none        WebSocket port for /BlueBox/websocket; 0 = ephemeral
          --ws-certificate <pfx>    serve the WebSocket endpoint as wss:// with this certificate and key
          --test-zone               add the zone "proto" (echo, push, kick)
          --max-sessions <n>        open connections beyond n are closed at once (a guest's slot goes first)
          --max-per-address <n>     open connections one peer address may hold
          --guest <s>               close connections no zone vouches for within s seconds (0 = never)
          --ms <bytes>              largest client packet payload (handshake "ms")
          --ct <bytes>              compression threshold (handshake "ct")
          --session-idle <s>        close connections that do not sign in within s seconds (0 = never)
          --user-idle <s>           disconnect signed-in users silent for s seconds (0 = never)
          --min-api <version>       lowest client API version accepted by the handshake
          --log-file <file>         log to this file, rolling over at 10 MB, 5 files kept (default: stderr)
          --db <file>               SQLite database of the agents: adds the game and information zones
          --seed                    fill an empty database with the demo data (prints its password once)
          --avatar-port <p>         HTTP port of the players' pictures on 127.0.0.1; 0 = ephemeral
          --game-zone <name>        name of the game zone (default "tambermajiang")
        secrets (admin secret, reset password, seed password, certificate password) come from the settings
        file or from the environment: OPERATOR_ADMIN_SECRET, OPERATOR_RESET_PASSWORD, OPERATOR_SEED_PASSWORD,
        OPERATOR_WS_CERTIFICATE_PASSWORD.
        admin verbs: OperatorServer admin --help
        """;

    public const string CertificatePasswordVariable = "OPERATOR_WS_CERTIFICATE_PASSWORD";

    /// <summary>
    /// Property names match in any letter case, and comments and trailing commas are allowed.
    /// Disallow makes an unknown or misspelled key a JsonException, which LoadFile reports to the
    /// user, instead of silently leaving the default in force.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>True when the arguments ask for the usage text.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>Settings from the file and the options, validated.</summary>
    public static ServerSettings Parse(IReadOnlyList<string> args)
    {
        var settings = new ServerSettings();
        var configAt = IndexOf(args, "--config");
        // Without the option the built-in defaults are the base. If it is repeated, the first one
        // names the file and the loop below skips the others.
        if (configAt >= 0)
        {
            settings = LoadFile(Value(args, configAt));
        }

        // Null means that no --tcp-port was seen and the ports of the base stay; an empty list
        // means "none" was given.
        List<int>? tcpPorts = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--config":
                    // The file is already loaded, so only its path is stepped over here.
                    i++;
                    break;
                case "--host":
                    // Value receives the option's own index, then i moves onto the value and the
                    // loop steps past it. With "--host ::1 --seed", i is 0 for the call, 1 after
                    // it and 2 on the next round.
                    settings.Host = Value(args, i++);
                    break;
                case "--tcp-port":
                    tcpPorts ??= [];
                    var list = Value(args, i++);
                    if (list != "none")
                    {
                        // Ports add up over repeated options, and blanks around commas are
                        // trimmed: "9933, 9934" gives two ports. An empty entry, as in "9933,",
                        // fails in Int.
                        tcpPorts.AddRange(list.Split(',', StringSplitOptions.TrimEntries).Select(p => Int("--tcp-port", p)));
                    }

                    break;
                case "--ws-port":
                    var ws = Value(args, i++);
                    // Null switches the endpoint off, whereas 0 is kept as a port number and asks
                    // for an ephemeral one.
                    settings.WsPort = ws == "none" ? null : Int("--ws-port", ws);
                    break;
                case "--ws-certificate":
                    settings.WsCertificate = Value(args, i++);
                    break;
                case "--test-zone":
                    settings.TestZone = true;
                    break;
                case "--max-sessions":
                    // Arguments are evaluated left to right, so args[i] is still the option's name
                    // when i++ runs in the second one. Swapping the order would put the value into
                    // the error message in place of the name.
                    settings.MaxSessions = Int(args[i], Value(args, i++));
                    break;
                case "--max-per-address":
                    settings.MaxSessionsPerAddress = Int(args[i], Value(args, i++));
                    break;
                case "--guest":
                    settings.GuestSeconds = Seconds(args[i], Value(args, i++));
                    break;
                case "--ms":
                    settings.MaxMessageSize = Int(args[i], Value(args, i++));
                    break;
                case "--ct":
                    settings.CompressionThreshold = Int(args[i], Value(args, i++));
                    break;
                case "--session-idle":
                    settings.SessionIdleSeconds = Seconds(args[i], Value(args, i++));
                    break;
                case "--user-idle":
                    settings.UserIdleSeconds = Seconds(args[i], Value(args, i++));
                    break;
                case "--log-file":
                    settings.LogFile = Value(args, i++);
                    break;
                case "--min-api":
                    settings.MinApiVersion = Value(args, i++);
                    break;
                case "--db":
                    settings.Agents.Database = Value(args, i++);
                    break;
                case "--seed":
                    // A flag takes no value, so i stays where it is.
                    settings.Agents.SeedIfEmpty = true;
                    break;
                case "--avatar-port":
                    settings.Agents.AvatarPort = Int(args[i], Value(args, i++));
                    break;
                case "--game-zone":
                    settings.Agents.GameZone = Value(args, i++);
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }

        if (tcpPorts is not null)
        {
            // The given ports replace those of the file: [9933] there and "--tcp-port 9000" here
            // leave only 9000. With "none" alone the list is empty, which Validate accepts only if
            // a WebSocket port is set.
            settings.TcpPorts = tcpPorts;
        }

        Agents.Security.AgentSecrets.FillFrom(settings.Agents, Environment.GetEnvironmentVariable);
        // The environment is asked only when the file gave no password, and a variable that is set
        // but empty counts as absent.
        settings.WsCertificatePassword ??= Environment.GetEnvironmentVariable(CertificatePasswordVariable) is { Length: > 0 } password ? password : null;
        // Must stay after all the sources, since it checks the values the server will really run
        // with.
        settings.Validate();
        return settings;
    }

    /// <summary>Reads a settings file; keys not listed in <see cref="ServerSettings"/> are an error.</summary>
    public static ServerSettings LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rethrown as ArgumentException so that callers have one exception type for bad input;
            // the cause is kept as the inner exception.
            throw new ArgumentException($"cannot read settings file \"{path}\": {e.Message}", e);
        }

        try
        {
            // A file holding just the JSON literal null deserialises without error to a null
            // reference, so that case is turned into an exception here. The catch below takes only
            // JsonException and lets it through.
            return JsonSerializer.Deserialize<ServerSettings>(text, Json) ?? throw new ArgumentException($"settings file \"{path}\" holds null");
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"settings file \"{path}\": {e.Message}", e);
        }
    }

    /// <summary>
    /// Exact, case-sensitive match; returns the first position, or -1 when the option is absent.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> args, string option)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == option)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The argument after the option is returned unexamined, so a negative number such as "-1"
    /// reaches the conversion. Only the end of the list counts as a missing value.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, int at) =>
        at + 1 < args.Count ? args[at + 1] : throw new ArgumentException($"option {args[at]} needs a value");

    /// <summary>
    /// Accepts digits with an optional leading sign; spaces, thousands separators and numbers
    /// beyond the int range are refused. Ranges are not checked here: "-5" passes and is left to
    /// Validate.
    /// </summary>
    private static int Int(string option, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"{option}: \"{text}\" is not an integer");

    /// <summary>
    /// The invariant culture makes "1.5" mean one and a half under any system locale. NaN and
    /// infinity can get through the parse; Validate rejects them for the options that use this
    /// method.
    /// </summary>
    private static double Seconds(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            ? s
            : throw new ArgumentException($"{option}: \"{text}\" is not a number of seconds");
}
