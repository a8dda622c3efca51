using Platform.Engine.Scenes;

namespace Platform.Engine.Loop;

/// <summary>
/// The layout phase of a frame, filled in by the UI layer: computes rects from the scene. Runs in frames with
/// something to lay out (see <see cref="FrameLoop"/>).
/// </summary>
public interface ILayoutStep
{
    void Layout(Scene scene);

    /// <summary>True when state the scene's change marks do not cover asks for a layout (an input method's composition, say).</summary>
    bool HasPendingWork(Scene scene) => false;
}
