/*
 * Exercises a ScrollView holding ten buttons by sending pointer, wheel and frame steps through a
 * UiRig and reading back its offset, velocity and the rows' positions. List builds the same scene
 * for each test, and the expected numbers follow from its sizes. A press may end as a click on a
 * row or turn into a drag, and a drag released in motion may go on as a glide, so the tests watch
 * both the view and its buttons. Time passes in frames, which makes the number of Input and Frame
 * calls part of what a glide test measures.
 */
using System.Numerics;
using Platform.Engine.Input;
using Platform.UI.Controls;
using UI.Tests.Fixtures;

namespace UI.Tests.Controls;

public class ScrollViewTests
{
    // A 300-unit viewport at y 100 with 10 rows of 80: 800 units of content, so the offset runs from 0 to 500.
    private static (UiRig Rig, ScrollView View, Button[] Rows) List()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var viewport = rig.Build.Node(canvas.SceneObject, "viewport");
        viewport.Rect().Place(Vector2.Zero, new Vector2(20, 100), new Vector2(500, 300));
        var view = rig.Build.ScrollView(viewport, "list");
        var rows = new Button[10];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = rig.Build.Button(view.Content!.SceneObject, "row" + i, "第" + i + "行", ButtonVariant.Secondary);
            rows[i].Rect().SizeDelta = new Vector2(100, 80);
        }
        // The frame has to run before the rows are used, since the tests read laid-out positions
        // and heights straight away.
        rig.Frame();
        return (rig, view, rows);
    }

    [Fact]
    public void DragMovesTheContentWithThePointerWithinItsEnds()
    {
        // The offset is the distance the content has moved up, so dragging the pointer up
        // increases it. It must stay between 0 and MaxOffset, which is the content's 800 less the
        // viewport's 300.
        var (rig, view, rows) = List();
        Assert.Equal(800, view.Content!.Height);
        Assert.Equal(new Vector2(0, 500), view.MaxOffset);

        var start = new Vector2(270, 350);
        rig.Input(InputRecord.PointerDown(start));
        // Five units are too little to count as a drag, so the press still belongs to the row
        // under it.
        rig.Input(InputRecord.PointerMove(start - new Vector2(0, 5)));
        Assert.False(view.IsDragging);
        rig.Input(InputRecord.PointerMove(start - new Vector2(0, 120)));
        Assert.True(view.IsDragging);
        // The offset counts from the press, the first 5 units included: 120, not 115.
        Assert.Equal(new Vector2(0, 120), view.Offset);
        Assert.Equal(100 - 120 + 80 * 3, rows[3].Rect().WorldRect.Y);
        // The press began on row 3 (340 to 420 on screen), and once it becomes a drag the button
        // must let go of it.
        Assert.False(rows[3].IsPressed);

        rig.Input(InputRecord.PointerMove(start - new Vector2(0, 5000)));
        Assert.Equal(new Vector2(0, 500), view.Offset);
        rig.Input(InputRecord.PointerMove(start + new Vector2(0, 5000)), InputRecord.PointerUp(start + new Vector2(0, 5000)));
        Assert.Equal(Vector2.Zero, view.Offset);
        Assert.False(view.IsDragging);
    }

    [Fact]
    public void APressThatBecomesADragDoesNotClickAStillPressDoes()
    {
        var (rig, view, rows) = List();
        var clicks = new List<int>();
        for (var i = 0; i < rows.Length; i++)
        {
            // A for loop has one variable shared by its lambdas; without this copy each handler
            // would add 10, the value after the loop.
            var index = i;
            rows[i].Clicked += () => clicks.Add(index);
        }
        var onRow1 = rows[1].Rect().WorldRect.Center;
        rig.Input(InputRecord.PointerDown(onRow1));
        // Forty units turn the press into a drag, so the release scrolls by 40 and clicks no row.
        rig.Input(InputRecord.PointerMove(onRow1 - new Vector2(0, 40)));
        rig.Input(InputRecord.PointerUp(onRow1 - new Vector2(0, 40)));
        Assert.Empty(clicks);
        Assert.Equal(new Vector2(0, 40), view.Offset);

        // the rows moved up by 40: the same point is now the edge of row 2, and row 1's centre moved with it
        Assert.Equal(onRow1.Y - 40, rows[1].Rect().WorldRect.Center.Y);
        var moved = rows[1].Rect().WorldRect.Center;
        // The pointer moves by (3, 4), a distance of 5, which is still a still press, so the row
        // is clicked.
        rig.Input(InputRecord.PointerDown(moved), InputRecord.PointerMove(moved + new Vector2(3, 4)), InputRecord.PointerUp(moved + new Vector2(3, 4)));
        Assert.Equal([1], clicks);
    }

    [Fact]
    public void ContentLetGoWhileMovingGlidesOnSlowsAndStops()
    {
        var (rig, view, _) = List();
        var at = new Vector2(270, 380);
        rig.Input(InputRecord.PointerDown(at));
        // Each Input call is a step of its own, giving the view four separate moves from which to
        // work out a speed: 20 units per 25 ms is 800 units a second, well above the 500 required.
        for (var i = 1; i <= 4; i++)
        {
            rig.Input(InputRecord.PointerMove(at - new Vector2(0, 20 * i)));
        }

        rig.Input(InputRecord.PointerUp(at - new Vector2(0, 80)));
        Assert.Equal(new Vector2(0, 80), view.Offset);
        Assert.True(view.Velocity.Y > 500, $"a flick of 20 units per 25 ms frame glides ({view.Velocity})");

        var last = view.Offset.Y;
        var steps = new List<float>();
        // The limit of 80 frames keeps the test from hanging if the glide never ends; the velocity
        // check after the loop then fails.
        for (var i = 0; i < 80 && view.Velocity != Vector2.Zero; i++)
        {
            rig.Frame();
            steps.Add(view.Offset.Y - last);
            last = view.Offset.Y;
        }
        Assert.Equal(Vector2.Zero, view.Velocity);
        // Each step is compared with the one after it and may not be smaller than it, so a glide
        // that speeds up at any point fails.
        Assert.True(steps[0] > 0 && steps.Zip(steps.Skip(1)).All(p => p.Second <= p.First), "the glide slows down");
        // The drag itself ended at 80, so the glide has to add at least 70 and may not run past
        // the end.
        Assert.InRange(view.Offset.Y, 150, 500);

        // a press stops a glide at once; a finger that rests before letting go throws nothing
        view.Offset = Vector2.Zero;
        rig.Input(InputRecord.PointerDown(at));
        rig.Input(InputRecord.PointerMove(at - new Vector2(0, 30)));
        rig.Input(InputRecord.PointerMove(at - new Vector2(0, 60)));
        // The pointer stays down without moving for these frames, so the speed of the earlier
        // moves has to be gone by the release, leaving the offset at 60.
        for (var i = 0; i < 8; i++)
        {
            rig.Frame();
        }

        rig.Input(InputRecord.PointerUp(at - new Vector2(0, 60)));
        rig.Frame();
        Assert.Equal(new Vector2(0, 60), view.Offset);
    }

    [Fact]
    public void GlideStopsAtTheEndAndWithoutInertiaThereIsNone()
    {
        var (rig, view, _) = List();
        var at = new Vector2(270, 380);
        // The drag brings 420 to 490, only 10 short of the end, so the glide meets the end within
        // a few frames and must stop there with its velocity cleared.
        view.Offset = new Vector2(0, 420);
        rig.Frame();
        rig.Input(InputRecord.PointerDown(at));
        rig.Input(InputRecord.PointerMove(at - new Vector2(0, 40)));
        rig.Input(InputRecord.PointerMove(at - new Vector2(0, 70)));
        rig.Input(InputRecord.PointerUp(at - new Vector2(0, 70)));
        for (var i = 0; i < 5; i++)
        {
            rig.Frame();
        }

        Assert.Equal(view.MaxOffset, view.Offset);
        Assert.Equal(Vector2.Zero, view.Velocity);

        // Without inertia, a release in motion leaves the offset exactly where the drag put it.
        view.Inertia = false;
        view.Offset = Vector2.Zero;
        rig.Input(InputRecord.PointerDown(at));
        rig.Input(InputRecord.PointerMove(at - new Vector2(0, 40)));
        rig.Input(InputRecord.PointerUp(at - new Vector2(0, 40)));
        rig.Frame();
        Assert.Equal(new Vector2(0, 40), view.Offset);
    }

    [Fact]
    public void WheelScrollsTheViewUnderThePointerOnly()
    {
        var (rig, view, _) = List();
        var step = rig.Ui.Theme.Sizes.WheelStep;
        // A negative wheel value scrolls towards the end, one WheelStep for each unit.
        rig.Input(InputRecord.Wheel(new Vector2(270, 200), new Vector2(0, -2)));
        Assert.Equal(new Vector2(0, 2 * step), view.Offset);
        rig.Input(InputRecord.Wheel(new Vector2(270, 200), new Vector2(0, 1)));
        Assert.Equal(new Vector2(0, step), view.Offset);
        // A y of 800 is below the viewport, which ends at 400, so this wheel turn must change
        // nothing.
        rig.Input(InputRecord.Wheel(new Vector2(270, 800), new Vector2(0, -3)));
        Assert.Equal(new Vector2(0, step), view.Offset);
        rig.Input(InputRecord.Wheel(new Vector2(270, 200), new Vector2(0, -100)));
        Assert.Equal(view.MaxOffset, view.Offset);
    }

    [Fact]
    public void ContentThatShrinksPullsTheOffsetBack()
    {
        var (rig, view, rows) = List();
        view.Offset = new Vector2(0, 450);
        rig.Frame();
        // Four rows of 80 remain, so the content is 320 high and the largest offset is 20; the old
        // 450 has to come down to that.
        foreach (var row in rows.Skip(4))
        {
            row.SceneObject.Destroy();
        }

        // The test asks for the corrected offset after two frames and says nothing of the state
        // after the first.
        rig.Frame();
        rig.Frame();
        Assert.Equal(320, view.Content!.Height);
        Assert.Equal(new Vector2(0, 20), view.Offset);
        Assert.Equal(100 - 20, rows[0].Rect().WorldRect.Y);
    }

    [Fact]
    public void RowsOutsideTheViewportAreClippedAndCannotBePressed()
    {
        var (rig, _, rows) = List();
        var clicks = 0;
        rows[5].Clicked += () => clicks++;
        // row 5 lies at 500..580, below the viewport's bottom at 400
        rig.Click(rows[5].Rect().WorldRect.Center);
        Assert.Equal(0, clicks);
        // First throws if the call is missing, so the row's text must still be drawn, with the
        // viewport as its clip.
        var clip = rig.Drawing.Calls.First(c => c.Call == "DrawText" && c.Detail == "第5行").Clip;
        Assert.Equal(new Platform.Graphics.RectF(20, 100, 500, 300), clip);
    }
}
