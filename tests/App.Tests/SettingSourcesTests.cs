using App.Settings;

namespace App.Tests;

/// <summary>Every declared setting is read from the settings file, the environment and the command line alike.</summary>
public sealed class SettingSourcesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "setting-sources-" + Guid.NewGuid().ToString("N"));

    public SettingSourcesTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Key, the file's JSON value, the text for the environment and the option, and what the setting reads back as.
    private static readonly Dictionary<string, (string Json, string Text, Func<AppSettings, object> Read, object Expected)> Cases = new()
    {
        ["domainSuffix"] = ("\".example.com\"", ".example.com", s => s.DomainSuffix, ".example.com"),
        ["hosts"] = ("""{ "back1": "10.0.0.7:8600" }""", "back1=10.0.0.7:8600", s => s.Hosts.GetValueOrDefault("back1"), new HostAddress("10.0.0.7", 8600)),
        ["version"] = ("2.5", "2.5", s => s.Version, 2.5f),
        ["initialPassword"] = ("\"135790\"", "135790", s => s.InitialPassword, "135790"),
        ["confirmAbove"] = ("0", "0", s => s.ConfirmAbove, 0),
        ["fontPath"] = ("\"/fonts/cjk.ttf\"", "/fonts/cjk.ttf", s => s.FontPath, "/fonts/cjk.ttf"),
        ["weChatApiBase"] = ("\"http://127.0.0.1:9\"", "http://127.0.0.1:9", s => s.WeChatApiBase, "http://127.0.0.1:9"),
        ["weChatAppId"] = ("\"wx42\"", "wx42", s => s.WeChatAppId, "wx42"),
        ["weChatAppSecret"] = ("\"s3cret\"", "s3cret", s => s.WeChatAppSecret, "s3cret"),
        ["exportMaxPages"] = ("7", "7", s => s.ExportMaxPages, 7),
        ["exportMaxLines"] = ("77", "77", s => s.ExportMaxLines, 77),
        ["debug"] = ("false", "0", s => s.Debug, false),
    };

    public static TheoryData<string> Keys => new(AppSettings.All.Select(s => s.Key));

    private AppSettings Load(string? file, string[] args, Dictionary<string, string>? environment = null)
    {
        var path = Path.Combine(folder, "settings.json");
        if (file is not null)
        {
            File.WriteAllText(path, file);
        }
        else
        {
            File.Delete(path);
        }

        return AppSettings.Load(args, folder, name => environment?.GetValueOrDefault(name));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachSourceReachesTheSetting(string key)
    {
        var setting = AppSettings.All.Single(s => s.Key == key);
        Assert.True(Cases.TryGetValue(key, out var c), $"no case for the setting {key}");
        Assert.NotEqual(c.Expected, c.Read(new AppSettings()));

        Assert.Equal(c.Expected, c.Read(Load($$"""{ "{{key}}": {{c.Json}} }""", [])));
        Assert.Equal(c.Expected, c.Read(Load(null, [], new() { [AppSettings.EnvironmentPrefix + setting.Environment] = c.Text })));

        if (setting.Option is null)
        {
            // Kept off the command line, where a process list would show it.
            Assert.Equal("WECHAT_SECRET", setting.Environment);
            return;
        }

        string[] args = setting.IsSwitch ? [c.Expected is false ? setting.OffOption! : setting.Option] : [setting.Option, c.Text];
        Assert.Equal(c.Expected, c.Read(Load(null, args)));
        Assert.Contains(setting.Option, AppSettings.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void OptionsWinOverTheEnvironmentWhichWinsOverTheFile()
    {
        var file = """{ "initialPassword": "111111", "confirmAbove": 5, "domainSuffix": ".file" }""";
        var environment = new Dictionary<string, string> { ["AGENT_DESK_INITIAL_PASSWORD"] = "222222", ["AGENT_DESK_CONFIRM_ABOVE"] = "6" };
        var settings = Load(file, ["--initial-password", "333333"], environment);
        Assert.Equal(("333333", 6, ".file"), (settings.InitialPassword, settings.ConfirmAbove, settings.DomainSuffix));
    }

    [Theory]
    [InlineData("""{ "confirmAbove": -1 }""", new string[0], "\"confirmAbove\" must be a whole number, 0 or more")]
    [InlineData("""{ "debug": 1 }""", new string[0], "\"debug\" must be true or false")]
    [InlineData("""{ "hosts": { "back1": "nowhere" } }""", new string[0], "\"hosts\".back1: \"nowhere\" is not ADDRESS:PORT")]
    [InlineData("""{ "colour": "red" }""", new string[0], "\"colour\" is not a setting")]
    [InlineData(null, new[] { "--version", "new" }, "--version: \"new\" is not a version number")]
    [InlineData(null, new[] { "--host", "back1" }, "--host: \"back1\" is not NAME=ADDRESS:PORT")]
    [InlineData(null, new[] { "--confirm-above" }, "--confirm-above needs a value")]
    [InlineData(null, new[] { "--wechat-secret", "x" }, "unknown option --wechat-secret")]
    public void ABadValueIsRefusedNamingWhereItCameFrom(string? file, string[] args, string message)
    {
        var refused = Assert.Throws<ArgumentException>(() => Load(file, args));
        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABadEnvironmentValueNamesTheVariable()
    {
        var refused = Assert.Throws<ArgumentException>(() => Load(null, [], new() { ["AGENT_DESK_CONFIRM_ABOVE"] = "many" }));
        Assert.Equal("AGENT_DESK_CONFIRM_ABOVE must be a whole number, 0 or more", refused.Message);
    }
}
