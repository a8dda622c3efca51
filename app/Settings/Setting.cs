using System.Globalization;
using System.Text.Json;

namespace App.Settings;

/// <summary>
/// One setting as every source names it: its key in the settings file, its environment variable (after
/// <see cref="AppSettings.EnvironmentPrefix"/>), its command-line option, and how each source's value is read into
/// <see cref="AppSettings"/>. The usage text is made from the same declaration.
/// </summary>
public sealed class Setting
{
    private Setting(string key, string environment, string? option, string argument, string help)
    {
        Key = key;
        Environment = environment;
        Option = option;
        Argument = argument;
        Help = help;
    }

    /// <summary>Key in the settings file.</summary>
    public string Key { get; }

    /// <summary>Environment variable without the prefix.</summary>
    public string Environment { get; }

    /// <summary>Command-line option; none when the value must not be seen in a process list.</summary>
    public string? Option { get; }

    /// <summary>The option's value in the usage text ("N", "FILE"); empty for an on/off switch.</summary>
    public string Argument { get; }

    /// <summary>Usage line(s); a default is appended when <see cref="Shown"/> gives one.</summary>
    public string Help { get; }

    /// <summary>How the file's value looks, when it is not a plain value ("{name: \"address:port\"}").</summary>
    public string? FileShape { get; private init; }

    /// <summary>How the environment's value looks, when it is not a plain value ("(1/0)").</summary>
    public string? EnvironmentShape { get; private init; }

    /// <summary>An empty environment variable sets the setting to empty; otherwise it is ignored.</summary>
    public bool EmptyEnvironmentCounts { get; private init; }

    /// <summary>An on/off switch: <c>--name</c> and <c>--no-name</c> take no value.</summary>
    public bool IsSwitch { get; private init; }

    /// <summary>The default as the usage text shows it; none when it is not shown.</summary>
    public Func<AppSettings, string>? Shown { get; private init; }

    /// <summary>Reads the file's value; the second argument names the place for an error.</summary>
    public required Action<AppSettings, JsonElement, string> FromFile { get; init; }

    /// <summary>Reads an environment variable's or an option's text; the second argument names the source.</summary>
    public required Action<AppSettings, string, string> FromText { get; init; }

    /// <summary>The option that turns a switch off.</summary>
    public string? OffOption => IsSwitch && Option is not null ? "--no-" + Option[2..] : null;

    public static Setting Text(string key, string environment, string? option, string argument, string help,
        Action<AppSettings, string> set, bool emptyCounts = false, Func<AppSettings, string>? shown = null) =>
        new(key, environment, option, argument, help)
        {
            EmptyEnvironmentCounts = emptyCounts,
            Shown = shown,
            FromFile = (s, value, where) => set(s, AsText(value, where)),
            FromText = (s, text, _) => set(s, text),
        };

    /// <summary>A whole number, 0 or more.</summary>
    public static Setting Amount(string key, string environment, string option, string help, Action<AppSettings, int> set, Func<AppSettings, int> get) =>
        new(key, environment, option, "N", help)
        {
            Shown = s => get(s).ToString(CultureInfo.InvariantCulture),
            FromFile = (s, value, where) => set(s, value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) && n >= 0
                ? n : throw new ArgumentException($"{where} must be a whole number, 0 or more")),
            FromText = (s, text, where) => set(s, int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? n : throw new ArgumentException($"{where} must be a whole number, 0 or more")),
        };

    /// <summary>A whole number above 0.</summary>
    public static Setting Count(string key, string environment, string option, string help, Action<AppSettings, int> set, Func<AppSettings, int> get) =>
        new(key, environment, option, "N", help)
        {
            Shown = s => get(s).ToString(CultureInfo.InvariantCulture),
            FromFile = (s, value, where) => set(s, value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) && n > 0
                ? n : throw new ArgumentException($"{where} must be a whole number above 0")),
            FromText = (s, text, where) => set(s, int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n : throw new ArgumentException($"{where}: \"{text}\" is not a whole number above 0")),
        };

    /// <summary>A version number such as 1.0; the file may give it as a number or a text.</summary>
    public static Setting Version(string key, string environment, string option, string help, Action<AppSettings, float> set, Func<AppSettings, float> get) =>
        new(key, environment, option, "X.Y", help)
        {
            Shown = s => get(s).ToString("0.0##", CultureInfo.InvariantCulture),
            FromFile = (s, value, where) => set(s, value.ValueKind == JsonValueKind.Number ? value.GetSingle() : ParseVersion(AsText(value, where), where)),
            FromText = (s, text, where) => set(s, ParseVersion(text, where)),
        };

    /// <summary>On or off: true/false in the file, anything but 0/false/no/off in the environment, a pair of options.</summary>
    public static Setting Switch(string key, string environment, string option, string help, Action<AppSettings, bool> set, Func<AppSettings, bool> get) =>
        new(key, environment, option, string.Empty, help)
        {
            IsSwitch = true,
            EnvironmentShape = "(1/0)",
            Shown = s => get(s) ? "on" : "off",
            FromFile = (s, value, where) => set(s, value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ArgumentException($"{where} must be true or false"),
            }),
            FromText = (s, text, _) => set(s, text is not ("0" or "false" or "no" or "off")),
        };

    /// <summary>Host names mapped to addresses: an object in the file, a comma list in the environment, a repeatable option.</summary>
    public static Setting HostMap(string key, string environment, string option, string help, Func<AppSettings, Dictionary<string, HostAddress>> hosts) =>
        new(key, environment, option, "NAME=ADDRESS:PORT", help)
        {
            FileShape = "{name: \"address:port\"}",
            EnvironmentShape = "(NAME=ADDRESS:PORT,...)",
            FromFile = (s, value, where) =>
            {
                if (value.ValueKind != JsonValueKind.Object)
                {
                    throw new ArgumentException($"{where} must be an object of \"name\": \"address:port\"");
                }

                foreach (var host in value.EnumerateObject())
                {
                    hosts(s)[host.Name] = HostAddress.Parse(AsText(host.Value, $"{where}.{host.Name}"), $"{where}.{host.Name}");
                }
            },
            FromText = (s, text, where) =>
            {
                foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    var equals = entry.IndexOf('=');
                    if (equals <= 0)
                    {
                        throw new ArgumentException($"{where}: \"{entry}\" is not NAME=ADDRESS:PORT");
                    }

                    hosts(s)[entry[..equals].Trim()] = HostAddress.Parse(entry[(equals + 1)..].Trim(), where);
                }
            },
        };

    private static string AsText(JsonElement value, string where) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new ArgumentException($"{where} must be a text");

    private static float ParseVersion(string text, string where) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var version) && float.IsFinite(version)
            ? version
            : throw new ArgumentException($"{where}: \"{text}\" is not a version number such as 1.0");
}
