using App.Records;
using App.Settings;

namespace App.Tests;

/// <summary>The export's limit as a setting: from the file, the environment and the command line, a later source winning.</summary>
public sealed class ExportLimitSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "export-limit-" + Guid.NewGuid().ToString("N"));

    public ExportLimitSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private AppSettings Load(string? file, string[] args, Dictionary<string, string>? environment = null)
    {
        if (file is not null)
        {
            File.WriteAllText(Path.Combine(folder, "settings.json"), file);
        }

        return AppSettings.Load(args, folder, name => environment?.GetValueOrDefault(name));
    }

    [Fact]
    public void EachSourceSetsTheLimitAndALaterOneWins()
    {
        var defaults = Load(null, []);
        Assert.Equal(RecordsLimit.Default, new RecordsLimit(defaults.ExportMaxPages, defaults.ExportMaxLines));

        var settings = Load("""{ "exportMaxPages": 5, "exportMaxLines": 50 }""", ["--export-max-pages", "9"],
            new() { ["AGENT_DESK_EXPORT_MAX_LINES"] = "70" });
        Assert.Equal((9, 70), (settings.ExportMaxPages, settings.ExportMaxLines));
    }

    [Theory]
    [InlineData("""{ "exportMaxPages": 0 }""", new string[0])]
    [InlineData("""{ "exportMaxLines": "100" }""", new string[0])]
    [InlineData("""{ "exportMaxLines": 3000000000 }""", new string[0])]
    [InlineData(null, new[] { "--export-max-lines", "-1" })]
    [InlineData(null, new[] { "--export-max-pages", "ten" })]
    public void ALimitThatIsNoWholeNumberAboveZeroIsRefused(string? file, string[] args)
    {
        var refused = Assert.Throws<ArgumentException>(() => Load(file, args));
        Assert.Contains("above 0", refused.Message, StringComparison.Ordinal);
    }
}
