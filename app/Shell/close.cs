using Platform.Engine.Scenes;

namespace App.Shell;

/// <summary>Lets a window close itself from a control: destroys the object that carries the script.</summary>
public sealed class close : Script
{
    public void Close() => SceneObject.Destroy();
}
