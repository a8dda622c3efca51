/*
 * Checks that colour text in hex or by name parses without regard to case, that malformed text is
 * refused, and that a formatted colour parses back to itself.
 */
using Platform.Graphics;

namespace Graphics.Tests;

public class ColorTests
{
    [Theory]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("green", 0, 128, 0, 255)]
    [InlineData("ORANGE", 255, 165, 0, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("white", 255, 255, 255, 255)]
    public void ParsesHexAndNames(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParse(text, out var color));
        Assert.Equal(new Color(r, g, b, a), color);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#fff")]
    [InlineData("#ff80001")]
    [InlineData("#gg8000")]
    [InlineData("#+f8000")]
    [InlineData("ff8000")]
    [InlineData("greenish")]
    public void RejectsWhatIsNoColour(string? text)
    {
        Assert.False(Color.TryParse(text, out var color));
        // A failed parse still sets the out value, to transparent.
        Assert.Equal(Color.Transparent, color);
    }

    [Fact]
    public void ToStringParsesBack()
    {
        var color = new Color(1, 2, 254, 127);
        Assert.Equal("#0102fe7f", color.ToString());
        Assert.Equal(color, Color.Parse(color.ToString()));
        // The text puts alpha last, while the packed number has it in the top byte: 7F, then 01 02
        // FE.
        Assert.Equal(0x7F0102FEu, color.ToArgb());
    }
}
