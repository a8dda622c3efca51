/*
 * Measures drawing a full frame of text, images and boxes, and separately the cost of laying out
 * the label texts. Setup creates the renderer and surface, then prepares layouts, textures and
 * rectangles in lists that DrawFrame only reads, so a frame contains no layout work. LayoutLabels
 * repeats the layout calls from the stored sources and leaves the cached layouts alone. Cleanup
 * releases the textures and surface before the renderer that made them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Engine.Input;
using Platform.Graphics;
using Platform.Render;

namespace Bench.Render;

/// <summary>
/// One 540 x 960 frame drawn into the bitmap: 40 labels of mixed Chinese and Latin text with colour tags (layouts
/// cached, as labels keep them), 10 images and 4 input-like boxes with text and caret, inside a scrolling clip.
/// <see cref="LayoutLabels"/> measures laying the 40 labels out again, what a change of every text would cost.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private static readonly Color Card = Color.Parse("#ffffff");
    private static readonly Color Page = Color.Parse("#f2f3f5");
    private static readonly Color Line = Color.Parse("#d0d4da");

    private SkiaRenderer renderer = null!;
    private SkiaSurface surface = null!;
    private readonly List<(TextLayout Layout, Vector2 Origin)> labels = [];
    private readonly List<(ITexture Texture, RectF Dest)> images = [];
    private readonly List<(RectF Box, TextLayout Text)> fields = [];
    private readonly List<(string Text, TextStyle Style, float Width)> labelSources = [];

    [GlobalSetup]
    public void Setup()
    {
        renderer = SkiaRenderer.Create();
        surface = renderer.CreateSurface(ReferenceLayout.Width, ReferenceLayout.Height);
        var shaper = renderer.Shaper;
        for (var i = 0; i < 40; i++)
        {
            // Cycles through four kinds of text, two of them with colour tags; the fourth also
            // gets the smaller font size in the style below.
            var text = (i % 4) switch
            {
                0 => $"玩家 ID {100000 + i * 37} 昵称 Player{i}",
                1 => $"房卡余额：<color=green>{1200 + i}</color> 张",
                2 => $"本月售卡 <color=orange>{i * 13}</color>，返现 <color=red>{i * 2}.5</color> 元",
                _ => "公告：今晚 22:00 维护，请提前结束牌局 (about 30 min)",
            };
            var style = new TextStyle(i % 4 == 3 ? 18 : 22, Color.Parse("#333333"), TextAlignment.MiddleLeft, i % 4 == 3, true);
            labelSources.Add((text, style, 440));
            // Rows are 24 apart, so the last label (i = 39) starts at y = 10 + 936 = 946, still
            // inside the 960-high frame.
            labels.Add((shaper.Layout(text, style, 440, 40), new Vector2(80, 10 + i * 24)));
        }
        var rgba = new byte[64 * 64 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // The cast keeps the low eight bits, which makes a repeating pattern: i = 40 gives
            // 280, stored as 24.
            rgba[i] = (byte)(i * 7);
            rgba[i + 1] = (byte)(i * 3);
            rgba[i + 2] = 200;
            rgba[i + 3] = 255;
        }
        for (var i = 0; i < 10; i++)
        {
            images.Add((renderer.Textures.FromRgba(64, 64, rgba), new RectF(12, 12 + i * 90, 56, 56)));
        }

        for (var i = 0; i < 4; i++)
        {
            // The last field is empty, so the caret is also placed in a layout without characters.
            var text = shaper.Layout(i == 3 ? "" : $"账号 agent{i} 代理", new TextStyle(24, Color.Black, TextAlignment.MiddleLeft, false, false), 380, 56);
            fields.Add((new RectF(60, 600 + i * 80, 420, 60), text));
        }
        // Draws one frame before measuring, so first-use costs stay out of the results.
        DrawFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (texture, _) in images)
        {
            texture.Dispose();
        }

        surface.Dispose();
        renderer.Dispose();
    }

    [Benchmark]
    public int DrawFrame()
    {
        surface.BeginFrame();
        surface.Clear(Page);
        surface.FillRect(new RectF(0, 0, ReferenceLayout.Width, 88), Color.Parse("#1f6feb"));
        // This clip and the transform below stay open until the labels are drawn, and are popped
        // in reverse order.
        surface.PushClip(new RectF(0, 0, ReferenceLayout.Width, ReferenceLayout.Height));
        surface.PushTransform(new Vector2(0, 0), 1);
        for (var i = 0; i < 10; i++)
        {
            surface.FillRoundRect(new RectF(8, 8 + i * 90, 524, 82), 12, Card);
        }

        foreach (var (texture, dest) in images)
        {
            // The radius 28 is half the 56-wide image, so the clip is a circle.
            surface.PushClip(dest, 28);
            surface.DrawTexture(texture, new RectF(0, 0, texture.Width, texture.Height), dest, Color.White);
            surface.PopClip();
        }
        foreach (var (layout, origin) in labels)
        {
            surface.DrawText(layout, origin);
        }

        surface.PopTransform();
        surface.PopClip();
        foreach (var (box, text) in fields)
        {
            surface.FillRoundRect(box, 10, Card);
            surface.StrokeRoundRect(box, 10, 2, Line);
            // Centres the 380 x 56 layout in the 420 x 60 box: 20 left at each side, 2 above and
            // below.
            var origin = new Vector2(box.X + 20, box.Y + 2);
            surface.PushClip(box, 10);
            surface.DrawText(text, origin);
            // The index after the last character puts the caret at the end of the text; for the
            // empty field it is 0.
            var caret = text.GetCaret(text.PlainText.Length);
            // Trims 8 from the top and 8 from the bottom of the caret, hence 16 off its height.
            surface.FillRect(new RectF(origin.X + caret.X, origin.Y + caret.Y + 8, 2, caret.Height - 16), Color.Black);
            surface.PopClip();
        }
        // Returning a value keeps the call's result in use; each push above has a matching pop.
        return surface.OpenPushes;
    }

    [Benchmark]
    public int LayoutLabels()
    {
        var count = 0;
        foreach (var (text, style, width) in labelSources)
        {
            // Uses the same width and height as Setup, so this is the work the cached layouts
            // save; the summed lengths give the benchmark a result to return.
            count += renderer.Shaper.Layout(text, style, width, 40).VisibleLength;
        }

        return count;
    }
}
