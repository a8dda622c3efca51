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
/// The template "Notice": the whole notice above the lobby. Its children are the backdrop, the card with the title
/// and the close control, and the scrolling body under it whose first child is the notice's label (the lobby fills
/// it by that place); the body takes the height the window leaves, up to the reference height of a card.
/// </summary>
public static class NoticeTemplate
{
    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window) = kit.Overlay(ScreenNames.Notice);
        root.GetComponent<VerticalLayoutGroup>()!.Spacing = 0;
        var closer = root.AddComponent<close>();
        var width = theme.Sizes.ContentWidth - 2 * theme.Spacing.L;

        var card = kit.Card(root, "card", card => kit.Heading(card, window, "公告", root, nameof(close.Close)),
            padding: new Padding(theme.Spacing.L, theme.Spacing.S, theme.Spacing.L, 0));
        card.Bounded(maxWidth: width);

        var body = b.Panel(root, "body", theme.Colors.Card).Bounded(maxWidth: width, maxHeight: theme.Sizes.ContentWidth).Fill(height: 1).SceneObject;
        var view = body.AddComponent<ScrollView>();
        var text = b.Text(body, "text", "", theme.FontSizes.Body, theme.Colors.Text, TextAlignment.UpperLeft);
        text.Wrap = true;
        text.RichText = false;
        text.Rect().Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(0, 0));
        text.Rect().SizeDelta = new System.Numerics.Vector2(-2 * theme.Spacing.L, 0);
        text.Rect().AnchoredPosition = new System.Numerics.Vector2(theme.Spacing.L, 0);
        text.FitHeight();
        view.Content = text.Rect();
        _ = closer;
        return root;
    }
}
