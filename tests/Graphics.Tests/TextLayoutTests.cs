using System.Numerics;
using Platform.Graphics;

namespace Graphics.Tests;

public class TextLayoutTests
{
    /// <summary>
    /// At the size 20 used by most tests a letter is 10 wide, a space 5, a CJK character 20 and an
    /// emoji 24; a line is 16 + 4 = 20 high.
    /// </summary>
    private readonly TextShaper shaper = new(new FixedMetrics());

    private static TextStyle Style(TextAlignment alignment = TextAlignment.UpperLeft, bool wrap = false, bool rich = false,
        float spacing = 1f, VerticalOverflow vertical = VerticalOverflow.Overflow) =>
        new(20, Color.Black, alignment, wrap, rich, spacing, vertical);

    [Fact]
    public void FourVerticesPerUnitInTextOrderAroundEachAdvanceBox()
    {
        var layout = shaper.Layout("ab中", Style(), 200, 100);

        Assert.Equal(12, layout.Vertices.Count);
        Assert.Equal(
            [
                new(0, 0), new(10, 0), new(10, 20), new(0, 20),
                new(10, 0), new(20, 0), new(20, 20), new(10, 20),
                new(20, 0), new(40, 0), new(40, 20), new(20, 20),
            ],
            layout.Vertices);
        Assert.Equal(new SizeF(40, 20), layout.Size);
    }

    [Fact]
    public void PositionsCountUtf16UnitsSoAPlaceholderAfterAPairLandsOnItsOwnQuad()
    {
        // "a😀" is three units; the placeholder U+2001 at unit 3 owns vertices 12..15.
        var layout = shaper.Layout("a😀\u2001b", Style(), 200, 100);

        Assert.Equal(20, layout.Vertices.Count);
        Assert.Equal(new Vector2(10, 0), layout.Vertices[4]);        // the emoji's first unit
        Assert.Equal(new Vector2(34, 0), layout.Vertices[8]);        // its second unit: an empty quad at its right edge
        Assert.Equal(new Vector2(34, 0), layout.Vertices[9]);
        Assert.Equal(new Vector2(34, 0), layout.Vertices[12]);       // the placeholder
        Assert.Equal(new Vector2(44, 0), layout.Vertices[16]);       // 'b'
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.UpperCenter, 40, 0)]
    [InlineData(TextAlignment.UpperRight, 80, 0)]
    [InlineData(TextAlignment.MiddleLeft, 0, 20)]
    [InlineData(TextAlignment.MiddleCenter, 40, 20)]
    [InlineData(TextAlignment.MiddleRight, 80, 20)]
    [InlineData(TextAlignment.LowerLeft, 0, 40)]
    [InlineData(TextAlignment.LowerCenter, 40, 40)]
    [InlineData(TextAlignment.LowerRight, 80, 40)]
    public void AlignsTheBlockAndEachLineInTheBox(TextAlignment alignment, float x, float y)
    {
        var layout = shaper.Layout("ab", Style(alignment), 100, 60);

        Assert.Equal(new Vector2(x, y), layout.Vertices[0]);
        // Vertex 6 is the lower right corner of 'b'. The text is 20 by 20, so centring leaves (100
        // - 20) / 2 = 40 across and (60 - 20) / 2 = 20 down.
        Assert.Equal(new Vector2(x + 20, y + 20), layout.Vertices[6]);
    }

    [Fact]
    public void CentresEveryLineOnItsOwnWidth()
    {
        var layout = shaper.Layout("中文中\nab", Style(TextAlignment.UpperCenter), 100, 100);

        Assert.Equal(20, layout.Lines[0].X);                         // 60 wide
        Assert.Equal(40, layout.Lines[1].X);                         // 20 wide
        // The line break is unit 3, which makes 'a' unit 4.
        Assert.Equal(new Vector2(40, 20), layout.Vertices[4 * 4]);   // 'a' on the second line
    }

    // Expected lines joined by '|'.
    [Theory]
    [InlineData("中文中文中文", 50, "中文|中文|中文")]
    [InlineData("hello world", 80, "hello |world")]
    [InlineData("hello world", 110, "hello world")]
    [InlineData("ab cd ef", 60, "ab cd |ef")]
    [InlineData("abcdefghij", 35, "abc|def|ghi|j")]
    [InlineData("房卡ABC房卡", 60, "房卡|ABC房|卡")]
    [InlineData("中文，中", 40, "中|文，|中")]
    // a short bracketed term stays on one line, and the comma after it does not start the next
    [InlineData("级（二级）、三", 100, "级|（二级）、|三")]
    [InlineData("账号（一级代理）", 120, "账号|（一级代理）")]
    // an opening bracket does not end a line
    [InlineData("中中（中", 60, "中中|（中")]
    [InlineData("a\nb", 200, "a\n|b")]
    [InlineData("a\n", 200, "a\n|")]
    [InlineData("😀😀😀", 50, "😀😀|😀")]
    [InlineData("x", 1, "x")]
    [InlineData("", 100, "")]
    public void WrapsAtTheBoxWidth(string text, float width, string expected)
    {
        // Words move down whole unless wider than the box: at width 80, "hello " takes 55 and
        // "world" would reach 105. CJK text may break between characters, but the comma does not
        // start a line, so 文 goes down with it. A line takes at least one character, as with "x"
        // at width 1.
        var layout = shaper.Layout(text, Style(wrap: true), width, 1000);

        Assert.Equal(expected, string.Join("|", layout.Lines.Select(line => layout.PlainText.Substring(line.Start, line.Length))));
        Assert.Equal(4 * text.Length, layout.Vertices.Count);
    }

    [Fact]
    public void TrailingSpacesOfAWrappedLineHangOutsideItsWidth()
    {
        var layout = shaper.Layout("ab   cd", Style(TextAlignment.UpperRight, wrap: true), 30, 100);

        Assert.Equal(2, layout.Lines.Count);
        // The three spaces would bring the line to 35, past the box of 30. Left out of the width,
        // they let "ab" end at the right edge, 10 + 20.
        Assert.Equal(20, layout.Lines[0].Width);
        Assert.Equal(10, layout.Lines[0].X);
        Assert.Equal(new SizeF(20, 40), layout.Size);
    }

    [Fact]
    public void WithoutWrapTextRunsPastTheBox()
    {
        var layout = shaper.Layout("中文中文中文", Style(), 50, 20);

        Assert.Single(layout.Lines);
        Assert.Equal(120, layout.Size.Width);
        Assert.Equal(new Vector2(120, 0), layout.Vertices[4 * 5 + 1]);
    }

    [Fact]
    public void TruncationDropsTheLinesThatDoNotFitAndTheirVertices()
    {
        var style = Style(wrap: true, vertical: VerticalOverflow.Truncate);

        var layout = shaper.Layout("中文中文中文", style, 50, 45);

        // Two lines take 40 of the 45; a third would need 60.
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(4, layout.VisibleLength);
        Assert.True(layout.IsTruncated);
        Assert.Equal(16, layout.Vertices.Count);
        Assert.Equal(new SizeF(40, 40), layout.Size);

        Assert.Empty(shaper.Layout("中文", style, 50, 19).Vertices);
        Assert.Equal(3, shaper.Layout("中文中文中文", Style(wrap: true), 50, 45).Lines.Count);
    }

    [Fact]
    public void LineSpacingMovesLaterLines()
    {
        var layout = shaper.Layout("a\nb", Style(spacing: 1.5f), 100, 100);

        // Lines are 20 * 1.5 = 30 apart, the baseline is 16 below the line's top, and the total of
        // 60 counts the spacing for the last line too.
        Assert.Equal(30, layout.Lines[1].Top);
        Assert.Equal(46, layout.Lines[1].Baseline);
        Assert.Equal(new Vector2(0, 30), layout.Vertices[8]);
        Assert.Equal(60, layout.Size.Height);
    }

    [Fact]
    public void InfiniteBoxFollowsTheText()
    {
        var layout = shaper.Layout("ab中", Style(TextAlignment.MiddleCenter, wrap: true), float.PositiveInfinity, float.PositiveInfinity);

        // An infinite box is replaced by the text's own size, so centring adds no offset.
        Assert.Equal(new SizeF(40, 20), layout.Box);
        Assert.Equal(new Vector2(0, 0), layout.Vertices[0]);
    }

    [Fact]
    public void RunsSplitByFontColourAndLine()
    {
        var layout = shaper.Layout("a<color=red>b</color>中😀\nc", Style(rich: true), 500, 100);

        Assert.Equal("ab中😀\nc", layout.PlainText);
        // Starts count units of the plain text, with the tags removed. The line break at unit 5
        // belongs to no run, and the last run's baseline is 20 + 16 = 36.
        Assert.Equal(
            [
                new GlyphRun(0, 0, 1, 16, Color.Black),
                new GlyphRun(0, 1, 1, 16, Color.Red),
                new GlyphRun(0, 2, 1, 16, Color.Black),
                new GlyphRun(FixedMetrics.EmojiFont, 3, 2, 16, Color.Black),
                new GlyphRun(0, 6, 1, 36, Color.Black),
            ],
            layout.Runs);
    }

    [Theory]
    // Latin units and "…" 10 wide at size 20, spaces 5, CJK 20, an emoji pair 24
    [InlineData("12345", HorizontalOverflow.Ellipsis, 100, "12345", 20)]
    [InlineData("1234567890123456789", HorizontalOverflow.Ellipsis, 100, "123456789…", 20)]
    [InlineData("1234567890123456789", HorizontalOverflow.Shrink, 95, "1234567890123456789", 10)]
    [InlineData("-2147483648", HorizontalOverflow.Shrink, 88, "-2147483648", 16)]
    [InlineData("12345678901234567890123456789012345678901234567890", HorizontalOverflow.Shrink, 100, "1234567890123456789…", 10)]
    [InlineData("a\nb\tc", HorizontalOverflow.Ellipsis, 100, "a b c", 20)]
    [InlineData("ab  中中", HorizontalOverflow.Ellipsis, 40, "ab…", 20)]
    [InlineData("a😀b", HorizontalOverflow.Ellipsis, 40, "a…", 20)]
    [InlineData("长名字的玩家", HorizontalOverflow.Ellipsis, 0, "…", 20)]
    public void AOneLineCellFitsOrCutsItsTextToTheBox(string text, HorizontalOverflow overflow, float box, string shown, float fontSize)
    {
        var layout = shaper.Layout(text, Style(wrap: true) with { Horizontal = overflow }, box, 40);

        Assert.Equal(shown, layout.PlainText);
        Assert.Equal(shown.EndsWith('…'), layout.IsTruncated);
        Assert.Equal(fontSize, layout.FontSize, 2);
        Assert.Single(layout.Lines);
        Assert.Equal(shown.Length * 4, layout.Vertices.Count);
        if (shown.Length > 1)
        {
            Assert.True(layout.Size.Width <= box + 0.01f, $"{layout.Size.Width} wide in a box of {box}");
        }
    }

    [Fact]
    public void TheEllipsisTakesTheColourOfWhatItCutsAndTheCellKeepsItsAlignment()
    {
        var layout = shaper.Layout("ab<color=red>123456</color>", Style(TextAlignment.MiddleRight, rich: true) with { Horizontal = HorizontalOverflow.Ellipsis }, 60, 40);

        Assert.Equal("ab123…", layout.PlainText);
        Assert.Equal(Color.Red, layout.Runs[^1].Color);
        Assert.Equal(new Vector2(60, 30), layout.Vertices[^2]);
    }

    [Fact]
    public void WithoutRichTextTagsAreText()
    {
        var layout = shaper.Layout("<color=red>a</color>", Style(), 500, 100);

        Assert.Equal("<color=red>a</color>", layout.PlainText);
        Assert.Single(layout.Runs);
    }

    [Fact]
    public void CaretAndHitTestingFollowTheQuads()
    {
        var layout = shaper.Layout("ab\n中", Style(), 500, 100);

        Assert.Equal(new RectF(0, 0, 0, 20), layout.GetCaret(0));
        Assert.Equal(new RectF(10, 0, 0, 20), layout.GetCaret(1));
        // Index 2 is before the line break, at the end of the first line; index 3 starts the
        // second. An index past the end gives the last position.
        Assert.Equal(new RectF(20, 0, 0, 20), layout.GetCaret(2));
        Assert.Equal(new RectF(0, 20, 0, 20), layout.GetCaret(3));
        Assert.Equal(new RectF(20, 20, 0, 20), layout.GetCaret(4));
        Assert.Equal(new RectF(20, 20, 0, 20), layout.GetCaret(99));

        // The nearer side of a character wins: x = 4 is left of the middle of 'a', 6 is right of
        // it. A point past the line's end gives the index before the break, and one below the text
        // uses the last line.
        Assert.Equal(0, layout.GetIndexAt(new Vector2(4, 5)));
        Assert.Equal(1, layout.GetIndexAt(new Vector2(6, 5)));
        Assert.Equal(2, layout.GetIndexAt(new Vector2(300, 5)));
        Assert.Equal(4, layout.GetIndexAt(new Vector2(15, 25)));
        Assert.Equal(3, layout.GetIndexAt(new Vector2(5, 500)));
    }

    [Fact]
    public void EmptyTextHasOneEmptyLineForTheCaret()
    {
        var layout = shaper.Layout("", Style(TextAlignment.MiddleCenter), 100, 60);

        Assert.Empty(layout.Vertices);
        Assert.Empty(layout.Runs);
        // The empty line is still 20 high: (60 - 20) / 2 = 20 down, and 100 / 2 = 50 across.
        Assert.Equal(new RectF(50, 20, 0, 20), layout.GetCaret(0));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(20f, 0f)]
    public void RejectsSizesThatCannotBeLaidOut(float fontSize, float spacing)
    {
        var style = new TextStyle(fontSize, Color.Black, TextAlignment.UpperLeft, false, false, spacing);
        // The style is built outside the check, so the exception has to come from Layout.
        Assert.Throws<ArgumentOutOfRangeException>(() => shaper.Layout("a", style, 10, 10));
    }
}
