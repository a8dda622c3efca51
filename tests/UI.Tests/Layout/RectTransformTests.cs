/*
 * Checks how RectTransform turns anchors, pivot, position, size and scale into rects. Values are
 * set on nodes under a canvas, and a frame runs before the rects are read. Rect is relative to the
 * parent's top left and ignores the node's own scale, WorldRect is in canvas units with scale
 * applied, and PixelRect is in window pixels. y grows downwards throughout.
 */
using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Layout;
using UI.Tests.Fixtures;

namespace UI.Tests.Layout;

public class RectTransformTests
{
    // Parent 400 x 200 at (100, 300) of the canvas. Columns: anchor min, anchor max, pivot, anchored position,
    // size delta; then the expected rect in the parent (x, y, w, h).
    public static TheoryData<float[], float[]> Placements => new()
    {
        // point anchors at the corners and the centre, pivot picks which corner the position moves
        { [0, 0, 0, 0, 0, 0, 0, 0, 50, 20], [0, 0, 50, 20] },
        { [1, 1, 1, 1, 1, 1, 0, 0, 50, 20], [350, 180, 50, 20] },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 50, 20], [175, 90, 50, 20] },
        { [0, 0, 0, 0, 1, 1, 10, 5, 50, 20], [-40, -15, 50, 20] },
        { [1, 0, 1, 0, 1, 0, -8, 8, 72, 72], [320, 8, 72, 72] },
        // stretched on both axes, inset by the size delta, pivot in the middle
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10], [10, 5, 380, 190] },
        // stretched on x only, at the bottom, pivot at the bottom edge
        { [0, 1, 1, 1, 0.5f, 1, 0, -10, 0, 40], [0, 150, 400, 40] },
        // stretched on y with an offset and a pivot on the left
        { [0.25f, 0, 0.25f, 1, 0, 0.5f, 5, 0, 30, 0], [105, 0, 30, 200] },
    };

    /// <summary>
    /// Size is the anchor span times the parent's size plus the size delta. The pivot lies at that
    /// fraction of the anchor span, moved by the anchored position, and the top left is the pivot
    /// minus pivot times size. For the bottom strip: height 40, pivot at y = 200 - 10 = 190, top at
    /// 190 - 40 = 150.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void RectFollowsAnchorsPivotPositionAndSize(float[] values, float[] expected)
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var parent = rig.Build.Node(canvas.SceneObject, "parent");
        parent.Rect().Place(Vector2.Zero, new Vector2(100, 300), new Vector2(400, 200));
        var child = rig.Build.Node(parent, "child").Rect();
        child.AnchorMin = new Vector2(values[0], values[1]);
        child.AnchorMax = new Vector2(values[2], values[3]);
        child.Pivot = new Vector2(values[4], values[5]);
        child.AnchoredPosition = new Vector2(values[6], values[7]);
        child.SizeDelta = new Vector2(values[8], values[9]);

        rig.Frame();

        var want = new RectF(expected[0], expected[1], expected[2], expected[3]);
        Assert.Equal(want, child.Rect);
        // The parent has no scale, so its offset of (100, 300) is the only difference between the
        // two rects.
        Assert.Equal(want.Offset(new Vector2(100, 300)), child.WorldRect);
        Assert.Equal(want.Width, child.Width);
        Assert.Equal(want.Height, child.Height);
    }

    [Fact]
    public void ScaleShrinksAboutThePivotAndCarriesToChildrenAndPixels()
    {
        // Twice the reference size, so one canvas unit is two pixels.
        var rig = new UiRig(1080, 1920);
        var canvas = rig.Canvas();
        var box = rig.Build.Node(canvas.SceneObject, "box").Rect();
        // The first argument sets both anchors and the pivot, which puts the box's pivot on the
        // canvas middle (270, 480).
        box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        box.LocalScale = new Vector2(0.5f, 0.5f);
        var inner = rig.Build.Node(box.SceneObject, "inner").Rect();
        inner.Place(Vector2.Zero, new Vector2(20, 10), new Vector2(40, 20));

        rig.Frame();

        Assert.Equal(new RectF(170, 430, 200, 100), box.Rect);
        // Half of 200 x 100 around the pivot: 270 - 50 = 220 and 480 - 25 = 455.
        Assert.Equal(new RectF(220, 455, 100, 50), box.WorldRect);
        // The parent's scale halves the child's offset as well as its size: 220 + 20 / 2 = 230 and
        // 455 + 10 / 2 = 460.
        Assert.Equal(new RectF(230, 460, 20, 10), inner.WorldRect);
        Assert.Equal(new RectF(460, 920, 40, 20), inner.PixelRect);
        // Window and box scale multiply: 2 x 0.5 = 1.
        Assert.Equal(1f, inner.PixelsPerUnit);
        // Local points count from the rect's own top left in unscaled units: 230 + 20 / 2 = 240.
        Assert.Equal(new Vector2(240, 470), inner.LocalToWorld(new Vector2(20, 20)));
    }

    [Fact]
    public void LocalPositionIsThePivotFromTheParentsTopLeftAndMovesTheRect()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var parent = rig.Build.Node(canvas.SceneObject, "parent");
        parent.Rect().Place(Vector2.Zero, new Vector2(40, 60), new Vector2(300, 100));
        var child = rig.Build.Node(parent, "child").Rect();
        child.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(30, 30));
        rig.Frame();
        // The parent's middle (150, 50) plus the anchored offset of (10, 0).
        Assert.Equal(new Vector2(160, 50), child.LocalPosition);

        // Anchors at the bottom right with the pivot at the top left, so local and anchored
        // position differ by the parent's full size.
        child.Anchor(new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero);
        child.LocalPosition = new Vector2(12, 7);
        rig.Frame();

        // Setting LocalPosition rewrites the anchored position: 12 - 300 = -288 and 7 - 100 = -93.
        Assert.Equal(new Vector2(-288, -93), child.AnchoredPosition);
        Assert.Equal(new RectF(52, 67, 30, 30), child.WorldRect);
    }

    [Fact]
    public void NonFiniteValuesAreRefusedNamingTheType()
    {
        // No canvas or frame is needed, because the setter itself refuses the value instead of
        // leaving it to a later layout.
        var rect = new SceneObject("x").AddComponent<RectTransform>();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => rect.AnchoredPosition = new Vector2(float.NaN, 0));
        Assert.Contains(nameof(RectTransform), error.Message);
    }
}
