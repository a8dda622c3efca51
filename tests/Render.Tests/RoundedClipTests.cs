using System.Numerics;
using Platform.Graphics;
using Platform.Render;

namespace Render.Tests;

/// <summary>
/// A rounded clip is held back from the canvas while what is drawn stays clear of its corners, and pictures in it
/// come from their texture's cache; either way the frame must read as if the canvas had clipped. The reference
/// frames push an identity transform right after the clip, which gives the clip to the canvas.
/// </summary>
public class RoundedClipTests(RendererFixture fixture) : IClassFixture<RendererFixture>
{
    public static TheoryData<float, float, float, RectF, RectF, float> Placements => new()
    {
        // offset x, offset y, scale, clip, picture, radius
        { 0, 0, 1, new RectF(10, 10, 40, 40), new RectF(10, 10, 40, 40), 20 },      // a round avatar
        { 0, 0, 1, new RectF(10, 10, 50, 30), new RectF(0, 5, 70, 40), 12 },        // picture bigger than the clip
        { 0, 0, 1, new RectF(10, 10, 50, 50), new RectF(30, 30, 50, 50), 16 },      // picture over one corner only
        { 0.4f, 0.7f, 1, new RectF(10, 10, 40, 40), new RectF(10, 10, 40, 40), 20 }, // between pixels
        { 3, 2, 1.5f, new RectF(5, 5, 30, 30), new RectF(5, 5, 30, 30), 10 },        // scaled
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PicturesInARoundedClipMatchTheCanvasClip(float x, float y, float scale, RectF clip, RectF dest, float radius)
    {
        using var texture = fixture.Renderer.Textures.FromRgba(16, 16, Stripes(16, 16));
        using var expected = Frame(canvasClip: true);
        using var first = Frame(canvasClip: false);
        using var again = Frame(canvasClip: false);     // from the cache this time

        AssertSame(expected, first);
        AssertSame(expected, again);

        SkiaSurface Frame(bool canvasClip)
        {
            var surface = fixture.Renderer.CreateSurface(100, 100);
            surface.Clear(Color.White);
            surface.PushTransform(new Vector2(x, y), scale);
            surface.PushClip(clip, radius);
            if (canvasClip)
            {
                surface.PushTransform(Vector2.Zero, 1);
            }

            surface.DrawTexture(texture, new RectF(0, 0, 16, 16), dest, new Color(255, 200, 200, 230));
            if (canvasClip)
            {
                surface.PopTransform();
            }

            surface.PopClip();
            surface.PopTransform();
            return surface;
        }
    }

    [Fact]
    public void ACachedPictureFollowsItsTextureAndPlace()
    {
        using var red = fixture.Renderer.Textures.FromRgba(1, 1, [255, 0, 0, 255]);
        using var blue = fixture.Renderer.Textures.FromRgba(1, 1, [0, 0, 255, 255]);
        using var surface = fixture.Renderer.CreateSurface(100, 40);
        surface.Clear(Color.White);

        foreach (var (texture, left) in new[] { (red, 0f), (blue, 30f), (red, 60f) })
        {
            surface.PushClip(new RectF(left, 0, 30, 30), 15);
            surface.DrawTexture(texture, new RectF(0, 0, 1, 1), new RectF(left, 0, 30, 30), Color.White);
            surface.PopClip();
        }

        SurfaceTests.AssertNear(Color.Red, surface.GetPixel(15, 15));
        SurfaceTests.AssertNear(Color.Blue, surface.GetPixel(45, 15));
        SurfaceTests.AssertNear(Color.Red, surface.GetPixel(75, 15));
        SurfaceTests.AssertNear(Color.White, surface.GetPixel(61, 1));      // a corner of the last one
        SurfaceTests.AssertNear(Color.White, surface.GetPixel(50, 35));     // below them all
    }

    [Fact]
    public void DrawingNearACornerIsStillClipped()
    {
        var renderer = fixture.Renderer;
        var text = renderer.Shaper.Layout("账号", new TextStyle(24, Color.Black, TextAlignment.UpperLeft, false, false), 80, 40);
        using var surface = renderer.CreateSurface(120, 120);
        surface.Clear(Color.White);

        surface.PushClip(new RectF(10, 10, 100, 100), 30);
        surface.FillRect(new RectF(40, 40, 40, 40), Color.Green);       // clear of the corners
        surface.FillRect(new RectF(0, 0, 30, 30), Color.Red);           // over the top-left corner
        surface.DrawText(text, new Vector2(60, 80));                     // over the bottom-right corner
        surface.PopClip();

        SurfaceTests.AssertNear(Color.Green, surface.GetPixel(60, 60));
        SurfaceTests.AssertNear(Color.White, surface.GetPixel(12, 12));
        SurfaceTests.AssertNear(Color.Red, surface.GetPixel(28, 28));
        for (var y = 100; y < 110; y++)
        {
            for (var x = 100; x < 110; x++)
            {
                Assert.False(SurfaceTests.IsInk(surface.GetPixel(x, y)), $"ink at ({x}, {y}) outside the round corner");
            }
        }
    }

    [Fact]
    public void TextClearOfTheCornersDrawsAsWithoutAClip()
    {
        var renderer = fixture.Renderer;
        var text = renderer.Shaper.Layout("账号 agent0 代理", new TextStyle(24, Color.Black, TextAlignment.MiddleLeft, false, false), 380, 56);
        using var plain = renderer.CreateSurface(440, 70);
        using var clipped = renderer.CreateSurface(440, 70);
        plain.Clear(Color.White);
        clipped.Clear(Color.White);

        plain.DrawText(text, new Vector2(20, 7));
        clipped.PushClip(new RectF(0, 5, 420, 60), 10);
        clipped.DrawText(text, new Vector2(20, 7));
        clipped.PopClip();

        AssertSame(plain, clipped, tolerance: 0, edgePixels: 0);
    }

    [Fact]
    public void HeldClipsNestWithOtherPushes()
    {
        using var surface = fixture.Renderer.CreateSurface(100, 100);
        surface.Clear(Color.White);

        surface.PushClip(new RectF(0, 0, 60, 60), 30);
        Assert.Throws<InvalidOperationException>(surface.PopTransform);
        surface.PushClip(new RectF(30, 30, 60, 60));
        surface.FillRect(new RectF(0, 0, 100, 100), Color.Green);       // inside both: a quarter of a circle
        surface.PopClip();
        surface.PushTransform(new Vector2(10, 0), 1);
        var error = Assert.Throws<InvalidOperationException>(surface.PopClip);
        Assert.Contains("transform", error.Message);
        surface.PopTransform();
        surface.PopClip();

        Assert.Equal(0, surface.OpenPushes);
        SurfaceTests.AssertNear(Color.Green, surface.GetPixel(35, 35));
        SurfaceTests.AssertNear(Color.White, surface.GetPixel(20, 20));   // outside the square clip
        SurfaceTests.AssertNear(Color.White, surface.GetPixel(57, 57));   // outside the circle
        SurfaceTests.AssertNear(Color.White, surface.GetPixel(70, 70));
    }

    private static byte[] Stripes(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[4 * i] = (byte)(i * 37);
            rgba[4 * i + 1] = (byte)(i % width * 16);
            rgba[4 * i + 2] = 200;
            rgba[4 * i + 3] = (byte)(i % 3 == 0 ? 128 : 255);
        }
        return rgba;
    }

    // Pixels off by more than a rounding step may only be a few on the clip's outline, where the mask of a scaled
    // round corner can come out a shade different, and those only by an anti-aliasing shade.
    private static void AssertSame(SkiaSurface expected, SkiaSurface actual, int tolerance = 2, int edgePixels = 3)
    {
        var off = new List<string>();
        for (var y = 0; y < expected.PixelHeight; y++)
        {
            for (var x = 0; x < expected.PixelWidth; x++)
            {
                var (e, a) = (expected.GetPixel(x, y), actual.GetPixel(x, y));
                if (Near(e, a, tolerance))
                {
                    continue;
                }

                Assert.True(Near(e, a, 40), $"({x}, {y}): expected {e}, got {a}");
                off.Add($"({x}, {y})");
            }
        }
        Assert.True(off.Count <= edgePixels, $"{off.Count} pixels differ: {string.Join(", ", off)}");
    }

    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance && Math.Abs(a.A - b.A) <= tolerance;
}
