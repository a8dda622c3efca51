using Platform.Graphics;

namespace Graphics.Tests;

public class RichTextTests
{
    /// <summary>
    /// Equals #0a141e, which the last case below uses to show that neighbouring spans of equal
    /// colour are merged.
    /// </summary>
    private static readonly Color Default = new(10, 20, 30, 255);

    // Expected spans as "text@colour" joined by '|'; "def" stands for the default colour.
    [Theory]
    [InlineData("", "")]
    [InlineData("房卡 ABC", "房卡 ABC@def")]
    [InlineData("<color=green>5</color>", "5@green")]
    [InlineData("余额<color=orange>100</color>张", "余额@def|100@orange|张@def")]
    [InlineData("a<color=red>b<color=#0000ff>c</color>d</color>e", "a@def|b@red|c@blue|d@red|e@def")]
    [InlineData("a<color=red>bc", "a@def|bc@red")]
    [InlineData("a<color=red>b<color=green>c", "a@def|b@red|c@green")]
    [InlineData("<color=red>中</color>", "中@red")]
    [InlineData("<color=red></color>", "")]
    [InlineData("<color=\"red\">x</color>", "x@red")]
    [InlineData("<COLOR=Red>x</color>", "x@red")]
    [InlineData("<color=#ff000080>x</color>", "x@#ff000080")]
    [InlineData("x</color>", "x</color>@def")]
    [InlineData("<b>x</b>", "<b>x</b>@def")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>@def")]
    [InlineData("<color=red x", "<color=red x@def")]
    [InlineData("<color=#12345>x", "<color=#12345>x@def")]
    [InlineData("a < b <color=red>c</color> > d", "a < b @def|c@red| > d@def")]
    [InlineData("<color=#0a141e>a</color>b", "ab@def")]
    public void SplitsIntoSpans(string text, string expected)
    {
        // An unclosed tag colours the rest of the text, while a tag with an unknown colour stays
        // as text together with its closing tag.
        Assert.Equal(expected, Describe(RichText.Parse(text, Default)));
    }

    [Fact]
    public void KeepsSurrogatePairsWhole()
    {
        var spans = RichText.Parse("<color=red>😀</color>x😀", Default);
        Assert.Equal("😀@red|x😀@def", Describe(spans));

        // A tag between the halves of a pair is not read, so the pair's halves stay in one span.
        var split = "\uD83D<color=red>\uDE00</color>";
        var literal = RichText.Parse(split, Default);
        Assert.Single(literal);
        Assert.Equal(split, literal[0].Text);
    }

    // A palette gives the three tag names the theme's shades; other names and hex values keep their own colours.
    [Theory]
    [InlineData("<color=green>5</color>", "#157a42ff")]
    [InlineData("<COLOR=Orange>5</color>", "#a34f00ff")]
    [InlineData("<color=\"red\">5</color>", "#b3261eff")]
    [InlineData("<color=blue>5</color>", "#0000ffff")]
    [InlineData("<color=#00ff00>5</color>", "#00ff00ff")]
    public void APaletteReplacesTheTagColoursItNames(string text, string expected)
    {
        var palette = new TagPalette(Color.Parse("#157a42"), Color.Parse("#a34f00"), Color.Parse("#b3261e"));
        Assert.Equal(Color.Parse(expected), RichText.Parse(text, Default, palette).Single().Color);
    }

    [Fact]
    public void StripLeavesThePlainText()
    {
        // Only the colour tags are removed, so the bold tag stays.
        Assert.Equal("余额100张 <b>", RichText.Strip("余额<color=orange>100</color>张 <b>"));
    }

    private static string Describe(IReadOnlyList<TextSpan> spans) =>
        string.Join("|", spans.Select(span => $"{span.Text}@{Name(span.Color)}"));

    /// <summary>
    /// The default is tested first; a colour without a name here falls back to its hex text, as in
    /// the #ff000080 case.
    /// </summary>
    private static string Name(Color color) =>
        color == Default ? "def" : color == Color.Red ? "red" : color == Color.Green ? "green" : color == Color.Orange ? "orange"
            : color == Color.Blue ? "blue" : color.ToString();
}
