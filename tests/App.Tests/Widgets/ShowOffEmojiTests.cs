/*
 * Checks how known emoji in a label become blanks with images over them, and how the emoji table
 * is read, on the small headless EmojiStage. A test builds a stage from a table text, calls
 * SetName and looks at the label; the text changes within the call, while the images appear only
 * in the next App.Step, so that order matters in the assertions. The table tests need no label and
 * compare the entries and the error log left by the stage's start. Core.scaleFactor and
 * ShowOffEmoji.instance are static, so a new stage replaces the state of the one before.
 */
using System.Globalization;
using App.Widgets;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Layout;

namespace App.Tests.Widgets;

public sealed class ShowOffEmojiTests
{
    /// <summary>
    /// U+2001, the em quad, is 8193 in decimal. It is written out here rather than taken from
    /// ShowOffEmoji.emSpace, so a change of that value makes the tests fail.
    /// </summary>
    private const char Blank = '\u2001';

    // 🐼 (two units), ☺ (one), ☺️ (two), 🇨 alone (two) and 🇨🇳 (four), whose first two units are 🇨; and
    // "wxyz" (four) with "wx" (two) and "z" (one), for runs cut short.
    private const string Table =
        "1f43c 0.5 0 0.25 0.25\n" +
        "77-78-79-7a 0 0 0.25 0.25\n" +
        "77-78 0.25 0 0.25 0.25\n" +
        "7a 0 0.25 0.25 0.25\n" +
        "263a 0.75 0 0.25 0.25\n" +
        "263a-fe0f 0.75 0.5 0.25 0.25\n" +
        "1f1e8 0.25 0.25 0.25 0.25\n" +
        "1f1e8-1f1f3 0 0.5 0.25 0.25\n";

    /// <summary>
    /// The rows of Table keyed by the text their code fields decode to; "77-78 0.25 0 0.25 0.25" is
    /// "wx" with x 0.25 and y 0. Change both together: the tests compare the images' UvRect with
    /// these values and the number of entries with this count.
    /// </summary>
    private static readonly Dictionary<string, RectF> Cells = new()
    {
        ["🐼"] = new(0.5f, 0, 0.25f, 0.25f),
        ["☺"] = new(0.75f, 0, 0.25f, 0.25f),
        ["☺\uFE0F"] = new(0.75f, 0.5f, 0.25f, 0.25f),
        ["🇨"] = new(0.25f, 0.25f, 0.25f, 0.25f),
        ["🇨🇳"] = new(0, 0.5f, 0.25f, 0.25f),
        ["wxyz"] = new(0, 0, 0.25f, 0.25f),
        ["wx"] = new(0.25f, 0, 0.25f, 0.25f),
        ["z"] = new(0, 0.25f, 0.25f, 0.25f),
    };

    /// <summary>
    /// The longest key that matches at a position wins: "🇨🇳🇨" gives the flag and then the lone "🇨",
    /// not three halves. When a long key is cut short, a shorter one may still match, so "wxy"
    /// gives an image for "wx" and keeps the "y", whereas "yw" matches nothing and stays as typed.
    /// </summary>
    public static TheoryData<string, string, string[]> Replacements => new()
    {
        // text, the label's text after the call, the keys of the images in order
        { "熊猫", "熊猫", [] },
        { "", "", [] },
        { "🐼", $"{Blank}", ["🐼"] },
        { "熊猫🐼a", $"熊猫{Blank}a", ["🐼"] },
        { "🇨🇳", $"{Blank}", ["🇨🇳"] },
        { "🇨🇳🇨", $"{Blank}{Blank}", ["🇨🇳", "🇨"] },
        { "wxyz", $"{Blank}", ["wxyz"] },
        { "wxy", $"{Blank}y", ["wx"] },
        { "awxyzz", $"a{Blank}{Blank}", ["wxyz", "z"] },
        { "yz", $"y{Blank}", ["z"] },
        { "yw", "yw", [] },
        { "a☺", $"a{Blank}", ["☺"] },
        { "☺\uFE0F☺", $"{Blank}{Blank}", ["☺\uFE0F", "☺"] },
        { "a🐼x", $"a{Blank}x", ["🐼"] },
        { "🐼🐼", $"{Blank}{Blank}", ["🐼", "🐼"] },
    };

    [Theory]
    [MemberData(nameof(Replacements))]
    public void KnownEmojiBecomeBlanksAtOnceAndImagesOverThemAtTheEndOfTheFrame(string text, string shown, string[] keys)
    {
        using var stage = new EmojiStage(Table);
        ShowOffEmoji.SetName(stage.Label, text);
        Assert.Equal(shown, stage.Label.Text);
        // The call itself changes only the text; images must not exist until the frame has run.
        Assert.Empty(stage.Images);

        stage.App.Step();
        var images = stage.Images;
        Assert.Equal(keys.Length, images.Count);
        // A key becomes a single blank however many units it had, so the n-th blank in the shown
        // text belongs to the n-th expected key.
        var blanks = Enumerable.Range(0, shown.Length).Where(i => shown[i] == Blank).ToArray();
        for (var n = 0; n < keys.Length; n++)
        {
            var rect = images[n].Rect();
            // Four vertices per character: in "熊猫🐼a" the blank is character 2, so the image sits
            // at vertex 8, the first of that quad.
            Assert.Equal(stage.Label.Vertices[blanks[n] * 4], rect.LocalPosition);
            Assert.Equal(new System.Numerics.Vector2(29, 29), rect.SizeDelta);
            Assert.Equal(Cells[keys[n]], images[n].UvRect);
        }
        // Running on must neither add a second set of images nor remove the first.
        stage.App.Step(5, 0.025);
        Assert.Equal(keys.Length, stage.Images.Count);
        Assert.Empty(stage.Doubles.Log.Errors);
    }

    /// <summary>
    /// The 12.5 case shows that the side is not rounded to a whole unit.
    /// </summary>
    [Theory]
    [InlineData(30, 29)]
    [InlineData(24, 23)]
    [InlineData(12.5f, 11.5f)]
    public void AnImageIsOneUnitSmallerThanTheFontSize(float fontSize, float side)
    {
        using var stage = new EmojiStage(Table, fontSize);
        ShowOffEmoji.SetName(stage.Label, "a🐼");
        stage.App.Step();
        stage.App.Step();
        var image = Assert.Single(stage.Images);
        // The expected rectangle borrows the image's own X and Y, so only the width and height are
        // really compared.
        Assert.Equal(new RectF(image.Rect().Rect.X, image.Rect().Rect.Y, side, side), image.Rect().Rect);
    }

    [Fact]
    public void ABlankThatTheLabelDidNotLayOutGetsNoImage()
    {
        using var stage = new EmojiStage(Table);
        stage.Label.Wrap = true;
        stage.Label.VerticalOverflow = Platform.Graphics.VerticalOverflow.Truncate;
        // With wrapping and truncation on, the second line does not fit the label's height. Its
        // blank is still in the text but has no vertices, so looking up its quad must be skipped
        // rather than run past the end.
        ShowOffEmoji.SetName(stage.Label, "🐼\n🐼");
        stage.App.Step();
        var image = Assert.Single(stage.Images);
        Assert.Equal(stage.Label.Vertices[0], image.Rect().LocalPosition);
    }

    /// <summary>
    /// No step is run here: the test covers only the text, which must not wait for a frame or for
    /// the object to be active.
    /// </summary>
    [Fact]
    public void TheTextChangesInTheCallEvenWhenTheCallerIsInactive()
    {
        using var stage = new EmojiStage(Table);
        stage.Label.SceneObject.SetActive(false);
        ShowOffEmoji.SetName(stage.Label, "🐼");
        Assert.Equal($"{Blank}", stage.Label.Text);
    }

    /// <summary>
    /// Entries read before the stop are kept. An empty line, or one holding only "x", ends reading
    /// without an error, while a line with a bad code or number ends it with one, even when it
    /// comes first. "\r", "\n" and "\r\n" all break lines, a repeated key takes the later
    /// rectangle, and fields after the fifth are ignored. Two spaces in a row leave an empty field,
    /// so that line is refused, as are a decimal comma and NaN.
    /// </summary>
    public static TheoryData<string, Dictionary<string, RectF>, bool> Tables => new()
    {
        // table text, the entries read, whether an error is logged
        { "", [], false },
        { "\n1f43c 0 0 0.5 0.5\n", [], false },
        { "\r\n1f43c 0 0 0.5 0.5", [], false },
        { "x\n1f43c 0 0 0.5 0.5", [], false },
        { "1f43c 0 0 0.5 0.5\n\n263a 0 0 1 1", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f) }, false },
        { "1f43c 0 0 0.5 0.5\r263a 0.5 0 0.5 0.5\r\n1F1E8-1F1F3 0 0.5 0.5 0.5\n", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f), ["☺"] = new(0.5f, 0, 0.5f, 0.5f), ["🇨🇳"] = new(0, 0.5f, 0.5f, 0.5f) }, false },
        { "1f43c 0 0 0.5 0.5\n1f43c 0.5 0.5 0.25 0.25", new() { ["🐼"] = new(0.5f, 0.5f, 0.25f, 0.25f) }, false },
        { "1f43c 0 0 0.5 0.5 extra fields here", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f) }, false },
        { "1f43c 1e-1 .5 0.125 0.0625", new() { ["🐼"] = new(0.1f, 0.5f, 0.125f, 0.0625f) }, false },
        { "1f43c 0 0 0.5 0.5\n263a 0 0 0.5\n2764 0 0 1 1", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f) }, true },
        { "1f43c 0 0 0.5 0.5\nzz 0 0 1 1\n2764 0 0 1 1", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f) }, true },
        { "1f43c 0 0 0.5 0.5\n1f43c--263a 0 0 1 1", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f) }, true },
        { "1f43c 0 0 0.5 0.5\nd800 0 0 1 1", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f) }, true },
        { "1f43c 0 0 0.5 0.5\n110000 0 0 1 1", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f) }, true },
        { "1f43c 0 0 0.5 0.5\n263a 0,5 0 1 1", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f) }, true },
        { "1f43c 0 0 0.5 0.5\n263a  0 0 1 1", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f) }, true },
        { "1f43c 0 0 0.5 0.5\n263a 0 0 1 NaN", new() { ["🐼"] = new(0, 0, 0.5f, 0.5f) }, true },
        { "263a 0 0 1\n1f43c 0 0 0.5 0.5", [], true },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void TheTableIsReadUpToItsEndAnEmptyLineOrTheFirstLineThatDoesNotParse(string table, Dictionary<string, RectF> entries, bool error)
    {
        using var stage = new EmojiStage(table);
        // Both sides are sorted by ordinal key because a dictionary promises no order of
        // enumeration.
        Assert.Equal(entries.OrderBy(e => e.Key, StringComparer.Ordinal), stage.Service.emojiRects.OrderBy(e => e.Key, StringComparer.Ordinal));
        var errors = stage.Doubles.Log.Errors;
        Assert.Equal(error ? 1 : 0, errors.Count);
        if (error)
        {
            Assert.Contains($"reading stopped with {entries.Count} entries", errors[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void NumbersAreReadTheSameWhateverTheUsersLanguage()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes the decimal sign as a comma and groups digits with a point, so parsing
        // with the current culture would not read "0.5" as a half.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var stage = new EmojiStage("1f43c 0.5 0.25 0.125 0.0625");
            Assert.Equal(new RectF(0.5f, 0.25f, 0.125f, 0.0625f), stage.Service.emojiRects["🐼"]);
        }
        finally
        {
            // Restored even when the assertion fails, so later code does not inherit the German
            // culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Hexadecimal code points joined by "-", in either letter case. A code point above ffff takes
    /// two UTF-16 units, so "1f1e8-1f1f3" makes a key of four units, while "263a" makes one.
    /// </summary>
    [Theory]
    [InlineData("1f43c", "🐼")]
    [InlineData("1F43C", "🐼")]
    [InlineData("263a", "☺")]
    [InlineData("263a-fe0f", "☺\uFE0F")]
    [InlineData("1f1e8-1f1f3", "\uD83C\uDDE8\uD83C\uDDF3")]
    [InlineData("23-fe0f-20e3", "#\uFE0F\u20E3")]
    [InlineData("10ffff", "\uDBFF\uDFFF")]
    [InlineData("0", "\0")]
    public void ACodeFieldBecomesItsUtf16Key(string code, string key) =>
        Assert.Equal(key, ShowOffEmoji.GetConvertedString(code));

    /// <summary>
    /// Refused are an empty field, an empty part after a hyphen, a non-hex letter, a sign, a lone
    /// surrogate and anything above 10ffff. The last two cases guard against overflow: ffffffff is
    /// -1 as a signed 32-bit number, and 100000000 needs 33 bits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1f43c-")]
    [InlineData("g1")]
    [InlineData("+41")]
    [InlineData("d800")]
    [InlineData("110000")]
    [InlineData("ffffffff")]
    [InlineData("100000000")]
    public void ACodeFieldThatIsNoCodePointIsRefused(string code) =>
        Assert.Throws<FormatException>(() => ShowOffEmoji.GetConvertedString(code));

    [Fact]
    public void TheServiceIsTheLastOneCreatedAndItsPlaceholderIsTheEmQuad()
    {
        using var stage = new EmojiStage(Table);
        Assert.Same(stage.Service, ShowOffEmoji.instance);
        Assert.Equal(8193, ShowOffEmoji.emSpace);
        Assert.Equal(Cells.Count, stage.Service.emojiRects.Count);
    }
}
