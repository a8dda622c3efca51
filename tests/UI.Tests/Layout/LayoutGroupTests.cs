using System.Numerics;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Visuals;
using UI.Tests.Fixtures;

namespace UI.Tests.Layout;

public class LayoutGroupTests
{
    [Fact]
    public void VerticalGroupStacksActiveRowsAndItsFitterFollowsThem()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var list = rig.Build.Node(canvas.SceneObject, "list");
        // The height of 10 is only a start value that the fitter replaces; the width of 300 stays,
        // as only Vertical is set.
        list.Rect().Place(Vector2.Zero, new Vector2(20, 100), new Vector2(300, 10));
        var group = list.AddComponent<VerticalLayoutGroup>();
        // The order is left, top, right, bottom: the first row starts at (10, 8), and 12 units
        // follow the last one.
        group.Padding = new Padding(10, 8, 10, 12);
        group.Spacing = 6;
        list.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        var heights = new[] { 40f, 60f, 30f };
        var rows = heights.Select((h, i) =>
        {
            var row = rig.Build.Node(list, "row" + i).Rect();
            // The width of 50 does not survive: the group stretches rows to 300 - 10 - 10 = 280
            // and keeps only their heights.
            row.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, h));
            return row;
        }).ToArray();
        var hidden = rig.Build.Node(list, "hidden");
        hidden.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 500));
        // If it were counted, the list would be 506 units higher: 500 plus one more spacing.
        hidden.SetActive(false);

        rig.Frame();

        Assert.Equal(new RectF(10, 8, 280, 40), rows[0].Rect);
        // y is 8 + 40 + 6 = 54, and the next row follows at 54 + 60 + 6 = 120.
        Assert.Equal(new RectF(10, 54, 280, 60), rows[1].Rect);
        Assert.Equal(new RectF(10, 120, 280, 30), rows[2].Rect);
        Assert.Equal(8 + 40 + 6 + 60 + 6 + 30 + 12, list.Rect().Height);

        // a refill: rows destroyed and others added change the height in the next layout
        rows[1].SceneObject.Destroy();
        // Two frames run before the check, so the new height has to be settled by the second one.
        rig.Frame();
        rig.Frame();
        Assert.Equal(8 + 40 + 6 + 30 + 12, list.Rect().Height);
        Assert.Equal(new RectF(10, 54, 280, 30), rows[2].Rect);
    }

    /// <summary>
    /// topLefts holds x, y pairs, one per cell. Three columns need 3 x 100 + 2 x 10 = 320 of the
    /// 340 units and a fourth would need 430; the second row starts at 80 + 10 = 90.
    /// </summary>
    [Theory]
    // columns 0: as many 100-wide cells with 10 spacing as 340 inner units hold (3)
    [InlineData(0, false, 5, new float[] { 0, 0, 110, 0, 220, 0, 0, 90, 110, 90 })]
    [InlineData(2, false, 3, new float[] { 0, 0, 110, 0, 0, 90 })]
    // centred rows: two columns of 210 units in 340 leave 65 on each side
    [InlineData(2, true, 2, new float[] { 65, 0, 175, 0 })]
    public void GridFillsRowsLeftToRight(int columns, bool center, int count, float[] topLefts)
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var grid = rig.Build.Node(canvas.SceneObject, "grid");
        grid.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(340, 400));
        var group = grid.AddComponent<GridLayoutGroup>();
        group.CellSize = new Vector2(100, 80);
        group.Spacing = new Vector2(10, 10);
        group.Columns = columns;
        group.CenterRows = center;
        // Cells get no size of their own; the group gives them CellSize.
        var cells = Enumerable.Range(0, count).Select(i => rig.Build.Node(grid, "c" + i).Rect()).ToArray();

        rig.Frame();

        for (var i = 0; i < count; i++)
        {
            Assert.Equal(new RectF(topLefts[2 * i], topLefts[2 * i + 1], 100, 80), cells[i].Rect);
        }
    }

    [Fact]
    public void LabelWidthFollowsItsTextAtItsPivot()
    {
        var rig = new UiRig(1080, 1920);
        var canvas = rig.Canvas();
        var window = rig.Build.Node(canvas.SceneObject, "window");
        window.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 40));
        var label = rig.Build.Text(window, "name", "AB中文", 20);
        label.Wrap = false;
        label.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        label.Rect().SizeDelta = new Vector2(10, 30);
        label.SceneObject.AddComponent<ContentSizeFitter>().Horizontal = FitMode.PreferredSize;

        rig.Frame();

        // 2 x 10 + 2 x 20 units, centred on the window's middle
        Assert.Equal(60, label.Rect().Width);
        Assert.Equal(new RectF(70, 5, 60, 30), label.Rect().Rect);

        label.Markup = "<color=red>很长的名字</color> and more";
        rig.Frame();
        Assert.Equal(5 * 20 + 9 * 10, label.Rect().Width);
    }

    [Fact]
    public void TextIsLaidOutOnceUntilItsTextStyleOrSizeChanges()
    {
        var counting = new CountingShaper(new TextShaper(new FixedMetrics()));
        var rig = new UiRig(shaper: counting);
        var canvas = rig.Canvas();
        var label = rig.Build.Text(canvas.SceneObject, "l", "房卡 20");
        label.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
        rig.Frame();
        var first = label.TextLayout;
        // The count is taken after the first frame, so later checks do not depend on how many
        // calls the first layout needed.
        var calls = counting.Calls;

        rig.Frame();
        rig.Frame();
        Assert.Same(first, label.TextLayout);
        Assert.Equal(calls, counting.Calls);

        // Colour is part of the text style, so even a change that moves no glyph needs a new
        // layout.
        label.Color = Color.Parse("#123456");
        rig.Frame();
        Assert.NotSame(first, label.TextLayout);
        var second = label.TextLayout;
        label.Rect().SizeDelta = new Vector2(220, 40);
        rig.Frame();
        Assert.NotSame(second, label.TextLayout);
        // One call for the colour and one for the width; more would mean that a change is laid out
        // repeatedly.
        Assert.Equal(calls + 2, counting.Calls);
    }

    /// <summary>
    /// Counts layout requests and hands them on to the real shaper, so results stay the same while
    /// a reused layout shows as an unchanged count.
    /// </summary>
    private sealed class CountingShaper(ITextShaper inner) : ITextShaper
    {
        public int Calls { get; private set; }

        public TextLayout Layout(string text, TextStyle style, float boxWidth, float boxHeight)
        {
            Calls++;
            return inner.Layout(text, style, boxWidth, boxHeight);
        }
    }
}
