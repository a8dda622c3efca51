using System.Numerics;
using App.Shell;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The template "Notice": the whole notice above the lobby. Its children are the backdrop, the card with title and
/// close control, and the scrolling body whose first child is the notice's label (the lobby fills it by that place).
/// </summary>
public static class NoticeTemplate
{
    private static readonly Vector2 CardSize = new(480, 600);

    public static SceneObject Build(UiTheme theme)
    {
        var b = new UiBuilder(theme);
        var root = new SceneObject("Notice");
        root.AddComponent<RectTransform>().Stretch();
        var window = root.AddComponent<UiWindow>();
        var closer = root.AddComponent<close>();

        b.Panel(root, "backdrop", theme.Colors.Overlay);
        var card = b.Card(root, "card");
        card.CornerRadius = theme.Radii.Window;
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        var title = b.Text(card.SceneObject, "title", "公告", theme.FontSizes.Header, theme.Colors.Text, TextAlignment.MiddleCenter);
        title.Rect().StretchHorizontally(theme.Sizes.HeaderHeight, 0, false, 72, 72);
        var x = b.Button(card.SceneObject, "close", "×", ButtonVariant.Plain);
        x.Caption!.FontSize = theme.FontSizes.Title;
        x.Rect().Place(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(72, 72));
        x.SetClickMessage(root, nameof(close.Close));
        window.CloseButton = x;

        var body = b.Node(root, "body");
        body.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, theme.Sizes.HeaderHeight / 2 - 12), CardSize - new Vector2(56, theme.Sizes.HeaderHeight + 24));
        var view = body.AddComponent<ScrollView>();
        var text = b.Text(body, "text", "", theme.FontSizes.Body, theme.Colors.Text, TextAlignment.UpperLeft);
        text.Wrap = true;
        text.RichText = false;
        text.Rect().Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0));
        text.Rect().SizeDelta = Vector2.Zero;
        text.SceneObject.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        view.Content = text.Rect();
        _ = closer;
        return root;
    }
}
