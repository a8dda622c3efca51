using System.Numerics;
using App.Screens;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Shell;

/// <summary>The template "confirm": a dimmed backdrop that takes every press and a card with the question and its two answers; Escape answers no.</summary>
public static class ConfirmTemplate
{
    public static SceneObject Build(UiTheme theme)
    {
        var b = new UiBuilder(theme);
        var root = new SceneObject("confirm");
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = theme.Colors.Overlay;
        var window = root.AddComponent<UiWindow>();
        var script = root.AddComponent<confirm>();
        var card = b.Card(root, "card");
        card.CornerRadius = theme.Radii.Window;
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 280));
        var title = b.Text(card.SceneObject, "title", "提示", theme.FontSizes.Header, theme.Colors.Text, TextAlignment.MiddleCenter);
        ScreenKit.At(title, 0, 16, 440, 48);
        var txt = b.Text(card.SceneObject, "txt", "", theme.FontSizes.Body, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
        ScreenKit.At(txt, 28, 72, 384, 96);
        txt.Wrap = true;
        var no = b.Button(card.SceneObject, "no", "取消", ButtonVariant.Secondary);
        ScreenKit.At(no, 28, 184, 182, theme.Sizes.ButtonHeight);
        no.SetClickMessage(root, nameof(confirm.Back), false);
        var yes = b.Button(card.SceneObject, "yes", "确定", ButtonVariant.Primary);
        ScreenKit.At(yes, 230, 184, 182, theme.Sizes.ButtonHeight);
        yes.SetClickMessage(root, nameof(confirm.Back), true);
        window.CloseButton = no;
        window.DefaultButton = yes;
        window.InitialFocus = yes;
        script.txt = txt;
        return root;
    }
}
