using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The look the app's screens share, on top of the toolkit's builder: a full-screen page with a title bar and its
/// close control, cards placed from the top or the bottom, figure tiles and captioned rows. Templates are built
/// detached (not in a scene) and copied by the factory.
/// </summary>
public sealed class ScreenKit(UiTheme theme)
{
    /// <summary>Width of the reference layout.</summary>
    public const float PageWidth = 540;

    /// <summary>Margin between the page's edge and its cards.</summary>
    public const float Margin = 20;

    /// <summary>Width of a card placed with <see cref="Margin"/> on both sides.</summary>
    public const float CardWidth = PageWidth - 2 * Margin;

    public UiBuilder B { get; } = new(theme);

    public UiTheme Theme => B.Theme;

    /// <summary>A detached full-screen page that stretches with the canvas, with the theme background and a window mark (Tab, Escape).</summary>
    public (SceneObject Root, UiWindow Window) Page(string name, bool background = true)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>().Stretch();
        if (background)
        {
            root.AddComponent<Image>().Color = Theme.Colors.Background;
        }

        return (root, root.AddComponent<UiWindow>());
    }

    /// <summary>
    /// The title bar across the top with <paramref name="title"/> and a close control at its right that sends
    /// <paramref name="closeMethod"/> to <paramref name="target"/>; Escape clicks it.
    /// </summary>
    public Button TitleBar(SceneObject root, UiWindow window, string title, SceneObject target, string closeMethod)
    {
        var bar = B.Header(root, title);
        var close = B.Button(bar.SceneObject, "close", "×", ButtonVariant.OnHeader);
        close.Rect().Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(80, 80));
        close.Caption!.FontSize = Theme.FontSizes.Title + 10;
        close.SetClickMessage(target, closeMethod);
        window.CloseButton = close;
        return close;
    }

    /// <summary>A card <paramref name="height"/> high whose top lies <paramref name="top"/> below the page's top.</summary>
    public Image CardAt(SceneObject parent, string name, float top, float height)
    {
        var card = B.Card(parent, name);
        card.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(CardWidth, height));
        return card;
    }

    /// <summary>A card <paramref name="height"/> high whose bottom lies <paramref name="bottom"/> above the page's bottom.</summary>
    public Image CardFromBottom(SceneObject parent, string name, float bottom, float height)
    {
        var card = B.Card(parent, name);
        card.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -bottom), new Vector2(CardWidth, height));
        return card;
    }

    /// <summary>A label at a fixed place inside its parent, measured from the parent's top-left.</summary>
    public Label TextAt(SceneObject parent, string name, string text, float x, float y, float width, float height,
        float? size = null, Color? color = null, TextAlignment alignment = TextAlignment.MiddleLeft)
    {
        var label = B.Text(parent, name, text, size, color, alignment);
        label.Rect().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return label;
    }

    /// <summary>Places <paramref name="component"/> at a fixed place inside its parent, measured from the parent's top-left.</summary>
    public static T At<T>(T component, float x, float y, float width, float height) where T : Component
    {
        component.Rect().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return component;
    }

    /// <summary>A thin line across a card at <paramref name="y"/>.</summary>
    public void Divider(SceneObject card, float y, float inset = Margin)
    {
        var rule = B.Panel(card, "rule", Theme.Colors.Divider);
        rule.Rect().Place(Vector2.Zero, new Vector2(inset, y), new Vector2(CardWidth - 2 * inset, 1));
    }

    /// <summary>A figure tile: a caption above a big value label; returns the value label.</summary>
    public Label Figure(SceneObject parent, string name, string caption, float x, float y, float width, float height, Color? valueColor = null)
    {
        var tile = B.Node(parent, name);
        At(tile.Rect(), x, y, width, height);
        var top = TextAt(tile, "caption", caption, 0, 0, width, height * 0.4f, Theme.FontSizes.Small, Theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
        top.Wrap = false;
        var value = TextAt(tile, "value", "0", 0, height * 0.4f, width, height * 0.6f, Theme.FontSizes.Figure, valueColor ?? Theme.Colors.Text, TextAlignment.MiddleCenter);
        value.Wrap = false;
        return value;
    }

    /// <summary>A button at a fixed place that sends <paramref name="method"/> (with <paramref name="argument"/>) to <paramref name="target"/>.</summary>
    public Button ButtonAt(SceneObject parent, string name, string caption, float x, float y, float width, float height,
        SceneObject target, string method, object? argument = null, ButtonVariant variant = ButtonVariant.Primary)
    {
        var button = B.Button(parent, name, caption, variant);
        At(button, x, y, width, height);
        button.SetClickMessage(target, method, argument);
        return button;
    }
}
