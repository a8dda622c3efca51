using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Hosting;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace Platform.UI.Gallery;

/// <summary>
/// The gallery's card table: a felt table with a room card on it, for reviewing objects drawn with a rotation. The
/// card is the object to turn: whoever builds the page puts the behaviour that sets its rotation on
/// <see cref="CardTableHandles.Card"/>. A "返回" button sits in the header for the runner to wire.
/// </summary>
public static class CardTable
{
    private const float CardWidth = 320;
    private const float CardHeight = 440;
    private static readonly Color Felt = Color.Parse("#1d6b45");
    private static readonly Color FeltEdge = Color.Parse("#7a4a22");

    /// <summary>Builds the card table as a new canvas of <paramref name="scene"/>, named "cardtable". Main thread.</summary>
    public static CardTableHandles Build(Scene scene, UiSystem ui)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(ui);
        var b = new UiBuilder(ui.Theme);
        var theme = b.Theme;
        var canvas = b.Canvas(scene, "cardtable");
        var root = canvas.SceneObject;
        var header = b.Header(root, "卡桌 · Card Table");
        var back = b.Button(header.SceneObject, "back", "返回", ButtonVariant.Plain);
        back.Rect().Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(96, theme.Sizes.HeaderHeight - 16));
        back.Caption!.Color = theme.Colors.HeaderText;

        var rim = b.Panel(root, "table", FeltEdge, 48);
        rim.Rect().Stretch(20, theme.Sizes.HeaderHeight + 40, 20, 150);
        var felt = b.Panel(rim.SceneObject, "felt", Felt, 40);
        felt.Rect().Stretch(12, 12, 12, 12);
        felt.BorderColor = Color.Parse("#ffffff30");
        felt.BorderWidth = 2;

        var card = b.Card(felt.SceneObject, "card");
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        CardFace(b, card.SceneObject);

        var caption = b.Text(root, "caption", "按住任意处拖动：上下拖动倾斜，左右拖动转动，各在 ±10° 内。",
            theme.FontSizes.Small, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
        caption.Rect().StretchHorizontally(110, 24, atBottom: true, left: 32, right: 32);
        return new CardTableHandles(canvas, card.SceneObject, back);
    }

    private static void CardFace(UiBuilder b, SceneObject card)
    {
        var theme = b.Theme;
        var band = b.Panel(card, "band", theme.Colors.Accent, theme.Radii.Card);
        band.Rect().StretchHorizontally(96);
        var title = b.Text(band.SceneObject, "title", "房卡", theme.FontSizes.Title, theme.Colors.TextOnAccent, TextAlignment.MiddleCenter);
        title.Rect().Stretch();
        var figure = b.Markup(card, "figure", "<color=#c9952b>×8</color>", 96, theme.Colors.Text, TextAlignment.MiddleCenter);
        figure.Rect().StretchHorizontally(140, 120);
        var unit = b.Text(card, "unit", "张 · 可开 8 局", theme.FontSizes.Body, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
        unit.Rect().StretchHorizontally(40, 264);
        var rule = b.Panel(card, "rule", theme.Colors.Divider);
        rule.Rect().StretchHorizontally(1, 330, left: 28, right: 28);
        var room = b.Text(card, "room", "房号 302118", theme.FontSizes.Body, theme.Colors.Text, TextAlignment.MiddleLeft);
        room.Rect().StretchHorizontally(60, 40, atBottom: true, left: 28, right: 28);
        var seats = b.Markup(card, "seats", "<color=green>4 人</color>", theme.FontSizes.Body, theme.Colors.Text, TextAlignment.MiddleRight);
        seats.Rect().StretchHorizontally(60, 40, atBottom: true, left: 28, right: 28);
    }
}
