using Platform.Engine.Scenes;

namespace Platform.UI.Layout;

internal static class ComponentExtensions
{
    /// <summary>The carrying object of a live component, or null for none, a detached component or a destroyed one.</summary>
    public static SceneObject? Owner(this Component? component) => component.IsAlive() ? component!.SceneObject : null;
}
