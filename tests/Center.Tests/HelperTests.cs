/*
 * Checks four static helpers of Home with fixed inputs: the MD5 digest, the date text made from a
 * number, and the test for usable text. The tests share no state. Several compare two digests
 * instead of a literal, so they rely on the published vectors to anchor ToMd5 itself.
 */
namespace Center.Tests;

public sealed class HelperTests
{
    // RFC 1321, appendix A.5, upper-cased.
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void ToMd5MatchesThePublishedVectors(string input, string digest) => Assert.Equal(digest, Home.ToMd5(input));

    /// <summary>
    /// One question mark stands for each UTF-16 unit above 0x7F, not for each visible character:
    /// U+1F600 is a surrogate pair and gives two, while 0x7F is still ASCII and stays.
    /// </summary>
    [Theory]
    [InlineData("密码abc", "??abc")]
    [InlineData("é", "?")]
    [InlineData("a\U0001F600b", "a??b")]
    [InlineData("\u007F", "\u007F")]
    public void CharactersAboveAsciiHashAsQuestionMarks(string input, string asAscii) =>
        Assert.Equal(Home.ToMd5(asAscii), Home.ToMd5(input));

    [Fact]
    public void LongTextsAndNumbersDigestTheirText()
    {
        // The non-ASCII character sits at position 1001, so replacement must also work far into a
        // long text.
        var longText = new string('x', 1000) + "中";
        Assert.Equal(Home.ToMd5(new string('x', 1000) + "?"), Home.ToMd5(longText));
        Assert.Equal(Home.ToMd5("-5"), Home.ToMd5(-5));
        Assert.Equal(Home.ToMd5("2147483647"), Home.ToMd5(int.MaxValue));
        Assert.Equal(Home.ToMd5(""), Home.ToMd5(null));
    }

    /// <summary>
    /// The digits are cut as yyMMddHHmmss behind a fixed "20", with no calendar check:
    /// long.MaxValue starts 922337203685 and shows as 2092-23-37 20:36:85. Fewer than twelve
    /// digits, or a negative number, give empty text.
    /// </summary>
    [Theory]
    [InlineData(170612143015L, "2017-06-12 14:30:15")]
    [InlineData(991231235959L, "2099-12-31 23:59:59")]
    [InlineData(1706121430159L, "2017-06-12 14:30:15")]
    [InlineData(100101000000L, "2010-01-01 00:00:00")]
    [InlineData(999999999999L, "2099-99-99 99:99:99")]
    [InlineData(long.MaxValue, "2092-23-37 20:36:85")]
    [InlineData(99999999999L, "")]
    [InlineData(0L, "")]
    [InlineData(-170612143015L, "")]
    [InlineData(long.MinValue, "")]
    public void ChangeToDataTimeShowsTheFirstTwelveDigits(long time, string text) =>
        Assert.Equal(text, Home.ChangeToDataTime(time));

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(" ", true)]
    [InlineData("a", true)]
    public void IsStringCanUseNeedsAnyContent(string? text, bool usable) => Assert.Equal(usable, Home.IsStringCanUse(text));
}
