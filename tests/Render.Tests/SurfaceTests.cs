/*
 * Draws text, shapes, clips and transforms on small off-screen surfaces and checks the result by
 * reading single pixels back. The renderer comes from the class fixture and is shared, while each
 * test makes its own surface, so pushes and pixels never carry over between tests. Drawing must
 * come after Clear, since the expected colours assume a known background. IsInk and AssertNear are
 * the two pixel checks, and the other test classes of this namespace call them too.
 */
using System.Numerics;
using Platform.Graphics;
using Platform.Render;
using SkiaSharp;

namespace Render.Tests;

public class SurfaceTests(RendererFixture fixture) : IClassFixture<RendererFixture>
{
    /// <summary>
    /// IsInk only means something over this colour: on a darker background an untouched pixel would
    /// already count as ink.
    /// </summary>
    private static readonly Color Background = Color.White;

    /// <summary>
    /// Ties the shaper's character boxes to what is really painted, in both directions: no ink
    /// outside the boxes, and some ink inside the box of each visible character. The tagged case
    /// works on the text left after the tags are taken out.
    /// </summary>
    [Theory]
    [InlineData("房卡 ABC 余额", 24f)]
    [InlineData("<color=red>100</color>张 gy|", 30f)]
    [InlineData("名字😀x", 28f)]
    public void DrawnGlyphsLieInsideTheirVertexQuads(string text, float size)
    {
        var renderer = fixture.Renderer;
        using var surface = renderer.CreateSurface(400, 100);
        var layout = renderer.Shaper.Layout(text, new TextStyle(size, Color.Black, TextAlignment.MiddleCenter, false, true), 360, 60);
        var origin = new Vector2(20, 20);

        surface.Clear(Background);
        surface.DrawText(layout, origin);

        // Boxes are relative to the layout, so they are moved by the same origin that DrawText was
        // given; otherwise they would not line up with surface pixels.
        var quads = Enumerable.Range(0, layout.VisibleLength).Select(i => layout.GetCharacterBox(i).Offset(origin)).ToArray();
        // Anti-aliasing and glyphs that reach a little past their advance box get a pixel and a half.
        var allowed = quads.Select(q => q.Inflate(1.5f)).ToArray();
        var inked = new int[quads.Length];
        for (var y = 0; y < surface.PixelHeight; y++)
        {
            for (var x = 0; x < surface.PixelWidth; x++)
            {
                if (!IsInk(surface.GetPixel(x, y)))
                {
                    continue;
                }

                // A pixel is tested by its centre, so one that a box edge only grazes is not
                // counted as inside.
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                // Stray ink is judged against the widened boxes, but the count below uses the
                // exact ones, so a glyph can't pass by inking only the margin or a neighbour's
                // box.
                Assert.True(allowed.Any(q => q.Contains(centre)), $"ink at ({x}, {y}) lies outside every character's quad");
                for (var i = 0; i < quads.Length; i++)
                {
                    if (quads[i].Contains(centre))
                    {
                        inked[i]++;
                    }
                }
            }
        }
        for (var i = 0; i < quads.Length; i++)
        {
            var c = layout.PlainText[i];
            // Spaces draw nothing. An emoji takes two UTF-16 units, and only the first must show
            // ink: in "名字😀x" unit 3 is the low surrogate and is passed over.
            if (c != ' ' && !char.IsLowSurrogate(c))
            {
                Assert.True(inked[i] > 0, $"'{c}' at unit {i} drew nothing inside its quad");
            }
        }
    }

    /// <summary>
    /// The style asks for black, so red and blue pixels prove that the tag colour wins over the
    /// style colour. The character is a solid square, which makes the centre of its box a sure
    /// place to find ink.
    /// </summary>
    [Fact]
    public void RunColoursComeFromTheTags()
    {
        var renderer = fixture.Renderer;
        using var surface = renderer.CreateSurface(200, 60);
        var layout = renderer.Shaper.Layout("<color=red>■</color><color=#0000ff>■</color>", new TextStyle(40, Color.Black, TextAlignment.UpperLeft, false, true), 200, 60);

        surface.Clear(Background);
        surface.DrawText(layout, Vector2.Zero);

        var red = layout.GetCharacterBox(0).Center;
        var blue = layout.GetCharacterBox(1).Center;
        AssertNear(Color.Red, surface.GetPixel((int)red.X, (int)red.Y));
        AssertNear(Color.Blue, surface.GetPixel((int)blue.X, (int)blue.Y));
    }

    /// <summary>
    /// Nested clips intersect: the green fill covers 20..60 on both axes, and the second clip,
    /// starting at 50, leaves only 50..60 for the red one. Both are popped before the round clip is
    /// pushed, or the blue fill would be cut by them as well.
    /// </summary>
    [Fact]
    public void ClipsKeepPixelsOut()
    {
        using var surface = fixture.Renderer.CreateSurface(100, 100);
        surface.Clear(Background);

        surface.PushClip(new RectF(20, 20, 40, 40));
        surface.FillRect(new RectF(0, 0, 100, 100), Color.Green);
        surface.PushClip(new RectF(50, 50, 40, 40), radius: 0);
        surface.FillRect(new RectF(0, 0, 100, 100), Color.Red);
        surface.PopClip();
        surface.PopClip();
        // With radius 15 on a 30 pixel square the clip is a circle around (85, 15). The centre of
        // pixel (71, 1) is about 19 away from that point, so it stays outside.
        surface.PushClip(new RectF(70, 0, 30, 30), radius: 15);
        surface.FillRect(new RectF(0, 0, 100, 100), Color.Blue);
        surface.PopClip();

        AssertNear(Background, surface.GetPixel(10, 10));
        AssertNear(Background, surface.GetPixel(65, 40));
        AssertNear(Color.Green, surface.GetPixel(30, 30));
        AssertNear(Color.Red, surface.GetPixel(55, 55));        // inside both clips
        AssertNear(Background, surface.GetPixel(62, 62));       // inside the inner clip only
        AssertNear(Color.Blue, surface.GetPixel(85, 15));
        AssertNear(Background, surface.GetPixel(71, 1));        // the round clip's corner
        Assert.Equal(0, surface.OpenPushes);
    }

    /// <summary>
    /// The outer scale applies to the inner offset as well as to the rectangle. Vertically the
    /// inner offset is 0, so the square covers 10 + 0..5 x 2 = 10..20, and the probes sit just
    /// within or just beyond those edges.
    /// </summary>
    [Fact]
    public void TransformsMoveThenScale()
    {
        using var surface = fixture.Renderer.CreateSurface(100, 100);
        surface.Clear(Background);

        surface.PushTransform(new Vector2(10, 10), 2);
        surface.PushTransform(new Vector2(5, 0), 1);
        surface.FillRect(new RectF(0, 0, 5, 5), Color.Green);  // lands at 10 + (5 + 0..5) x 2 = 20..30
        surface.PopTransform();
        surface.PopTransform();

        AssertNear(Color.Green, surface.GetPixel(21, 11));
        AssertNear(Color.Green, surface.GetPixel(29, 19));
        AssertNear(Background, surface.GetPixel(31, 15));
        AssertNear(Background, surface.GetPixel(19, 15));
        AssertNear(Background, surface.GetPixel(25, 21));
    }

    /// <summary>
    /// A pop throws both when nothing is open and when the innermost push is of the other kind.
    /// </summary>
    [Fact]
    public void PopsMustMatchTheirPushes()
    {
        using var surface = fixture.Renderer.CreateSurface(10, 10);

        Assert.Throws<InvalidOperationException>(surface.PopClip);
        surface.PushTransform(Vector2.One, 1);
        var error = Assert.Throws<InvalidOperationException>(surface.PopClip);
        Assert.Contains("PopClip", error.Message);
        // The transform is still unpopped here; starting a frame drops leftover pushes, so one
        // unbalanced frame does not shift the next.
        surface.BeginFrame();
        Assert.Equal(0, surface.OpenPushes);
    }

    /// <summary>
    /// The centre of pixel (1, 1) is about 26 from the corner circle's centre at (20, 20), beyond
    /// the radius of 20, so it keeps the background. Pixel (25, 1) lies on the straight part of the
    /// top edge and is filled. For the stroke, (75, 60) is on the outline and (75, 75) is 15 from
    /// every side.
    /// </summary>
    [Fact]
    public void RoundRectsLeaveTheirCornersAndStrokesTheirInside()
    {
        using var surface = fixture.Renderer.CreateSurface(100, 100);
        surface.Clear(Background);

        surface.FillRoundRect(new RectF(0, 0, 50, 50), 20, Color.Green);
        surface.StrokeRoundRect(new RectF(60, 60, 30, 30), 5, 4, Color.Red);

        AssertNear(Background, surface.GetPixel(1, 1));
        AssertNear(Color.Green, surface.GetPixel(25, 25));
        AssertNear(Color.Green, surface.GetPixel(25, 1));
        AssertNear(Color.Red, surface.GetPixel(75, 60));
        AssertNear(Background, surface.GetPixel(75, 75));
    }

    /// <summary>
    /// Pixel (19, 19) is far outside the 5 x 5 clip, so orange there shows that Clear reached the
    /// whole surface.
    /// </summary>
    [Fact]
    public void ClearIgnoresTheClip()
    {
        using var surface = fixture.Renderer.CreateSurface(20, 20);
        surface.PushClip(new RectF(0, 0, 5, 5));
        surface.Clear(Color.Orange);
        surface.PopClip();

        AssertNear(Color.Orange, surface.GetPixel(19, 19));
    }

    /// <summary>
    /// Compares raw bytes with Skia's own Erase on a premultiplied BGRA bitmap. For (200, 100, 50,
    /// 128) the colour channels are scaled by 128/255, giving about 25, 50, 100, 128 in memory
    /// order; with alpha 0 all four bytes become 0.
    /// </summary>
    [Theory]
    [InlineData(0xf2, 0xf3, 0xf5, 0xff)]
    [InlineData(0x1f, 0x6f, 0xeb, 0xff)]
    [InlineData(200, 100, 50, 128)]
    [InlineData(255, 255, 255, 1)]
    [InlineData(10, 20, 30, 0)]
    public void ClearWritesWhatSkiaWouldErase(byte r, byte g, byte b, byte a)
    {
        using var surface = fixture.Renderer.CreateSurface(7, 3);
        using var reference = new SKBitmap(new SKImageInfo(7, 3, SKColorType.Bgra8888, SKAlphaType.Premul));
        reference.Erase(new SKColor(r, g, b, a));

        surface.Clear(new Color(r, g, b, a));

        var expected = reference.GetPixelSpan();
        var actual = surface.Pixels;
        // Equal lengths, 7 x 3 x 4 = 84 bytes, also mean that the rows are packed without padding,
        // which the byte-by-byte comparison relies on.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // One step of difference is allowed because premultiplying can round either way.
            Assert.True(Math.Abs(expected[i] - actual[i]) <= 1, $"byte {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    /// <summary>
    /// One channel below 235 is enough, so coloured glyphs count too: pure red passes through its
    /// green and blue. Black at less than about 8 % coverage on white stays above the limit and is
    /// ignored as anti-aliasing haze.
    /// </summary>
    internal static bool IsInk(Color c) => c.R < 235 || c.G < 235 || c.B < 235;

    /// <summary>
    /// Compares channel by channel, alpha included, so a pixel of the right colour but wrong
    /// opacity fails.
    /// </summary>
    internal static void AssertNear(Color expected, Color actual, int tolerance = 8)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
                && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
