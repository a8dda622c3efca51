namespace Platform.Engine.Scenes;

/// <summary>Tests that treat none and destroyed alike, as every holder of a scene object should.</summary>
public static class SceneObjectExtensions
{
    /// <summary>True when <paramref name="sceneObject"/> is not null and not destroyed.</summary>
    public static bool IsAlive(this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;

    /// <summary>True when <paramref name="component"/> is not null and neither it nor its object is destroyed.</summary>
    public static bool IsAlive(this Component? component) =>
        component is not null && !component.IsDestroyed && component.SceneObjectOrNull?.IsDestroyed == false;
}
