using Platform.Engine.Scenes;
using Platform.Graphics;

namespace App.Tests.Support;

/// <summary>Walks over a screen's objects for the tests that check every control and label on it.</summary>
internal static class SceneTree
{
    /// <summary><paramref name="root"/> and everything below it, parents before their children.</summary>
    public static IEnumerable<SceneObject> Walk(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Children)
        {
            foreach (var node in Walk(child))
            {
                yield return node;
            }
        }
    }

    /// <summary>Whether an object above <paramref name="node"/> has a <typeparamref name="T"/> (one that <paramref name="which"/> holds for, when given).</summary>
    public static bool Under<T>(SceneObject node, Func<T, bool>? which = null) where T : class
    {
        for (var p = node.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<T>() is { } found && (which is null || which(found)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether <paramref name="inner"/> lies within <paramref name="outer"/>, give or take half a pixel.</summary>
    public static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
