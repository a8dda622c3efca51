using System.Numerics;
using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Visuals;
using UI.Tests.Fixtures;

namespace UI.Tests.Visuals;

public class LabelTests
{
    [Theory]
    // fixed metrics: "AB中" is 2 x 10 + 20 = 40 units wide and 20 high at font size 20, in a 200 x 60 rect
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.MiddleCenter, 80, 20)]
    [InlineData(TextAlignment.LowerRight, 160, 40)]
    [InlineData(TextAlignment.MiddleLeft, 0, 20)]
    public void VerticesAreScreenPixelsFromTheLabelsTopLeftAndScaleBackToUnits(TextAlignment alignment, float x, float y)
    {
        // 1080 x 1920: two pixels per reference unit, scale factor 0.5
        var rig = new UiRig(1080, 1920);
        var canvas = rig.Canvas();
        var label = rig.Build.Markup(canvas.SceneObject, "name", "AB<color=red>中</color>", 20, null, alignment);
        label.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60));
        rig.Frame();

        var v = label.Vertices;
        Assert.Equal(3 * 4, v.Count);
        Assert.Equal(40, label.PixelFontSize);
        var s = canvas.ScaleFactor;
        // top-left, top-right, bottom-right, bottom-left of each character's advance box
        Assert.Equal(new Vector2(x, y), v[0] * s);
        Assert.Equal(new Vector2(x + 10, y), v[1] * s);
        Assert.Equal(new Vector2(x + 10, y + 20), v[2] * s);
        Assert.Equal(new Vector2(x, y + 20), v[3] * s);
        Assert.Equal(new Vector2(x + 20, y), v[8] * s);
        Assert.Equal(new Vector2(x + 40, y + 20), v[10] * s);
        // what the emoji widget does with them: a child placed at vertex x scale factor covers the character
        var cover = rig.Build.Node(label.SceneObject, "cover").Rect();
        cover.Anchor(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        cover.SizeDelta = new Vector2(label.FontSize - 1, label.FontSize - 1);
        cover.LocalPosition = v[8] * s;
        rig.Frame();
        Assert.Equal(new Vector2(100 + x + 20, 100 + y), cover.WorldRect.Position);
        // the tag's red is the theme's shade, readable on its backgrounds
        Assert.Equal(rig.Ui.Theme.Colors.Red, label.TextLayout!.Runs.Single(r => r.Start == 2).Color);
    }

    [Fact]
    public void TextCutByTheRectHasNoVerticesForTheCharactersLeftOut()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var label = rig.Build.Text(canvas.SceneObject, "notice", "第一行\n第二行\n第三行", 20, null, TextAlignment.UpperLeft);
        label.VerticalOverflow = VerticalOverflow.Truncate;
        // Lines are 20 high, so 45 holds two of them and the third, from 40 to 60, is left out.
        label.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 45));
        rig.Frame();
        // 8 is two lines of three characters plus their two line breaks, which keep their quads.
        Assert.Equal(8 * 4, label.Vertices.Count);
        Assert.True(label.TextLayout!.IsTruncated);
    }

    [Fact]
    public void TextIsShownAsItStandsAndOnlyMarkupReadsTags()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var label = rig.Build.Text(canvas.SceneObject, "name", "<color=#00000000>隐身</color>", 20);
        rig.Frame();
        Assert.Equal("<color=#00000000>隐身</color>", label.TextLayout!.PlainText);

        label.Markup = "<color=green>5</color>";
        rig.Frame();
        Assert.Equal("5", label.TextLayout!.PlainText);
        Assert.Equal(rig.Ui.Theme.Colors.Green, label.TextLayout.Runs.Single().Color);     // the theme's shade of the tag's green

        // the next plain text on the same label is plain again
        label.Text = "<color=green>系统通知</color>";
        rig.Frame();
        Assert.Equal("<color=green>系统通知</color>", label.TextLayout!.PlainText);
    }

    [Fact]
    public void RichTextOffShowsTheTags()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var label = rig.Build.Text(canvas.SceneObject, "raw", "<color=red>1</color>", 20);
        label.RichText = false;
        rig.Frame();
        Assert.Equal("<color=red>1</color>", label.TextLayout!.PlainText);
    }
}
