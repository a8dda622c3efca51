using System.Globalization;
using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Scenes;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;
using UI.Tests.Fixtures;

namespace UI.Tests.Controls;

public class VirtualListTests
{
    // A 300-unit viewport at y 100 over rows of 40 with 10 of padding at the top: at most 9 rows can be in view.
    private const float RowHeight = 40;
    /// <summary>
    /// 300 / 40 is 7.5: seven whole rows leave 20 units, which can be split between a partial row
    /// at the top and another at the bottom, hence 9.
    /// </summary>
    private const float Viewport = 300;

    /// <summary>
    /// Builds the list and runs one frame, so callers get it already filled. The handler is
    /// attached before Count is set, so Bound holds the indices of that first fill too; tests clear
    /// it before the step they want to measure. The row template is inactive, so it does not show
    /// as a row itself.
    /// </summary>
    private static (UiRig Rig, VirtualList List, List<int> Bound) List(int count)
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var frame = rig.Build.Node(canvas.SceneObject, "frame");
        frame.Rect().Place(Vector2.Zero, new Vector2(20, 100), new Vector2(500, Viewport));
        var list = rig.Build.VirtualList(frame, "list", RowHeight, 0, new Padding(0, 10, 0, 10));
        var row = rig.Build.Button(frame, "row", "", ButtonVariant.Secondary);
        row.SceneObject.SetActive(false);
        list.RowTemplate = row.SceneObject;
        var bound = new List<int>();
        list.BindRow += (obj, index) =>
        {
            bound.Add(index);
            // The name carries the data index, which is how Shown tells which line a reused row
            // stands for.
            obj.Name = index.ToString(CultureInfo.InvariantCulture);
            obj.GetComponent<Button>()!.Caption!.Text = "第" + index + "行";
        };
        list.Count = count;
        rig.Frame();
        return (rig, list, bound);
    }

    private static ScrollView View(VirtualList list) => list.SceneObject.GetComponent<ScrollView>()!;

    /// <summary>
    /// Sorts by position on screen because a row's place in the pool need not follow the data once
    /// rows are reused. Inactive rows are left out, as they may still carry an old name.
    /// </summary>
    private static string[] Shown(VirtualList list) =>
        [.. list.Pool.Where(r => r.ActiveSelf).OrderBy(r => r.Rect().WorldRect.Y).Select(r => r.Name)];

    [Fact]
    public void AThousandLinesMakeOnlyTheRowsInViewAndTheContentIsAsTallAsAllOfThem()
    {
        var (rig, list, bound) = List(1000);
        Assert.Equal(10 + 1000 * 40 + 10, View(list).Content!.Height);
        Assert.Equal(9, list.Pool.Count);
        // Row 7 starts at 10 + 7 * 40 = 290, so its first 10 units are in view; row 8 would start
        // at 330, past the viewport's 300.
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6", "7"], Shown(list));
        Assert.Equal(Enumerable.Range(0, 8), bound);
        Assert.Equal(100 + 10 + 40 * 3, list.RowOf(3)!.Rect().WorldRect.Y);
        var drawn = rig.Drawing.Calls.Where(c => c.Call == "DrawText").Select(c => c.Detail).ToList();
        Assert.Contains("第7行", drawn);
        Assert.DoesNotContain("第8行", drawn);
    }

    [Fact]
    public void ANewWidthFillsTheShownRowsAgainAtThatWidth()
    {
        var (rig, list, bound) = List(1000);
        var widths = new List<float>();
        list.BindRow += (_, _) => widths.Add(list.RowWidth);
        bound.Clear();
        rig.Frame();
        Assert.Empty(bound);

        list.SceneObject.Parent!.Rect().Place(Vector2.Zero, new Vector2(20, 100), new Vector2(900, Viewport));
        for (var i = 0; i < 3; i++)
        {
            rig.Frame();
        }

        Assert.Equal(Enumerable.Range(0, 8), bound.Distinct().Order());
        Assert.Equal(900, widths[^1]);
    }

    [Fact]
    public void ScrollingMovesThePoolAlongTheDataAndFillsOnlyTheRowsThatComeIntoView()
    {
        var (rig, list, bound) = List(1000);
        var frameNow = rig.Scene.Time.FrameCount;
        bound.Clear();
        View(list).Offset = new Vector2(0, 50);
        rig.Frame();
        // The view now covers 50 to 350. Row 0 ends exactly at 50 and drops out, row 8 starts at
        // 330 and comes in, and rows 1 to 7 keep their content without being bound again.
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], Shown(list));
        Assert.Equal([8], bound);

        bound.Clear();
        // This offset is the top of row 500, so that row lands on the viewport's top edge at y
        // 100. None of the earlier rows stay in view, so all 8 are bound afresh, yet the pool does
        // not grow.
        View(list).Offset = new Vector2(0, 10 + 500 * 40);
        rig.Frame();
        Assert.Equal(500, list.FirstShown);
        Assert.Equal(["500", "501", "502", "503", "504", "505", "506", "507"], Shown(list));
        Assert.Equal(100, list.RowOf(500)!.Rect().WorldRect.Y);
        Assert.Equal(8, bound.Count);
        Assert.Equal(9, list.Pool.Count);
        Assert.True(list.Pool.Where(r => r.ActiveSelf).All(r => r.Rect().LayoutFrame > frameNow));

        // The wheel takes the list to its very end, which shows the last line whole.
        rig.Input(InputRecord.Wheel(new Vector2(270, 250), new Vector2(0, -100_000)));
        rig.Frame();
        Assert.Equal("999", Shown(list)[^1]);
        // The content is 40020 high, so the offset stops at 39720. Row 999 starts at 39970, which
        // puts it at 100 + 250 = 350, with the bottom padding below it.
        Assert.Equal(100 + Viewport - 10 - 40, list.RowOf(999)!.Rect().WorldRect.Y, 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(8, 8)]
    [InlineData(9, 8)]
    public void AShortListShowsEachLineOnceAndHidesTheRest(int count, int shown)
    {
        var (_, list, _) = List(count);
        // With 9 lines the last starts at 330, below the viewport, so 8 show.
        Assert.Equal(shown, Shown(list).Length);
        Assert.Equal(Enumerable.Range(0, shown).Select(i => i.ToString(CultureInfo.InvariantCulture)), Shown(list));
        Assert.Equal(count == 0 ? 20 : 20 + count * 40, View(list).Content!.Height);
    }

    [Fact]
    public void ANewCountFillsTheShownRowsAgainAndAShorterOneHidesRows()
    {
        var (rig, list, bound) = List(1000);
        View(list).Offset = new Vector2(0, 20_000);
        rig.Frame();
        bound.Clear();
        list.Count = 3;
        rig.Frame();
        // Three rows need only 140 units, less than the viewport, so the old offset of 20000 has
        // to fall back to zero.
        Assert.Equal(Vector2.Zero, View(list).Offset);
        Assert.Equal(["0", "1", "2"], Shown(list));
        Assert.Equal([0, 1, 2], bound);

        bound.Clear();
        // Refresh binds the shown rows again even though neither count nor offset changed, for
        // data that changed in place.
        list.Refresh();
        rig.Frame();
        Assert.Equal([0, 1, 2], bound);
        list.Count = 0;
        rig.Frame();
        Assert.Empty(Shown(list));
    }

    [Fact]
    public void RowsDestroyedFromOutsideAreMadeAgain()
    {
        var (rig, list, _) = List(5);
        // The children of the content include the pooled rows, so the list must notice that its
        // pool is dead and build new ones.
        foreach (var row in View(list).Content!.SceneObject.Children)
        {
            row.Destroy();
        }

        rig.Frame();
        rig.Frame();
        Assert.Equal(["0", "1", "2", "3", "4"], Shown(list));
        Assert.All(list.Pool, r => Assert.False(r.IsDestroyed));
    }

    [Fact]
    public void ACopiedListBindsItsRowsThroughTheCopiedScript()
    {
        var rig = new UiRig();
        var template = new SceneObject("window");
        template.AddComponent<RectTransform>().Stretch();
        var filler = template.AddComponent<RowFiller>();
        var list = rig.Build.VirtualList(template, "list", RowHeight);
        var row = rig.Build.Text(template, "row", "");
        row.SceneObject.SetActive(false);
        list.RowTemplate = row.SceneObject;
        // The handler's target is a script inside the template, so the copy can be given its own
        // counterpart. If the copied list still called the template's filler, the rows would lack
        // the copy's prefix.
        list.BindRow += filler.Fill;

        var canvas = rig.Canvas();
        var copy = SceneObject.Instantiate(template, canvas.SceneObject);
        copy.GetComponent<RowFiller>()!.Prefix = "copy ";
        copy.Find("list")!.GetComponent<VirtualList>()!.Count = 2;
        rig.Frame();
        var shown = copy.Find("list")!.GetComponent<VirtualList>()!.Pool.Where(r => r.ActiveSelf).Select(r => r.GetComponent<Label>()!.Text);
        Assert.Equal(["copy 0", "copy 1"], shown);
        Assert.Equal(string.Empty, filler.Prefix);
    }

    [Fact]
    public void ATabDrawsItsBarOnlyWhileOnAndLeavesTheCaptionColourToTheScreen()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var first = rig.Build.Toggle(canvas.SceneObject, "a", "甲", ToggleStyle.Tab, group);
        var second = rig.Build.Toggle(canvas.SceneObject, "b", "乙", ToggleStyle.Tab, group);
        first.Rect().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(100, 60));
        second.Rect().Place(Vector2.Zero, new Vector2(100, 0), new Vector2(100, 60));
        var grey = new Platform.Graphics.Color(0, 0, 0, 153);
        // Set before any toggle changes state, so a toggle that recoloured its caption on
        // switching would be caught below.
        second.Caption!.Color = grey;
        first.IsOn = true;
        rig.Frame();
        var accent = rig.Ui.Theme.Colors.Accent.ToString();
        var bars = rig.Drawing.Calls.Where(c => c.Call == "FillRect" && c.Detail == accent).ToList();
        Assert.Single(bars);
        // The bar is the bottom 4 units of the 60-unit tab: 60 - 4 = 56.
        Assert.Equal(new Platform.Graphics.RectF(0, 56, 100, 4), bars[0].Rect);
        Assert.Equal(grey, second.Caption.Color);

        rig.Click(second);
        // The rig empties the recorded calls as a frame begins, so a single bar here means the
        // first tab no longer draws its own.
        bars = [.. rig.Drawing.Calls.Where(c => c.Call == "FillRect" && c.Detail == accent)];
        Assert.Single(bars);
        Assert.Equal(100, bars[0].Rect.X);
    }

    private sealed class RowFiller : Script
    {
        public string Prefix = string.Empty;

        public void Fill(SceneObject row, int index) =>
            row.GetComponent<Label>()!.Text = Prefix + index.ToString(CultureInfo.InvariantCulture);
    }
}
