using System.Globalization;
using System.Text.Json;

namespace App.Settings;

/// <summary>
/// The app's settings: built-in defaults, then the JSON file in the user's config folder (or the one given with
/// <c>--config</c>), then environment variables, then command-line options; a later source wins.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Suffix of the five information servers' host names ("back1" + suffix ...); empty runs the embedded server.</summary>
    public string DomainSuffix { get; set; } = string.Empty;

    /// <summary>Host names mapped to the address and port actually dialled.</summary>
    public Dictionary<string, HostAddress> Hosts { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The app's own version, compared with the agent version the information server publishes.</summary>
    public float Version { get; set; } = 1.0f;

    /// <summary>Password that a newly added sub-agent starts with.</summary>
    public string InitialPassword { get; set; } = "708291";

    /// <summary>Card amounts above this ask for a confirmation before they are sent.</summary>
    public int ConfirmAbove { get; set; } = 1000;

    /// <summary>A font file to use when the machine has no CJK font; none when empty.</summary>
    public string FontPath { get; set; } = string.Empty;

    public string WeChatApiBase { get; set; } = "https://api.weixin.qq.com";

    public string WeChatAppId { get; set; } = string.Empty;

    /// <summary>Never written to a log; read from the file or the environment only, not the command line.</summary>
    public string WeChatAppSecret { get; set; } = string.Empty;

    /// <summary>Pages one records export or chart may fetch at most.</summary>
    public int ExportMaxPages { get; set; } = App.Records.RecordsLimit.Default.MaxPages;

    /// <summary>Lines one records export or chart may fetch at most.</summary>
    public int ExportMaxLines { get; set; } = App.Records.RecordsLimit.Default.MaxLines;

    /// <summary>Debug output of the client library (progress texts and refusals in the logs).</summary>
    public bool Debug { get; set; } = true;

    /// <summary>True when no operator domain is set: the app runs (or joins) the embedded reference server.</summary>
    public bool Embedded => DomainSuffix.Length == 0;

    public const string EnvironmentPrefix = "AGENT_DESK_";

    public static string Usage => """
        usage: AgentApp [options]

          --gallery                   open the widget gallery instead of the app
          --config FILE               settings file (default: $XDG_CONFIG_HOME/agent-desk/settings.json)
          --domain-suffix SUFFIX      operator mode: information servers are back1SUFFIX .. back5SUFFIX, port 8500
                                      (without it the app runs the embedded reference server on 127.0.0.1)
          --host NAME=ADDRESS:PORT    dial ADDRESS:PORT for the host NAME (repeatable)
          --version X.Y               the app's version, compared with the one the server publishes (default 1.0)
          --initial-password TEXT     password of newly added sub-agents (default 708291)
          --confirm-above N           ask before sending a card amount above N (default 1000)
          --font FILE                 font file to use when the machine has no CJK font
          --wechat-api URL            WeChat API base address
          --wechat-appid ID           WeChat application id
          --export-max-pages N        pages one records export or chart may fetch at most (default 1000)
          --export-max-lines N        lines one records export or chart may fetch at most (default 200000)
          --debug / --no-debug        debug output of the client library (default on)
          --help                      this text

        Environment variables (override the file, overridden by options): AGENT_DESK_DOMAIN_SUFFIX,
        AGENT_DESK_HOSTS (NAME=ADDRESS:PORT,...), AGENT_DESK_VERSION, AGENT_DESK_INITIAL_PASSWORD,
        AGENT_DESK_CONFIRM_ABOVE, AGENT_DESK_FONT, AGENT_DESK_WECHAT_API, AGENT_DESK_WECHAT_APPID,
        AGENT_DESK_WECHAT_SECRET, AGENT_DESK_EXPORT_MAX_PAGES, AGENT_DESK_EXPORT_MAX_LINES, AGENT_DESK_DEBUG (1/0).

        Settings file keys: domainSuffix, hosts {name: "address:port"}, version, initialPassword, confirmAbove, fontPath,
        weChatApiBase, weChatAppId, weChatAppSecret, exportMaxPages, exportMaxLines, debug.
        """;

    /// <summary>Reads every source. Throws <see cref="ArgumentException"/> with a readable message for a bad value.</summary>
    public static AppSettings Load(IReadOnlyList<string> args, string configFolder, Func<string, string?> environment)
    {
        var settings = new AppSettings();
        var file = OptionValue(args, "--config") ?? Path.Combine(configFolder, "settings.json");
        if (File.Exists(file))
        {
            settings.ReadFile(file);
        }
        else if (OptionValue(args, "--config") is not null)
        {
            throw new ArgumentException($"the settings file {file} does not exist");
        }

        settings.ReadEnvironment(environment);
        settings.ReadArguments(args);
        return settings;
    }

    private static string? OptionValue(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i < args.Count - 1; i++)
        {
            if (args[i] == name)
            {
                return args[i + 1];
            }
        }
        return null;
    }

    private void ReadFile(string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException exception)
        {
            throw new ArgumentException($"{path}: not valid JSON ({exception.Message})");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ArgumentException($"{path}: the settings must be a JSON object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                var where = $"{path}: \"{property.Name}\"";
                var value = property.Value;
                switch (property.Name)
                {
                    case "domainSuffix": DomainSuffix = Text(value, where); break;
                    case "version": Version = value.ValueKind == JsonValueKind.Number ? value.GetSingle() : ParseVersion(Text(value, where), where); break;
                    case "initialPassword": InitialPassword = Text(value, where); break;
                    case "confirmAbove":
                        ConfirmAbove = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var above) && above >= 0
                            ? above : throw new ArgumentException($"{where} must be a whole number, 0 or more");
                        break;
                    case "fontPath": FontPath = Text(value, where); break;
                    case "weChatApiBase": WeChatApiBase = Text(value, where); break;
                    case "weChatAppId": WeChatAppId = Text(value, where); break;
                    case "weChatAppSecret": WeChatAppSecret = Text(value, where); break;
                    case "exportMaxPages": ExportMaxPages = Count(value, where); break;
                    case "exportMaxLines": ExportMaxLines = Count(value, where); break;
                    case "debug":
                        Debug = value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new ArgumentException($"{where} must be true or false"),
                        };
                        break;
                    case "hosts":
                        if (value.ValueKind != JsonValueKind.Object)
                        {
                            throw new ArgumentException($"{where} must be an object of \"name\": \"address:port\"");
                        }

                        foreach (var host in value.EnumerateObject())
                        {
                            Hosts[host.Name] = HostAddress.Parse(Text(host.Value, $"{where}.{host.Name}"), $"{where}.{host.Name}");
                        }

                        break;
                    default:
                        throw new ArgumentException($"{where} is not a setting (see --help)");
                }
            }
        }
    }

    private static int Count(JsonElement value, string where) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) && n > 0 ? n : throw new ArgumentException($"{where} must be a whole number above 0");

    private static int Count(string text, string where) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"{where}: \"{text}\" is not a whole number above 0");

    private static string Text(JsonElement value, string where) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new ArgumentException($"{where} must be a text");

    private void ReadEnvironment(Func<string, string?> environment)
    {
        string? Get(string name) => environment(EnvironmentPrefix + name);
        if (Get("DOMAIN_SUFFIX") is { } suffix)
        {
            DomainSuffix = suffix;
        }

        if (Get("HOSTS") is { Length: > 0 } hosts)
        {
            foreach (var entry in hosts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                AddHost(entry, EnvironmentPrefix + "HOSTS");
            }
        }
        if (Get("VERSION") is { Length: > 0 } version)
        {
            Version = ParseVersion(version, EnvironmentPrefix + "VERSION");
        }

        if (Get("INITIAL_PASSWORD") is { Length: > 0 } password)
        {
            InitialPassword = password;
        }

        if (Get("CONFIRM_ABOVE") is { Length: > 0 } above)
        {
            ConfirmAbove = ParseAmount(above, EnvironmentPrefix + "CONFIRM_ABOVE");
        }

        if (Get("FONT") is { Length: > 0 } font)
        {
            FontPath = font;
        }

        if (Get("WECHAT_API") is { Length: > 0 } api)
        {
            WeChatApiBase = api;
        }

        if (Get("WECHAT_APPID") is { } appId)
        {
            WeChatAppId = appId;
        }

        if (Get("WECHAT_SECRET") is { } secret)
        {
            WeChatAppSecret = secret;
        }

        if (Get("EXPORT_MAX_PAGES") is { Length: > 0 } pages)
        {
            ExportMaxPages = Count(pages, EnvironmentPrefix + "EXPORT_MAX_PAGES");
        }

        if (Get("EXPORT_MAX_LINES") is { Length: > 0 } lines)
        {
            ExportMaxLines = Count(lines, EnvironmentPrefix + "EXPORT_MAX_LINES");
        }

        if (Get("DEBUG") is { Length: > 0 } debug)
        {
            Debug = debug is not ("0" or "false" or "no" or "off");
        }
    }

    private static int ParseAmount(string text, string where) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var amount)
            ? amount : throw new ArgumentException($"{where} must be a whole number, 0 or more");

    private void ReadArguments(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{name} needs a value");
                }

                return args[++i];
            }
            switch (name)
            {
                case "--config": Value(); break;
                case "--gallery" or "--help" or "-h": break;
                case "--domain-suffix": DomainSuffix = Value(); break;
                case "--host": AddHost(Value(), "--host"); break;
                case "--version": Version = ParseVersion(Value(), "--version"); break;
                case "--initial-password": InitialPassword = Value(); break;
                case "--confirm-above": ConfirmAbove = ParseAmount(Value(), "--confirm-above"); break;
                case "--font": FontPath = Value(); break;
                case "--wechat-api": WeChatApiBase = Value(); break;
                case "--wechat-appid": WeChatAppId = Value(); break;
                case "--export-max-pages": ExportMaxPages = Count(Value(), "--export-max-pages"); break;
                case "--export-max-lines": ExportMaxLines = Count(Value(), "--export-max-lines"); break;
                case "--debug": Debug = true; break;
                case "--no-debug": Debug = false; break;
                default: throw new ArgumentException($"unknown option {name} (see --help)");
            }
        }
    }

    private void AddHost(string entry, string where)
    {
        var equals = entry.IndexOf('=');
        if (equals <= 0)
        {
            throw new ArgumentException($"{where}: \"{entry}\" is not NAME=ADDRESS:PORT");
        }

        Hosts[entry[..equals].Trim()] = HostAddress.Parse(entry[(equals + 1)..].Trim(), where);
    }

    private static float ParseVersion(string text, string where) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var version) && float.IsFinite(version)
            ? version
            : throw new ArgumentException($"{where}: \"{text}\" is not a version number such as 1.0");
}
