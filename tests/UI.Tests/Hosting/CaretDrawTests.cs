using System.Numerics;
using Platform.Engine.Input;
using Platform.UI.Building;
using Platform.UI.Controls;
using UI.Tests.Fixtures;

namespace UI.Tests.Hosting;

/// <summary>The caret's turns draw the focused field alone; the frame must read as a whole draw of the same moment.</summary>
public sealed class CaretDrawTests
{
    [Fact]
    public void ACaretTurnDrawnAloneLeavesTheFrameAsAWholeDrawWould()
    {
        using var ui = new SkiaUi();
        var canvas = ui.Build.Canvas(ui.Scene);
        ui.Build.Text(canvas.SceneObject, "title", "代理后台", 40).Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(400, 80));
        var field = ui.Build.InputField(canvas.SceneObject, "field", "请输入");
        field.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(400, 60));
        field.Text = "boss01";
        ui.Frame();
        ui.App.Click(field);
        ui.Frame();
        byte[]? before = null;
        for (var turn = 0; turn < 2; turn++)
        {
            var laidOut = ui.App.Loop.FramesLaidOut;
            ui.App.Step((ui.App.Loop.NextFrameDue() - ui.App.Clock.Elapsed).TotalSeconds + 0.001);
            Assert.Equal(laidOut, ui.App.Loop.FramesLaidOut);
            var alone = ui.Surface.Pixels.ToArray();
            if (before is not null)
            {
                Assert.NotEqual(before, alone);     // the caret did turn
            }

            ui.Scene.RequestRedraw();
            ui.App.Step(0);
            Assert.Equal(ui.Surface.Pixels.ToArray(), alone);
            before = alone;
        }
    }
}
