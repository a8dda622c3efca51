using System.Numerics;
using Platform.Engine.Input;
using Platform.UI.Building;
using Platform.UI.Controls;
using UI.Tests.Fixtures;

namespace UI.Tests.Hosting;

/// <summary>What keeps the UI's frames coming while nothing else happens: the caret's blink and a gliding scroll view.</summary>
public class IdleFrameTests
{
    [Fact]
    public void AFocusedFieldAsksForADrawAtEachTurnOfItsCaretAndNothingBetween()
    {
        var rig = new UiRig();
        var field = rig.Build.InputField(rig.Canvas().SceneObject, "field", "请输入");
        rig.Frame();
        rig.Click(field);
        rig.Frame();        // the focus's own changes are laid out once more
        var blink = rig.Ui.Theme.Sizes.CaretBlinkSeconds;
        var loop = rig.App.Loop;

        for (var turn = 0; turn < 3; turn++)
        {
            var due = (loop.NextFrameDue() - rig.App.Clock.Elapsed).TotalSeconds;
            Assert.InRange(due, 0.001, blink);
            var (drawn, laidOut) = (loop.FramesDrawn, loop.FramesLaidOut);
            rig.App.Step(due / 2);          // half way: nothing to lay out or draw
            Assert.Equal(drawn, loop.FramesDrawn);
            rig.App.Step(due / 2 + 0.001);  // the turn: the caret is drawn on or off, nothing laid out
            Assert.Equal((drawn + 1, laidOut), (loop.FramesDrawn, loop.FramesLaidOut));
        }

        rig.Click(new Vector2(270, 900));   // a press outside takes the focus away: no more blinking
        rig.Frame();
        Assert.Null(rig.Ui.FocusedField);
        // A turn asked for before stays due once; after it nothing is.
        rig.App.Step(Math.Max(0.025, (loop.NextFrameDue() - rig.App.Clock.Elapsed).TotalSeconds + 0.001));
        Assert.Equal(TimeSpan.MaxValue, loop.NextFrameDue());
    }

    [Fact]
    public void AFlungScrollViewKeepsFramesComingUntilItComesToRest()
    {
        var rig = new UiRig();
        var viewport = rig.Build.Node(rig.Canvas().SceneObject, "viewport");
        viewport.Rect().Place(Vector2.Zero, new Vector2(20, 100), new Vector2(500, 300));
        var view = rig.Build.ScrollView(viewport, "list");
        for (var i = 0; i < 10; i++)
        {
            rig.Build.Button(view.Content!.SceneObject, "row" + i, "第" + i + "行", ButtonVariant.Secondary).Rect().SizeDelta = new Vector2(100, 80);
        }

        rig.Frame();
        var at = new Vector2(270, 380);
        rig.Input(InputRecord.PointerDown(at));
        for (var i = 1; i <= 4; i++)
        {
            rig.Input(InputRecord.PointerMove(at - new Vector2(0, 20 * i)));
        }

        rig.Input(InputRecord.PointerUp(at - new Vector2(0, 80)));
        var loop = rig.App.Loop;
        var frames = 0;
        while (loop.NextFrameDue() != TimeSpan.MaxValue && frames < 400)
        {
            Assert.Equal(rig.App.Clock.Elapsed, loop.NextFrameDue());
            rig.Frame();
            frames++;
        }

        Assert.InRange(frames, 5, 399);
        Assert.Equal(Vector2.Zero, view.Velocity);
        var (rest, laidOut) = (view.Offset, loop.FramesLaidOut);
        rig.App.Step(10, 0.025);
        Assert.Equal((rest, laidOut), (view.Offset, loop.FramesLaidOut));
    }
}
