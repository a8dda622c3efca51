using Platform.Engine.Loop;

namespace Platform.UI.Hosting;

/// <summary>Wires a <see cref="UiSystem"/> into a frame loop: its layout step, draw step and input sink.</summary>
public static class UiHost
{
    /// <summary>
    /// Makes <paramref name="ui"/> the layout step, draw step and input sink of <paramref name="loop"/>, drawing into
    /// <paramref name="target"/> when given. Call before the first frame, on the loop's thread.
    /// </summary>
    public static UiSystem Attach(FrameLoop loop, UiSystem ui, IUiFrameTarget? target = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(ui);
        loop.LayoutStep = ui;
        loop.DrawStep = ui;
        loop.InputSink = ui;
        if (target is not null)
        {
            ui.FrameTarget = target;
        }

        return ui;
    }

    /// <summary>
    /// Makes <paramref name="ui"/> the layout step and input sink of <paramref name="loop"/> only, for a host that
    /// runs the draw step itself (the desktop host: give it <paramref name="ui"/> as its draw step and a
    /// <see cref="ContextFrameTarget"/> over its surface).
    /// </summary>
    public static UiSystem AttachLayoutAndInput(FrameLoop loop, UiSystem ui)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(ui);
        loop.LayoutStep = ui;
        loop.InputSink = ui;
        return ui;
    }
}
