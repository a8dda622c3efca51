using App.Tests.Support;
using Platform.Engine.Input;
using Platform.UI.Building;

namespace App.Tests;

/// <summary>The signed-in app with nothing happening: frames lay out and draw nothing until input or a timer comes.</summary>
public sealed class IdleTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void TheIdleLobbyDrawsNothingAndSleepsUntilItsNextDataRequest()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        rig.Until(() => rig.Text("lobby", "page/content/data/online").StartsWith("在线: ", StringComparison.Ordinal), "the operating figures");
        // The search field has the focus: its caret blinks until it has been left alone for the blink's time-out,
        // by when the second request of the figures has gone out; its answer is waited for.
        rig.Run(rig.App.Ui.Theme.Sizes.CaretBlinkTimeoutSeconds);
        rig.Until(() => rig.Doubles.Log.Infos.Count(line => line.Contains("收到服务端 GetRunData 信息", StringComparison.Ordinal)) >= 2, "the second figures");
        rig.Run(1);
        var loop = rig.App.Loop;
        var (laidOut, drawn) = (loop.FramesLaidOut, loop.FramesDrawn);
        var before = rig.App.Png();

        rig.Run(2);

        Assert.Equal((laidOut, drawn), (loop.FramesLaidOut, loop.FramesDrawn));
        Assert.Equal(before, rig.App.Png());        // skipped frames leave the picture as it was
        // Only the lobby's request of the operating figures every 10 seconds is due (the watchdog is off here).
        var due = (loop.NextFrameDue() - rig.App.Clock.Elapsed).TotalSeconds;
        Assert.InRange(due, 1, 10);

        // The pointer over a button: the frame lays out and draws the hover.
        var button = rig.Find("lobby", "page/content/me/figures/left").Rect().WorldRect.Center;
        rig.App.Input(InputRecord.PointerMove(button));
        Assert.Equal(laidOut + 1, loop.FramesLaidOut);
    }
}
