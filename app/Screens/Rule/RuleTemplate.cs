using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The template "rule": the four explanation texts of the operator under their headings, scrolling when long, in two columns in a wide window.</summary>
public static class RuleTemplate
{
    private static readonly string[] Headings = ["买卡说明", "卖卡说明", "提成说明", "返现说明"];

    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var (root, window, content) = kit.ScrollPage(ScreenNames.Rule, columns: 2);
        var script = root.AddComponent<rule>();
        kit.TitleBar(root, window, "规则说明", root, nameof(rule.Close));
        var labels = new Label[Headings.Length];
        for (var i = 0; i < Headings.Length; i++)
        {
            var index = i;
            kit.Card(content, "section" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), card =>
            {
                kit.Text(card, "heading", Headings[index], theme.FontSizes.Body, theme.Colors.Accent);
                labels[index] = kit.Text(card, "text", "", theme.FontSizes.Small, theme.Colors.Text, TextAlignment.UpperLeft);
                labels[index].RichText = false;
            });
        }
        script.rules = labels;
        return root;
    }
}
