/*
 * Checks how a UiTheme is built from the built-in default and from JSON. An override is laid over
 * the default key by key, and input that cannot be applied ends in a FormatException.
 */
using Platform.Graphics;
using Platform.UI.Theme;

namespace UI.Tests.Theme;

public class ThemeTests
{
    [Fact]
    public void BuiltInThemeHasEveryValue()
    {
        var theme = UiTheme.Default;
        Assert.Equal(Color.Parse("#c8302c"), theme.Colors.Header);
        Assert.True(theme.Sizes.ButtonHeight >= 64, "touch targets stay big");
        Assert.True(theme.FontSizes.Body > 0 && theme.Radii.Card > 0 && theme.Spacing.M > 0);
    }

    [Fact]
    public void OverrideReplacesTheKeysItGivesAndKeepsTheRest()
    {
        // Besides the merge, this pins two reading rules: "HEADER" in capitals still sets Header,
        // and a colour may be a name as well as hex digits.
        var theme = UiTheme.FromJson("""{ "colors": { "accent": "#112233", "HEADER": "green" }, "sizes": { "buttonHeight": 88 } }""");
        Assert.Equal(Color.Parse("#112233"), theme.Colors.Accent);
        Assert.Equal(Color.Green, theme.Colors.Header);
        Assert.Equal(88, theme.Sizes.ButtonHeight);
        Assert.Equal(UiTheme.Default.Colors.Card, theme.Colors.Card);
        Assert.Equal(UiTheme.Default.FontSizes, theme.FontSizes);
    }

    [Theory]
    [InlineData("""{ "colors": { "accentt": "#112233" } }""", "colors.accentt")]
    [InlineData("""{ "colors": { "accent": "#12345" } }""", "#12345")]
    [InlineData("""{ "sizes": { "buttonHeight": "tall" } }""", "buttonHeight")]
    [InlineData("""{ "colors": 3 }""", "colors")]
    [InlineData("""[1, 2]""", "object")]
    [InlineData("""{ "colors": """, "not JSON")]
    public void BadOverrideIsAFormatErrorNamingWhatIsWrong(string json, string named)
    {
        var error = Assert.Throws<FormatException>(() => UiTheme.FromJson(json));
        // The message has to contain the wrong key or value, such as "colors.accentt" with its
        // full path; the wording around it stays free.
        Assert.Contains(named, error.Message, StringComparison.OrdinalIgnoreCase);
    }
}
