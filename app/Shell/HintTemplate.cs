using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Theme;

namespace App.Shell;

/// <summary>
/// The hint template: a dark rounded bubble ("back") behind the message ("content") low in the middle of the
/// window, as wide as its text up to the content width and as tall as its lines, the text wrapping inside it;
/// presses pass through it.
/// </summary>
public static class HintTemplate
{
    public static SceneObject Build(UiTheme theme)
    {
        var b = new UiBuilder(theme);
        var root = new SceneObject("hint");
        var inset = new Padding(theme.Spacing.L, theme.Spacing.M, theme.Spacing.L, theme.Spacing.M);
        // Low in the middle: its bottom edge a tenth of the window's height above the window's bottom.
        root.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.9f), new Vector2(0.5f, 0.9f), new Vector2(0.5f, 1));
        var stack = root.AddComponent<VerticalLayoutGroup>();
        stack.Padding = inset;
        var fitter = root.AddComponent<ContentSizeFitter>();
        fitter.Horizontal = FitMode.PreferredSize;
        fitter.Vertical = FitMode.PreferredSize;
        root.Element().MaxWidth = theme.Sizes.ContentWidth - 2 * theme.Sizes.PageMargin;
        var script = root.AddComponent<Hint>();
        var back = b.Panel(root, "back", theme.Colors.HintBackground, theme.Radii.Window - 2).Free();
        back.RaycastTarget = false;
        var content = b.Text(root, "content", "", theme.FontSizes.Body, theme.Colors.HintText, TextAlignment.MiddleCenter).FitHeight();
        content.Wrap = true;
        content.RaycastTarget = false;
        script.content = content;
        return root;
    }
}
