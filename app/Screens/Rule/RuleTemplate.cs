using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The template "rule": the four explanation texts of the operator under their headings, scrolling when long.</summary>
public static class RuleTemplate
{
    private static readonly string[] Headings = ["买卡说明", "卖卡说明", "提成说明", "返现说明"];

    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window) = kit.Page("rule");
        var script = root.AddComponent<rule>();
        var page = b.ScrollView(root, "page", 14, new Padding(ScreenKit.Margin, 16, ScreenKit.Margin, 24));
        page.Rect().Stretch(0, theme.Sizes.HeaderHeight, 0, 0);
        kit.TitleBar(root, window, "规则说明", root, nameof(rule.Close));
        var labels = new Label[Headings.Length];
        for (var i = 0; i < Headings.Length; i++)
        {
            var card = b.Card(page.Content!.SceneObject, "section" + i);
            card.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(ScreenKit.CardWidth, 120));
            var stack = card.SceneObject.AddComponent<VerticalLayoutGroup>();
            stack.Padding = new Padding(ScreenKit.Margin, 12, ScreenKit.Margin, 18);
            stack.Spacing = 6;
            card.SceneObject.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
            var heading = b.Text(card.SceneObject, "heading", Headings[i], theme.FontSizes.Body, theme.Colors.Accent);
            heading.Wrap = false;
            heading.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(ScreenKit.CardWidth - 2 * ScreenKit.Margin, 40));
            var text = b.Text(card.SceneObject, "text", "", theme.FontSizes.Small, theme.Colors.Text, TextAlignment.UpperLeft);
            text.Wrap = true;
            text.RichText = false;
            text.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(ScreenKit.CardWidth - 2 * ScreenKit.Margin, 30));
            text.SceneObject.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
            labels[i] = text;
        }
        script.rules = labels;
        return root;
    }
}
