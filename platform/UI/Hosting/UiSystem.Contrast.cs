using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace Platform.UI.Hosting;

public sealed partial class UiSystem
{
    /// <summary>
    /// The colour drawn behind the middle of <paramref name="target"/>'s rect, as of the last layout: the letterbox,
    /// then every plain fill (images without a picture, buttons, input fields) drawn before the target whose rect holds
    /// that point, laid over each other by their alpha. Reads the UI tree, not pixels; for checks of contrast.
    /// </summary>
    public Color BackgroundBehind(Scene scene, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(target);
        var point = target.GetComponent<RectTransform>()?.WorldRect.Center
            ?? throw new InvalidOperationException($"{nameof(UiSystem)}.{nameof(BackgroundBehind)}: {target.Name} has no rect.");
        var color = Theme.Colors.Letterbox;
        foreach (var (root, _, _) in Canvases(scene))
        {
            if (Paint(root, target, point, ref color))
            {
                break;
            }
        }
        return color;
    }

    private bool Paint(SceneObject node, SceneObject target, System.Numerics.Vector2 point, ref Color color)
    {
        if (ReferenceEquals(node, target))
        {
            return true;
        }

        if (!node.ActiveInHierarchy || node.GetComponent<RectTransform>() is not { LayoutFrame: >= 0 } rect)
        {
            return false;
        }

        if (rect.WorldRect.Contains(point))
        {
            foreach (var component in node.Components)
            {
                if (component is IUiFill fill && !component.IsDestroyed)
                {
                    color = Contrast.Over(fill.FillColor(Theme, rect.WorldRect, point), color);
                }
            }
        }
        foreach (var child in node.Children)
        {
            if (Paint(child, target, point, ref color))
            {
                return true;
            }
        }
        return false;
    }
}
