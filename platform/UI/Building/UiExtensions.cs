using Platform.Engine.Scenes;
using Platform.UI.Layout;

namespace Platform.UI.Building;

/// <summary>Short ways to reach the rect of a UI object.</summary>
public static class UiExtensions
{
    /// <summary>The rect of the object that carries <paramref name="component"/>.</summary>
    /// <exception cref="InvalidOperationException">The object has no <see cref="RectTransform"/>.</exception>
    public static RectTransform Rect(this Component component) => component.SceneObject.Rect();

    /// <summary>The rect of <paramref name="sceneObject"/>.</summary>
    /// <exception cref="InvalidOperationException">The object has no <see cref="RectTransform"/>.</exception>
    public static RectTransform Rect(this SceneObject sceneObject) =>
        sceneObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"{nameof(UiExtensions)}.{nameof(Rect)}: \"{sceneObject.Path}\" has no {nameof(RectTransform)}.");
}
