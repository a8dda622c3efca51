/*
 * Tests the headless application when its window changes size and when it is asked for a picture.
 * The resize tests lay out once, resize, run another frame, and then check rectangles, pixels or
 * clicks against the new layout. The last test covers an application without a surface to encode.
 */
using System.Numerics;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Hosting;
using Platform.UI.Layout;
using SkiaSharp;
using UI.Tests.Fixtures;

namespace UI.Tests.Hosting;

public class HeadlessAppTests
{
    private static readonly Color Blue = Color.Parse("#0000ff");

    [Theory]
    // exactly 16:9: two pixels a unit; taller: 1.25 pixels a unit, the reference width centred and cut at the sides
    [InlineData(1080, 1920, 0, 1720, 1080, 200)]
    [InlineData(540, 1200, -67.5f, 1075, 675, 125)]
    public void ResizeLaysOutAndDrawsTheNextFrameAtTheNewSize(int width, int height, float barX, float barY, float barWidth, float barHeight)
    {
        using var app = new HeadlessApp(new TestServices().Services);
        var canvas = app.Build.Canvas(app.Scene);
        var bar = app.Build.Panel(canvas.SceneObject, "bar", Blue);
        // The bar is 100 units high, so 1.25 pixels a unit gives 125 pixels starting at 1200 - 125
        // = 1075. The 540-unit width becomes 675 pixels, and centring it in 540 puts the left edge
        // at -67.5.
        bar.Rect().StretchHorizontally(100, atBottom: true);
        app.Step();
        var drawn = app.Loop.FramesDrawn;

        app.Resize(width, height);
        app.Step();

        Assert.Equal(drawn + 1, app.Loop.FramesDrawn);
        Assert.Equal(new RectF(barX, barY, barWidth, barHeight), bar.Rect().PixelRect);
        Assert.Equal(Blue, app.Surface!.GetPixel(width / 2, height - 1));
        // Two pixels above the bar's top edge, to show that the bar has not been drawn too tall.
        Assert.NotEqual(Blue, app.Surface.GetPixel(width / 2, (int)barY - 2));
        using var png = SKBitmap.Decode(app.Png());
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.Equal(new SKColor(0, 0, 255), png.GetPixel(width / 2, height - 1));
    }

    [Fact]
    public void AfterResizeAClickReachesAButtonWhereTheNewLayoutPutIt()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var button = rig.Build.Button(canvas.SceneObject, "ok", "确定");
        button.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(200, 60));
        var clicks = 0;
        button.Clicked += () => clicks++;
        rig.Frame();
        var before = button.Rect().WorldRect.Center;

        // a taller window makes a taller canvas: 1200 units high at one pixel a unit, the bottom edge moves down
        rig.App.Resize(540, 1200);
        rig.Frame();
        // The button's centre moved from 890 to 1130 and it is 60 high, so a click at the old
        // centre misses it.
        rig.Click(before);
        Assert.Equal(0, clicks);
        Assert.Equal(new Vector2(270, 1130), button.Rect().WorldRect.Center);
        rig.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PngOfAnAppThatDrawsIntoNoSurfaceFailsNamingTheMember()
    {
        var rig = new UiRig();
        // The rig draws into a recording context, which has no pixels to encode.
        var failure = Assert.Throws<InvalidOperationException>(rig.App.Png);
        Assert.Contains("HeadlessApp.Png", failure.Message, StringComparison.Ordinal);
    }
}
