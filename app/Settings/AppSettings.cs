using System.Text;
using System.Text.Json;
using Center;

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

    /// <summary>What a newly added sub-agent's password is unless the settings give another.</summary>
    public const string DefaultInitialPassword = "708291";

    /// <summary>Password that a newly added sub-agent starts with.</summary>
    public string InitialPassword { get; set; } = DefaultInitialPassword;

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

    /// <summary>
    /// ReadEnvironment puts this before each short name, so "FONT" is looked up as AGENT_DESK_FONT.
    /// The usage text spells the full names out and has to change with it.
    /// </summary>
    public const string EnvironmentPrefix = "AGENT_DESK_";

    /// <summary>Every setting, in the order the usage text lists them.</summary>
    public static IReadOnlyList<Setting> All { get; } =
    [
        Setting.Text("domainSuffix", "DOMAIN_SUFFIX", "--domain-suffix", "SUFFIX",
            $"operator mode: information servers are back1SUFFIX .. back5SUFFIX, port {DefaultPorts.Info}\n" +
            "(without it the app runs the embedded reference server on 127.0.0.1)",
            (s, v) => s.DomainSuffix = v, emptyCounts: true),
        Setting.HostMap("hosts", "HOSTS", "--host", "dial ADDRESS:PORT for the host NAME (repeatable)", s => s.Hosts),
        Setting.Version("version", "VERSION", "--version", "the app's version, compared with the one the server publishes",
            (s, v) => s.Version = v, s => s.Version),
        Setting.Text("initialPassword", "INITIAL_PASSWORD", "--initial-password", "TEXT", "password of newly added sub-agents",
            (s, v) => s.InitialPassword = v, shown: s => s.InitialPassword),
        Setting.Amount("confirmAbove", "CONFIRM_ABOVE", "--confirm-above", "ask before sending a card amount above N",
            (s, v) => s.ConfirmAbove = v, s => s.ConfirmAbove),
        Setting.Text("fontPath", "FONT", "--font", "FILE", "font file to use when the machine has no CJK font", (s, v) => s.FontPath = v),
        Setting.Text("weChatApiBase", "WECHAT_API", "--wechat-api", "URL", "WeChat API base address", (s, v) => s.WeChatApiBase = v),
        Setting.Text("weChatAppId", "WECHAT_APPID", "--wechat-appid", "ID", "WeChat application id", (s, v) => s.WeChatAppId = v, emptyCounts: true),
        Setting.Text("weChatAppSecret", "WECHAT_SECRET", option: null, "SECRET", "WeChat application secret",
            (s, v) => s.WeChatAppSecret = v, emptyCounts: true),
        Setting.Count("exportMaxPages", "EXPORT_MAX_PAGES", "--export-max-pages", "pages one records export or chart may fetch at most",
            (s, v) => s.ExportMaxPages = v, s => s.ExportMaxPages),
        Setting.Count("exportMaxLines", "EXPORT_MAX_LINES", "--export-max-lines", "lines one records export or chart may fetch at most",
            (s, v) => s.ExportMaxLines = v, s => s.ExportMaxLines),
        Setting.Switch("debug", "DEBUG", "--debug", "debug output of the client library", (s, v) => s.Debug = v, s => s.Debug),
    ];

    /// <summary>The text <c>--help</c> prints, made from <see cref="All"/>.</summary>
    public static string Usage
    {
        get
        {
            var defaults = new AppSettings();
            var text = new StringBuilder("usage: AgentApp [options]\n\n");
            void Line(string option, string help)
            {
                var lines = help.Split('\n');
                text.Append("  ").Append(option.PadRight(28)).Append(lines[0]).Append('\n');
                foreach (var more in lines.Skip(1))
                {
                    text.Append(' ', 30).Append(more).Append('\n');
                }
            }

            Line("--gallery", "open the widget gallery instead of the app");
            Line("--config FILE", "settings file (default: $XDG_CONFIG_HOME/agent-desk/settings.json)");
            foreach (var setting in All.Where(s => s.Option is not null))
            {
                var option = setting.IsSwitch ? $"{setting.Option} / {setting.OffOption}" : $"{setting.Option} {setting.Argument}";
                Line(option, setting.Shown is { } shown ? $"{setting.Help} (default {shown(defaults)})" : setting.Help);
            }
            Line("--help", "this text");

            text.Append('\n');
            Wrap(text, "Environment variables (override the file, overridden by options):",
                All.Select(s => EnvironmentPrefix + s.Environment + (s.EnvironmentShape is { } shape ? " " + shape : string.Empty)));
            text.Append('\n');
            Wrap(text, "Settings file keys:", All.Select(s => s.Key + (s.FileShape is { } shape ? " " + shape : string.Empty)));
            return text.ToString().TrimEnd('\n');
        }
    }

    private static void Wrap(StringBuilder text, string head, IEnumerable<string> items)
    {
        const int Width = 116;
        var list = items.ToList();
        var line = new StringBuilder(head);
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i] + (i == list.Count - 1 ? "." : ",");
            if (line.Length + 1 + item.Length > Width)
            {
                text.Append(line).Append('\n');
                line.Clear().Append(item);
            }
            else
            {
                line.Append(' ').Append(item);
            }
        }
        text.Append(line).Append('\n');
    }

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
        // Stops one short of the end, so a name in last place has no value and gives null; for the
        // config option, ReadArguments then reports the missing value. The first match is
        // returned.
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
                var setting = All.FirstOrDefault(s => s.Key == property.Name) ?? throw new ArgumentException($"{where} is not a setting (see --help)");
                setting.FromFile(this, property.Value, where);
            }
        }
    }

    private void ReadEnvironment(Func<string, string?> environment)
    {
        foreach (var setting in All)
        {
            var name = EnvironmentPrefix + setting.Environment;
            if (environment(name) is { } value && (value.Length > 0 || setting.EmptyEnvironmentCounts))
            {
                setting.FromText(this, value, name);
            }
        }
    }

    private void ReadArguments(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--gallery" or "--help" or "-h")
            {
                continue;
            }

            if (i + 1 < args.Count && name == "--config")
            {
                i++;
                continue;
            }

            var setting = All.FirstOrDefault(s => s.Option == name || s.OffOption == name);
            if (setting is null && name != "--config")
            {
                throw new ArgumentException($"unknown option {name} (see --help)");
            }

            if (setting is { IsSwitch: true })
            {
                setting.FromText(this, name == setting.OffOption ? "off" : "on", name);
                continue;
            }

            if (i + 1 >= args.Count)
            {
                throw new ArgumentException($"{name} needs a value");
            }

            setting!.FromText(this, args[++i], name);
        }
    }
}
