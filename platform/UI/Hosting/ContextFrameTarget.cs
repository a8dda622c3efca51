using Platform.Graphics;

namespace Platform.UI.Hosting;

/// <summary>
/// A frame target over one drawing context that lives for the whole run (the desktop host's surface, a test's
/// bitmap), with optional work at the start and end of each frame.
/// </summary>
public sealed class ContextFrameTarget(IDrawContext context, Action? beginFrame = null, Action? endFrame = null) : IUiFrameTarget
{
    private readonly IDrawContext context = context ?? throw new ArgumentNullException(nameof(context));

    public IDrawContext? BeginFrame()
    {
        beginFrame?.Invoke();
        return context;
    }

    public void EndFrame() => endFrame?.Invoke();
}
