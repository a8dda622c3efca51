using App.Screens;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Shell;

/// <summary>The template "confirm": a dimmed backdrop that takes every press and a card with the question and its two answers; Escape answers no.</summary>
public static class ConfirmTemplate
{
    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var (root, window) = kit.Overlay(ScreenNames.Confirm, backdrop: false);
        root.AddComponent<Image>().Color = theme.Colors.Overlay;
        var script = root.AddComponent<confirm>();
        var card = kit.Card(root, "card", card =>
        {
            kit.Text(card, "title", "提示", theme.FontSizes.Header, theme.Colors.Text, TextAlignment.MiddleCenter);
            script.txt = kit.Text(card, "txt", "", theme.FontSizes.Body, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
            kit.Row(card, "answers", answers =>
            {
                var no = kit.Action(answers, "no", "取消", root, nameof(confirm.Back), false, ButtonVariant.Secondary).Fill(width: 1);
                var yes = kit.Action(answers, "yes", "确定", root, nameof(confirm.Back), true).Fill(width: 1);
                window.CloseButton = no;
                window.DefaultButton = yes;
                window.InitialFocus = yes;
            }, spacing: theme.Spacing.L);
        }, spacing: theme.Spacing.L, padding: new Platform.UI.Layout.Padding(theme.Spacing.Xl, theme.Spacing.L, theme.Spacing.Xl, theme.Spacing.L));
        card.GetComponent<Image>()!.CornerRadius = theme.Radii.Window;
        card.Bounded(maxWidth: theme.Sizes.ContentWidth - 2 * theme.Spacing.Xl);
        return root;
    }
}
