/*
 * Checks which fonts a font set picks and which font a character goes to. The first three tests
 * use the machine's installed fonts through one shared renderer, so they need Noto Sans CJK, Noto
 * Color Emoji and a Latin fallback. The others call Discover with a fake source to walk its
 * fallbacks: family names, then a match for a character, then the font file from the settings, and
 * at last a logged notice.
 */
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Render;
using SkiaSharp;

namespace Render.Tests;

public class FontSetTests(RendererFixture fixture) : IClassFixture<RendererFixture>
{
    private const string CjkFile = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    [Fact]
    public void FindsTheMachinesChineseAndEmojiFonts()
    {
        var fonts = fixture.Renderer.Fonts;

        Assert.True(fonts.HasCjk);
        Assert.Null(fonts.Notice);
        Assert.Equal("Noto Sans CJK SC", fonts.Primary.FamilyName);
        Assert.Equal("family Noto Sans CJK SC", fonts.PrimarySource);
        // Index 0 is the primary font and -1 means that none was found, so a separate emoji font
        // lies above 0.
        Assert.True(fonts.EmojiIndex > 0);
        Assert.Equal("Noto Color Emoji", fonts.Typefaces[fonts.EmojiIndex].FamilyName);
    }

    [Fact]
    public void RunsSplitByFontForChineseLatinAndEmoji()
    {
        var fonts = fixture.Renderer.Fonts;
        var layout = fixture.Renderer.Shaper.Layout("房卡 ABC 😀", new TextStyle(24, Color.Black, TextAlignment.UpperLeft, false, false), 500, 50);

        // The spaces do not split the run: both stay with the primary font.
        Assert.Equal([(0, "房卡 ABC "), (fonts.EmojiIndex, "😀")],
            layout.Runs.Select(run => (run.Font, layout.PlainText.Substring(run.Start, run.Length))));
        Assert.True(fonts.Primary.ContainsGlyph('房') && fonts.Primary.ContainsGlyph('A'));
        Assert.False(fonts.Primary.ContainsGlyph(0x1F600));
        // Every character has room: nothing measured as zero but the pair's second unit.
        Assert.All(Enumerable.Range(0, 9).Where(i => i != 8), i => Assert.True(layout.GetCharacterBox(i).Width > 0, $"unit {i}"));
    }

    [Fact]
    public void ALetterOnlyTheLatinFallbackHasGoesToIt()
    {
        var fonts = fixture.Renderer.Fonts;
        Assert.True(fonts.LatinIndex > 0, "a Latin fallback font is installed");
        var latin = fonts.Typefaces[fonts.LatinIndex];
        // The second argument is a count, so this scans U+0180 to U+217F. FirstOrDefault gives 0
        // if nothing fits, which the next line rules out.
        var onlyLatin = Enumerable.Range(0x0180, 0x2000).FirstOrDefault(cp => latin.ContainsGlyph(cp) && !fonts.Primary.ContainsGlyph(cp));
        Assert.NotEqual(0, onlyLatin);

        Assert.Equal(fonts.LatinIndex, fonts.FontFor(onlyLatin));
        Assert.Equal(0, fonts.FontFor('中'));
        Assert.Equal(fonts.EmojiIndex, fonts.FontFor(0x1F600));
    }

    [Fact]
    public void WithoutChineseFamiliesACharacterMatchIsTaken()
    {
        var source = new FakeSource { Character = SKTypeface.FromFile(CjkFile) };
        using var fonts = FontSet.Discover(source, null, null);

        Assert.True(fonts.HasCjk);
        Assert.Equal("character match", fonts.PrimarySource);
        // The Latin and emoji families are asked for as well, after the Chinese ones, and the
        // order counts.
        Assert.Equal(["Noto Sans CJK SC", "WenQuanYi Micro Hei", "Noto Sans", "DejaVu Sans", "Noto Color Emoji"], source.FamiliesAsked);
    }

    [Fact]
    public void ThenTheFontFileFromTheSettings()
    {
        // With neither a family nor a character match, discovery goes on to the file.
        var source = new FakeSource();
        using var fonts = FontSet.Discover(source, CjkFile, null);

        Assert.True(fonts.HasCjk);
        Assert.Equal("file " + CjkFile, fonts.PrimarySource);
        Assert.Equal(-1, fonts.EmojiIndex);
    }

    [Fact]
    public void WithNoChineseFontItSaysSoLoudly()
    {
        var log = new MemoryLog();
        // DejaVu Sans comes back as the character match but does not count as a Chinese font, and
        // the file does not exist, so both fallbacks fail.
        using var fonts = FontSet.Discover(new FakeSource { Character = SKTypeface.FromFamilyName("DejaVu Sans") }, "/nonexistent/font.ttf", log);

        Assert.False(fonts.HasCjk);
        Assert.Equal(FontSet.MissingCjkNotice, fonts.Notice);
        Assert.Contains(log.Errors, line => line.Contains("NO CHINESE FONT FOUND"));
        Assert.Contains(log.Errors, line => line.Contains("/nonexistent/font.ttf"));
    }

    private sealed class FakeSource : ITypefaceSource
    {
        public SKTypeface? Character { get; init; }

        public List<string> FamiliesAsked { get; } = [];

        public SKTypeface? MatchFamily(string family)
        {
            // Refusing each name forces Discover on to its fallbacks, and the list keeps the order
            // asked.
            FamiliesAsked.Add(family);
            return null;
        }

        public SKTypeface? MatchCharacter(int codePoint) => Character;

        public SKTypeface? FromFile(string path) => File.Exists(path) ? SKTypeface.FromFile(path) : null;
    }
}
