using System.Numerics;
using Platform.Graphics;
using Platform.UI.Visuals;
using UI.Tests.Fixtures;

namespace UI.Tests.Visuals;

public class DrawOrderTests
{
    [Fact]
    public void ChildrenDrawInsideTheirMaskAndLaterSiblingsDrawLater()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var window = rig.Build.Panel(canvas.SceneObject, "window", Color.Parse("#102030"));
        window.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        window.SceneObject.AddComponent<Mask>().CornerRadius = 10;
        var name = rig.Build.Text(window.SceneObject, "name", "很长很长很长很长很长很长的名字", 30);
        // Unwrapped, 15 full-width characters at size 30 run to 450 units, well past the 200 of
        // the mask.
        name.Wrap = false;
        var after = rig.Build.Panel(canvas.SceneObject, "after", Color.Parse("#405060"));
        after.Rect().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(10, 10));
        var hidden = rig.Build.Panel(canvas.SceneObject, "hidden", Color.Parse("#708090"));
        hidden.SceneObject.SetActive(false);
        rig.Frame();

        var calls = rig.Drawing.Calls.Select(c => (c.Call, c.Rect, c.Clip, c.Detail)).ToList();
        var windowAt = calls.FindIndex(c => c.Detail == "#102030ff");
        // Rules out -1 (window not drawn) and 0 (nothing drawn before it).
        Assert.True(windowAt > 0);
        Assert.Equal(("PushClip", new RectF(100, 100, 200, 100)), (calls[windowAt + 1].Call, calls[windowAt + 1].Rect));
        // The clip is the mask's rect while the text's own rect stays wider: the text is cut, not
        // shrunk.
        Assert.Equal(("DrawText", new RectF(100, 100, 200, 100)), (calls[windowAt + 2].Call, calls[windowAt + 2].Clip));
        Assert.True(calls[windowAt + 2].Rect.Width > 200);
        Assert.Equal("PopClip", calls[windowAt + 3].Call);
        Assert.Equal("#405060ff", calls[windowAt + 4].Detail);
        Assert.DoesNotContain(calls, c => c.Detail == "#708090ff");
        Assert.Equal(0, rig.Drawing.OpenClips);
    }

    [Fact]
    public void TurnedObjectDrawsItselfAndItsChildrenThroughItsPerspective()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var card = rig.Build.Panel(canvas.SceneObject, "card", Color.Parse("#102030"));
        card.Rect().Place(Vector2.Zero, new Vector2(100, 200), new Vector2(300, 400));
        var face = rig.Build.Panel(card.SceneObject, "face", Color.Parse("#203040"));
        var after = rig.Build.Panel(canvas.SceneObject, "after", Color.Parse("#405060"));
        after.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        rig.Frame();
        Assert.DoesNotContain(rig.Drawing.Calls, c => c.Call == "PushTransform");

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        card.SceneObject.LocalRotation = turn;
        rig.Drawing.Calls.Clear();
        rig.Scene.RequestRedraw();
        rig.Frame();

        var calls = rig.Drawing.Calls;
        // Turned about its pivot, the top-left corner here.
        var expected = ProjectiveMatrix.Perspective(turn, new Vector2(100, 200), rig.Ui.Theme.Sizes.ViewDistance);
        Assert.Equal(card.Rect().PixelProjection(rig.Ui.Theme.Sizes.ViewDistance), expected);
        var push = calls.FindIndex(c => c.Call == "PushTransform");
        Assert.Equal(expected.ToString(), calls[push].Detail);
        Assert.Equal(["#102030ff", "#203040ff", ""], calls.Skip(push + 1).Take(3).Select(c => c.Detail));
        Assert.Equal("PopTransform", calls[push + 3].Call);
        Assert.Equal("#405060ff", calls[push + 4].Detail);
        Assert.Single(calls, c => c.Call == "PushTransform");
        // Hit-testing keeps to the unturned rect.
        Assert.Equal(new RectF(100, 200, 300, 400), card.Rect().PixelRect);
    }

    [Fact]
    public void FramesAreDrawnOnlyWhenSomethingChanged()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var label = rig.Build.Text(canvas.SceneObject, "count", "1");
        rig.Frame();
        var drawn = rig.Host.Loop.FramesDrawn;
        rig.Frame();
        rig.Frame();
        Assert.Equal(drawn, rig.Host.Loop.FramesDrawn);
        label.Text = "2";
        rig.Frame();
        Assert.Equal(drawn + 1, rig.Host.Loop.FramesDrawn);
        // Assigning the value it already has must not count as a change.
        label.Text = "2";
        rig.Frame();
        Assert.Equal(drawn + 1, rig.Host.Loop.FramesDrawn);
    }

    [Fact]
    public void FocusedFieldBlinksItsCaretWithRedrawsOnlyAtTheTurns()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var field = rig.Build.InputField(canvas.SceneObject, "f", "请输入");
        rig.Frame();
        rig.Click(field);
        Assert.Contains(rig.Drawing.Calls, c => c.Call == "FillRect" && c.Detail == rig.Ui.Theme.Colors.Caret.ToString());
        var drawn = rig.Host.Loop.FramesDrawn;
        // 0.53 s on, 0.53 s off: 44 frames of 25 ms (1.1 s) cross two turns
        for (var i = 0; i < 44; i++)
        {
            rig.Frame();
        }

        Assert.Equal(drawn + 2, rig.Host.Loop.FramesDrawn);

        // left alone, the caret stops blinking and stays on: the idle window asks for no more frames
        rig.App.Step(rig.Ui.Theme.Sizes.CaretBlinkTimeoutSeconds);
        rig.Frame();
        var (laidOut, settled) = (rig.Host.Loop.FramesLaidOut, rig.Host.Loop.FramesDrawn);
        for (var i = 0; i < 80; i++)
        {
            rig.Frame();
        }

        Assert.Equal((laidOut, settled), (rig.Host.Loop.FramesLaidOut, rig.Host.Loop.FramesDrawn));
        Assert.Contains(rig.Drawing.Calls, c => c.Call == "FillRect" && c.Detail == rig.Ui.Theme.Colors.Caret.ToString());

        // typing starts it blinking again
        rig.Type("1");
        for (var i = 0; i < 44; i++)
        {
            rig.Frame();
        }

        Assert.True(rig.Host.Loop.FramesDrawn >= settled + 3);
    }
}
