/*
 * Renders real scenes to a surface and reads pixels back, which shows what recorded draw calls
 * cannot: where colour actually lands. One test probes points on both sides of a mask's edge, the
 * other scans a label's rect and compares the ink with the quads from its vertices.
 */
using System.Numerics;
using Platform.Graphics;
using Platform.UI.Visuals;
using UI.Tests.Fixtures;

namespace UI.Tests.Visuals;

public class RenderedPixelTests
{
    [Fact]
    public void MaskKeepsAChildsPixelsInsideItsRoundedRect()
    {
        using var ui = new SkiaUi();
        var canvas = ui.Build.Canvas(ui.Scene);
        canvas.SceneObject.GetComponent<Image>()!.Color = Color.White;
        var window = ui.Build.Node(canvas.SceneObject, "window");
        window.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        window.AddComponent<Mask>().CornerRadius = 30;
        var wide = ui.Build.Panel(window, "wide", Color.Parse("#0000ff"));
        // Relative to the window this spans 0 to 400 across and 50 to 250 down, so the child
        // overhangs the mask on all four sides.
        wide.Rect().Place(Vector2.Zero, new Vector2(-100, -50), new Vector2(400, 200));
        ui.Frame();

        Assert.Equal(Color.Parse("#0000ff"), ui.Surface.GetPixel(200, 150));
        Assert.Equal(Color.Parse("#0000ff"), ui.Surface.GetPixel(101, 150));
        // outside the mask's sides, and in its rounded corner
        Assert.Equal(Color.White, ui.Surface.GetPixel(98, 150));
        Assert.Equal(Color.White, ui.Surface.GetPixel(302, 150));
        Assert.Equal(Color.White, ui.Surface.GetPixel(200, 98));
        // The corner's arc is centred at (130, 130) with radius 30; this pixel is about 39 away,
        // so it lies inside the rect but outside the curve.
        Assert.Equal(Color.White, ui.Surface.GetPixel(102, 102));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void DrawnGlyphsLieInsideTheLabelsVertexQuads(int width, int height)
    {
        using var ui = new SkiaUi(width, height);
        var canvas = ui.Build.Canvas(ui.Scene);
        canvas.SceneObject.GetComponent<Image>()!.Color = Color.White;
        var label = ui.Build.Text(canvas.SceneObject, "name", "房卡 Ag 😀 中", 40, Color.Black, TextAlignment.MiddleCenter);
        label.Wrap = false;
        label.Rect().Place(Vector2.Zero, new Vector2(40, 200), new Vector2(460, 120));
        ui.Frame();

        var origin = label.Rect().PixelRect.Position;
        var quads = new List<RectF>();
        var v = label.Vertices;
        for (var i = 0; i + 3 < v.Count; i += 4)
        {
            // Vertices i and i + 2 are opposite corners, relative to the label, hence the shift by
            // its origin. The 2 pixels of slack allow for soft glyph edges.
            quads.Add(RectF.FromEdges(v[i].X, v[i].Y, v[i + 2].X, v[i + 2].Y).Offset(origin).Inflate(2));
        }

        var ink = 0;
        var stray = 0;
        var rect = label.Rect().PixelRect;
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.Right; x++)
            {
                var p = ui.Surface.GetPixel(x, y);
                // Near-white counts as background. A bright yellow still counts as ink, because
                // its blue is low.
                if (p.R > 200 && p.G > 200 && p.B > 200)
                {
                    continue;
                }

                ink++;
                if (!quads.Any(q => q.Contains(new Vector2(x + 0.5f, y + 0.5f))))
                {
                    stray++;
                }
            }
        }
        // Without this floor an empty drawing would pass, with 0 stray of 0 ink. It is 200 pixels
        // at width 540 and 400 at 1080.
        Assert.True(ink > 200 * (width / 540f), $"only {ink} pixels of ink");
        // Allows one stray pixel in 200, rounded down: 1000 ink pixels may have 5.
        Assert.True(stray <= ink / 200, $"{stray} of {ink} ink pixels lie outside every character's quad");
    }
}
