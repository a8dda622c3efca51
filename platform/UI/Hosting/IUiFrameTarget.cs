using Platform.Graphics;

namespace Platform.UI.Hosting;

/// <summary>
/// Where the draw step draws a frame: the renderer's bitmap behind a window or the headless host. Called on the
/// UI thread in the draw phase: <see cref="BeginFrame"/>, the drawing, then <see cref="EndFrame"/>.
/// </summary>
public interface IUiFrameTarget
{
    /// <summary>A context over the frame's pixels, sized to the window; null skips drawing this frame.</summary>
    IDrawContext? BeginFrame();

    /// <summary>The frame is complete: present it, keep it or encode it.</summary>
    void EndFrame();
}
