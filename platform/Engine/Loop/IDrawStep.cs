using Platform.Engine.Scenes;

namespace Platform.Engine.Loop;

/// <summary>
/// The draw phase of a frame, filled in by the UI layer: reads what layout computed and draws it. Called only in
/// frames in which something asked for a redraw (<see cref="Scene.RequestRedraw"/>) or an animation is running.
/// </summary>
public interface IDrawStep
{
    void Draw(Scene scene);
}
