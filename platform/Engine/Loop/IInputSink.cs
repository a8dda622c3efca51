using Platform.Engine.Input;
using Platform.Engine.Scenes;

namespace Platform.Engine.Loop;

/// <summary>
/// Receives each input record in the input phase, after the primary pointer state has been updated; the UI layer
/// hit-tests and routes focus here.
/// </summary>
public interface IInputSink
{
    void Handle(Scene scene, in InputRecord record);
}
