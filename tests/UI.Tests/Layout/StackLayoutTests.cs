using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Layout;
using UI.Tests.Fixtures;

namespace UI.Tests.Layout;

/// <summary>Stacks, grids and columns: children with their wishes, paddings and spacings, and the rects they get.</summary>
public class StackLayoutTests
{
    /// <summary>One child: its own size, its flexible share, its bounds.</summary>
    public sealed record Child(float W, float H, float Flex = 0, float Min = 0, float Max = float.PositiveInfinity, float MaxCross = float.PositiveInfinity);

    public static TheoryData<string, bool, Child[], Padding, float, Alignment, Alignment, bool, RectF[]> Stacks => new()
    {
        // a column in a 300 x 400 box: rows keep their height and span the inner width
        { "rows", true, [new(50, 40), new(50, 60)], new Padding(10, 8, 10, 12), 6, Alignment.Start, Alignment.Start, true,
            [new(10, 8, 280, 40), new(10, 54, 280, 60)] },
        // a flexible row takes what is left: 400 - 20 padding - 40 - 6 = 334
        { "fill", true, [new(0, 40), new(0, 0, Flex: 1)], Padding.All(10), 6, Alignment.Start, Alignment.Start, true,
            [new(10, 10, 280, 40), new(10, 56, 280, 334)] },
        // shares by weight, one capped at 50 hands the rest to the other
        { "shares", false, [new(0, 10, Flex: 1, Max: 50), new(0, 10, Flex: 3), new(40, 10)], default, 10, Alignment.Start, Alignment.Start, true,
            [new(0, 0, 50, 400), new(60, 0, 190, 400), new(260, 0, 40, 400)] },
        // no room: the flexible child gives way down to its minimum, the fixed ones keep theirs
        { "short", false, [new(200, 10), new(150, 10, Flex: 1, Min: 60), new(100, 10)], default, 0, Alignment.Start, Alignment.Start, true,
            [new(0, 0, 200, 400), new(200, 0, 60, 400), new(260, 0, 100, 400)] },
        // nothing flexible: the row is centred, each child centred across at its own height
        { "centred", false, [new(50, 20), new(70, 40)], default, 10, Alignment.Center, Alignment.Center, false,
            [new(85, 190, 50, 20), new(145, 180, 70, 40)] },
        // at the end on both axes
        { "end", true, [new(50, 20)], Padding.All(5), 0, Alignment.End, Alignment.End, false,
            [new(245, 375, 50, 20)] },
        // stretched across but kept to 200 wide and centred: a page's content at its comfortable width
        { "max width", true, [new(0, 30, MaxCross: 200)], Padding.All(10), 0, Alignment.Start, Alignment.Center, true,
            [new(50, 10, 200, 30)] },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void StacksPlaceTheirChildren(string name, bool vertical, Child[] children, Padding padding, float spacing,
        Alignment main, Alignment cross, bool controlCross, RectF[] expected)
    {
        var rig = new UiRig();
        var box = rig.Build.Node(rig.Canvas().SceneObject, name);
        box.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 400));
        StackLayoutGroup group = vertical ? box.AddComponent<VerticalLayoutGroup>() : box.AddComponent<HorizontalLayoutGroup>();
        group.Padding = padding;
        group.Spacing = spacing;
        group.MainAlignment = main;
        group.CrossAlignment = cross;
        group.ControlCross = controlCross;
        var rects = children.Select((c, i) =>
        {
            var node = rig.Build.Node(box, "c" + i);
            node.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(c.W, c.H));
            var element = node.Element();
            if (vertical)
            {
                (element.FlexibleHeight, element.MinHeight, element.MaxHeight, element.MaxWidth) = (c.Flex, c.Min, c.Max, c.MaxCross);
            }
            else
            {
                (element.FlexibleWidth, element.MinWidth, element.MaxWidth, element.MaxHeight) = (c.Flex, c.Min, c.Max, c.MaxCross);
            }

            return node.Rect();
        }).ToArray();

        rig.Frame();

        Assert.Equal(expected, rects.Select(r => r.Rect).ToArray());
    }

    [Fact]
    public void NestedColumnsSizeToTheirContentAndWrappedTextToItsWidth()
    {
        // Fixed metrics: a CJK glyph is one font size wide, a line one font size high.
        var rig = new UiRig();
        var b = rig.Build;
        var page = b.Node(rig.Canvas().SceneObject, "page");
        page.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(240, 960));
        Platform.UI.Visuals.Label note = null!;
        SceneObject? inner = null;
        var outer = b.Column(page, "outer", spacing: 4, padding: Padding.All(10), body: outer =>
        {
            inner = b.Column(outer, "inner", spacing: 2, body: inner =>
            {
                b.Node(inner, "a").WithHeight(30);
                note = b.Text(inner, "note", "一二三四五六七八九十一二三四五六七八九十一二三", 20).FitHeight();
                note.Wrap = true;
            });
            b.Node(outer, "b").WithHeight(20);
        });

        rig.Frame();

        // 220 inner units hold eleven 20-unit glyphs a line: 23 glyphs need three lines of 20
        Assert.Equal(60, note.Rect().Height);
        Assert.Equal(30 + 2 + 60, inner!.Rect().Height);
        Assert.Equal(10 + 92 + 4 + 20 + 10, outer.Rect().Height);
        Assert.Equal(new RectF(10, 10, 220, 92), inner!.Rect().Rect);
    }

    [Theory]
    // inner 600 holds two columns of 290 with 20 between; each child goes below the shortest column, the left one
    // of two equal ones (the fourth: both columns end at 100)
    [InlineData(620, new float[] { 100, 50, 30, 40 }, new float[] { 10, 10, 320, 10, 320, 80, 10, 130 })]
    // inner 500 holds one column: a plain stack
    [InlineData(520, new float[] { 100, 50 }, new float[] { 10, 10, 10, 130 })]
    public void ColumnsDealChildrenIntoTheShortestColumn(float width, float[] heights, float[] topLefts)
    {
        var rig = new UiRig(1280, 720);
        var b = rig.Build;
        var box = b.Columns(rig.Canvas().SceneObject, "cards", minColumnWidth: 280, maxColumns: 2, spacing: new Vector2(20, 20), padding: Padding.All(10));
        box.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(width, 10));
        var cards = heights.Select((h, i) => b.Node(box, "c" + i).WithHeight(h).Rect()).ToArray();

        rig.Frame();

        for (var i = 0; i < cards.Length; i++)
        {
            Assert.Equal(new Vector2(topLefts[2 * i], topLefts[2 * i + 1]), cards[i].Rect.Position);
        }
        Assert.Equal(cards.Max(c => c.Rect.Bottom) + 10, box.Rect().Height);
    }

    [Theory]
    // cells at least 100 wide widen to fill 340: three columns of 106.67; MaxColumns 2 gives two of 165
    [InlineData(0, 0, 106.666664f, 3)]
    [InlineData(0, 2, 165, 2)]
    [InlineData(4, 0, 100, 4)]
    public void StretchedGridCellsFillTheRow(int columns, int maxColumns, float cellWidth, int perRow)
    {
        var rig = new UiRig();
        var grid = rig.Build.Grid(rig.Canvas().SceneObject, "grid", 100, 50, columns, new Vector2(10, 10), maxColumns: maxColumns);
        grid.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(340, 10));
        var cells = Enumerable.Range(0, 5).Select(i => rig.Build.Node(grid, "c" + i).Rect()).ToArray();

        rig.Frame();

        Assert.Equal(cellWidth, cells[0].Rect.Width, 3);
        Assert.Equal(0, cells[perRow].Rect.X, 3);
        Assert.Equal(60, cells[perRow].Rect.Y, 3);
    }

    [Fact]
    public void LayeredChildrenShareTheMiddleEachAsTallAsItAsks()
    {
        var rig = new UiRig();
        var box = rig.Build.Node(rig.Canvas().SceneObject, "overlay");
        box.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 400));
        box.AddComponent<LayeredLayoutGroup>().Padding = Padding.All(10);
        var wide = rig.Build.Node(box, "dialog").WithHeight(100).Rect();
        var narrow = rig.Build.Node(box, "picker").WithHeight(60).Bounded(maxWidth: 200).Rect();

        rig.Frame();

        Assert.Equal(new RectF(10, 150, 280, 100), wide.Rect);
        Assert.Equal(new RectF(50, 170, 200, 60), narrow.Rect);
    }

    [Theory]
    // 300 inner units hold 100 + 10 + 60 + 10 + 100: one line, the flexible middle takes the 20 left over and,
    // 20 high, is centred in the 40-high line
    [InlineData(320, new float[] { 10, 10, 120, 20, 210, 10 }, new float[] { 100, 80, 100 }, 40)]
    // 220 inner units: the third child starts a second line; the middle takes what the first line leaves (50)
    [InlineData(240, new float[] { 10, 10, 120, 20, 10, 60 }, new float[] { 100, 110, 100 }, 90)]
    public void FlowFoldsIntoLinesAndFlexibleChildrenFillTheirLine(float width, float[] topLefts, float[] widths, float height)
    {
        var rig = new UiRig();
        var flow = rig.Build.Flow(rig.Canvas().SceneObject, "pager", new Vector2(10, 10), Padding.All(10));
        flow.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(width, 10));
        var last = rig.Build.Node(flow, "last").WithWidth(100).WithHeight(40).Rect();
        var page = rig.Build.Node(flow, "page").WithWidth(60).WithHeight(20).Rect();
        page.SceneObject.Element().FlexibleWidth = 1;
        var next = rig.Build.Node(flow, "next").WithWidth(100).WithHeight(40).Rect();

        rig.Frame();

        var rects = new[] { last, page, next };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector2(topLefts[2 * i], topLefts[2 * i + 1]), rects[i].Rect.Position);
            Assert.Equal(widths[i], rects[i].Rect.Width);
        }
        Assert.Equal(height + 20, flow.Rect().Height);
    }
}
