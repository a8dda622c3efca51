using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Theme;

namespace App.Shell;

/// <summary>The hint template: a dark rounded pill ("back") with the message ("content") low in the middle of the screen; presses pass through it.</summary>
public static class HintTemplate
{
    public static SceneObject Build(UiTheme theme)
    {
        var b = new UiBuilder(theme);
        var root = new SceneObject("hint");
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(460, 88));
        var script = root.AddComponent<Hint>();
        var back = b.Panel(root, "back", new Color(0x1B, 0x22, 0x30, 0xE6), 18);
        back.RaycastTarget = false;
        var content = b.Text(root, "content", "", theme.FontSizes.Body, Color.White, TextAlignment.MiddleCenter);
        content.Rect().Stretch(20, 6, 20, 6);
        content.Wrap = true;
        content.RaycastTarget = false;
        script.content = content;
        return root;
    }
}
