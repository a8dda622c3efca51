using System.Numerics;
using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Theme;
using UI.Tests.Fixtures;

namespace UI.Tests.Theme;

public class ContrastTests
{
    [Theory]
    [InlineData("#000000", "#ffffff", 21.0)]
    [InlineData("#ffffff", "#ffffff", 1.0)]
    [InlineData("#777777", "#ffffff", 4.48)]
    [InlineData("#ffa500", "#ffffff", 1.97)]      // the plain named orange on white
    [InlineData("#00000099", "#ffffff", 5.74)]    // black at 60 %, laid over white first
    public void RatioFollowsTheRelativeLuminances(string foreground, string background, double expected) =>
        Assert.Equal(expected, Contrast.Ratio(Color.Parse(foreground), Color.Parse(background)), 2);

    // Every pair of the theme that carries text, at the size it is used with (buttons and figures are large).
    [Theory]
    [InlineData("text", "card", 20)]
    [InlineData("text", "background", 20)]
    [InlineData("textSecondary", "card", 20)]
    [InlineData("textSecondary", "background", 20)]
    [InlineData("placeholder", "fieldBackground", 20)]
    [InlineData("text", "selection", 20)]
    [InlineData("green", "card", 20)]
    [InlineData("green", "background", 20)]
    [InlineData("orange", "card", 20)]
    [InlineData("orange", "background", 20)]
    [InlineData("red", "card", 20)]
    [InlineData("red", "background", 20)]
    [InlineData("gold", "card", 20)]
    [InlineData("accent", "background", 20)]
    [InlineData("secondaryText", "secondary", 20)]
    [InlineData("disabledText", "disabled", 20)]
    [InlineData("headerText", "header", 20)]
    [InlineData("tooltipText", "tooltip", 20)]
    [InlineData("textOnAccent", "accent", 26)]
    [InlineData("textOnAccent", "accentHover", 26)]
    [InlineData("textOnAccent", "accentPressed", 26)]
    public void TheThemesTextColoursReadOnTheirBackgrounds(string text, string background, float size)
    {
        var colors = UiTheme.Default.Colors;
        Color Get(string name) => (Color)typeof(ThemeColors).GetProperty(name, System.Reflection.BindingFlags.IgnoreCase | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)!.GetValue(colors)!;
        var under = background == "selection" ? Contrast.Over(colors.Selection, colors.FieldBackground) : Get(background);
        var ratio = Contrast.Ratio(Get(text), under);
        Assert.True(ratio >= Contrast.Required(size), $"{text} on {background}: {ratio:0.00}");

    }

    [Fact]
    public void TheBackgroundBehindALabelIsTheFillsDrawnBeforeItAtItsMiddle()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var card = rig.Build.Panel(canvas.SceneObject, "card", Color.White);
        card.Rect().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(540, 400));
        // a half-transparent black veil drawn over the card, a sibling rather than a parent
        var veil = rig.Build.Panel(canvas.SceneObject, "veil", new Color(0, 0, 0, 128));
        veil.Rect().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(540, 200));
        var high = rig.Build.Text(canvas.SceneObject, "high", "上");
        high.Rect().Place(Vector2.Zero, new Vector2(0, 50), new Vector2(200, 40));
        var low = rig.Build.Text(canvas.SceneObject, "low", "下");
        low.Rect().Place(Vector2.Zero, new Vector2(0, 300), new Vector2(200, 40));
        var outside = rig.Build.Text(canvas.SceneObject, "outside", "外");
        outside.Rect().Place(Vector2.Zero, new Vector2(0, 600), new Vector2(200, 40));
        rig.Frame();
        Assert.Equal(new Color(127, 127, 127, 255), rig.Ui.BackgroundBehind(rig.Scene, high.SceneObject));
        Assert.Equal(Color.White, rig.Ui.BackgroundBehind(rig.Scene, low.SceneObject));
        Assert.Equal(rig.Ui.Theme.Colors.Background, rig.Ui.BackgroundBehind(rig.Scene, outside.SceneObject));
    }
}
