using System.Numerics;
using Platform.Graphics;
using Platform.UI.Layout;
using UI.Tests.Fixtures;

namespace UI.Tests.Layout;

public class CanvasTests
{
    /// <summary>
    /// The width rule gives 540 / width and the height rule 960 / height: 800 x 1000 gives 540 /
    /// 800 = 0.675, and 540 x 1200 gives 960 / 1200 = 0.8. Floats are compared exactly, without a
    /// tolerance.
    /// </summary>
    [Theory]
    // exactly 16:9 takes the width rule, whatever the size
    [InlineData(540, 960, false, 1f)]
    [InlineData(1080, 1920, false, 0.5f)]
    [InlineData(900, 1600, false, 0.6f)]
    // one pixel taller than 16:9 takes the height rule
    [InlineData(540, 961, true, 960f / 961f)]
    [InlineData(1080, 1921, true, 960f / 1921f)]
    [InlineData(540, 1200, true, 0.8f)]
    // wider than 16:9, up to landscape, takes the width rule
    [InlineData(541, 960, false, 540f / 541f)]
    [InlineData(800, 1000, false, 0.675f)]
    [InlineData(1920, 1080, false, 0.28125f)]
    public void ScaleFactorMatchesHeightOnlyForWindowsTallerThanSixteenByNine(int width, int height, bool byHeight, float expected)
    {
        var rig = new UiRig(width, height);
        var canvas = rig.Canvas();
        rig.Frame();

        Assert.Equal(byHeight, canvas.MatchesHeight);
        Assert.Equal(expected, canvas.ScaleFactor);
        Assert.Equal(expected, Canvas.ComputeScaleFactor(width, height, CanvasScaleMode.ReferenceRule, new Vector2(540, 960)));
    }

    [Theory]
    // at least the minimum at the display's scale: one unit is that many pixels, the canvas as large as the window
    [InlineData(540, 960, 1, 1, 540, 960)]
    [InlineData(1280, 720, 1, 1, 1280, 720)]
    [InlineData(2560, 1440, 2, 2, 1280, 720)]
    [InlineData(720, 1280, 2, 2, 360, 640)]
    // below the minimum the scale shrinks so that the minimum fits on the short side, the other side grows
    [InlineData(300, 640, 1, 300f / 360, 360, 640 * 360 / 300f)]
    [InlineData(1000, 320, 1, 0.5f, 2000, 640)]
    [InlineData(600, 1200, 2, 600f / 360, 360, 720)]
    public void DesktopCanvasIsTheWindowAtTheDisplaysScale(int width, int height, float display, float pixelsPerUnit, float layoutWidth, float layoutHeight)
    {
        var rig = new UiRig(width, height);
        rig.Ui.DisplayScale = display;
        var canvas = rig.Canvas();
        canvas.ScaleMode = CanvasScaleMode.Desktop;
        canvas.MinimumSize = new Vector2(360, 640);
        rig.Frame();

        Assert.Equal(pixelsPerUnit, canvas.PixelsPerUnit, 4);
        Assert.Equal(layoutWidth, canvas.LayoutSize.X, 2);
        Assert.Equal(layoutHeight, canvas.LayoutSize.Y, 2);
        Assert.Equal(new RectF(0, 0, width, height), canvas.PixelFrame);
    }

    [Fact]
    public void ReferenceRuleCentresTheLayoutAndCutsTheSideThatOverflows()
    {
        var rig = new UiRig(540, 1200);
        var canvas = rig.Canvas();
        rig.Frame();

        // 1.25 pixels per unit: 960 units fill 1200 pixels, 540 units are 675 pixels, 67.5 of them cut on each side
        Assert.Equal(new RectF(-67.5f, 0, 675, 1200), canvas.PixelFrame);
        Assert.Equal(canvas.PixelFrame, canvas.Rect().PixelRect);
        // (270 + 67.5) / 1.25 = 270 and 600 / 1.25 = 480: the window's middle is the layout's
        // middle.
        Assert.Equal(new Vector2(270, 480), canvas.Mapping.PixelToReference(new Vector2(270, 600)));
    }

    [Fact]
    public void FitModeLetterboxesAndDrawsTheBarsInTheLetterboxColour()
    {
        // Fit takes the smaller of 800 / 540 and 960 / 960, so one unit is one pixel and (800 -
        // 540) / 2 = 130 pixels remain on each side.
        var rig = new UiRig(800, 960);
        var canvas = rig.Canvas();
        canvas.ScaleMode = CanvasScaleMode.Fit;
        rig.Frame();

        Assert.Equal(new RectF(130, 0, 540, 960), canvas.PixelFrame);
        Assert.Equal(new Vector2(0, 0), canvas.Mapping.PixelToReference(new Vector2(130, 0)));
        var calls = rig.Drawing.Calls;
        // Order matters: the clear has to come before the clip, or the bars outside the frame
        // would not get the letterbox colour.
        Assert.Equal(("Clear", canvas.Letterbox.ToString()), (calls[0].Call, calls[0].Detail));
        Assert.Equal(("PushClip", new RectF(130, 0, 540, 960)), (calls[1].Call, calls[1].Rect));
        Assert.Equal(("FillRoundRect", new RectF(130, 0, 540, 960)), (calls[2].Call, calls[2].Rect));
    }

    [Fact]
    public void AFrameCoveredByAnOpaqueBackgroundIsNotClearedFirst()
    {
        var rig = new UiRig(540, 1200);
        rig.Canvas();
        rig.Frame();
        Assert.DoesNotContain(rig.Drawing.Calls, c => c.Call == "Clear");
        // The frame reaches from x = -67.5 to 607.5 and hides the whole window. With no clear, the
        // background fill comes one call earlier than in the letterbox test.
        Assert.Equal("FillRoundRect", rig.Drawing.Calls[1].Call);
    }

    [Fact]
    public void PointerRecordsAreInReferenceUnitsWhateverTheWindow()
    {
        var rig = new UiRig(1080, 1920);
        var canvas = rig.Canvas();
        var button = rig.Build.Button(canvas.SceneObject, "ok", "确定");
        var clicks = 0;
        button.Clicked += () => clicks++;
        rig.Frame();

        Assert.Equal(new RectF(150, 442, 240, 76), button.Rect().WorldRect);
        Assert.Equal(new RectF(300, 884, 480, 152), button.Rect().PixelRect);
        // Taken as pixels, (270, 480) would miss the button, whose pixel rect starts at (300,
        // 884).
        rig.Click(new Vector2(270, 480));
        Assert.Equal(1, clicks);
    }
}
