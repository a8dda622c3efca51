using Platform.Engine.Scenes;

namespace Platform.Engine.Loop;

/// <summary>The layout phase of a frame, filled in by the UI layer: computes rects from the scene. Runs every frame.</summary>
public interface ILayoutStep
{
    void Layout(Scene scene);
}
