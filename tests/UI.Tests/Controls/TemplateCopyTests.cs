using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;
using UI.Tests.Fixtures;

namespace UI.Tests.Controls;

public class TemplateCopyTests
{
    [Fact]
    public void CopiesOfAWindowTemplateAreWiredToThemselves()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        // a window template: built under a detached holder, never in the scene
        var holder = new SceneObject("prefabs");
        holder.AddComponent<RectTransform>().Stretch();
        var template = rig.Build.Window(holder, "notice", "公告", new Vector2(400, 400));
        var field = rig.Build.InputField(template.SceneObject.Find("card")!, "amount", "数量", InputContentType.IntegerNumber);
        field.CharacterLimit = 6;
        var first = SceneObject.Instantiate(template.SceneObject, canvas.SceneObject);
        var second = SceneObject.Instantiate(template.SceneObject, canvas.SceneObject);
        rig.Frame();

        var secondField = second.GetComponentInChildren<InputField>()!;
        Assert.NotSame(field, secondField);
        Assert.Same(second.Find("card/amount/text")!.GetComponent<Label>(), secondField.TextLabel);
        Assert.Equal((InputContentType.IntegerNumber, 6), (secondField.ContentType, secondField.CharacterLimit));
        Assert.NotNull(secondField.TextLabel!.TextLayout);

        // the front copy opened with the focus in its field
        Assert.Same(secondField, rig.Ui.FocusedField);
        rig.Type("12a345678");
        Assert.Equal("123456", secondField.Text);
        Assert.Equal("", first.GetComponentInChildren<InputField>()!.Text);

        // Escape closes the front copy only; the template stays as it was
        rig.Key(KeyCodes.Escape);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        rig.Key(KeyCodes.Escape);
        Assert.True(first.IsDestroyed);
        Assert.False(template.SceneObject.IsDestroyed);
        Assert.Null(template.SceneObject.Scene);
    }

    [Fact]
    public void CopiedButtonSendsItsMessageToTheCopiedTarget()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var template = rig.Build.Panel(new SceneObject("holder"), "row", Color.White).SceneObject;
        template.Parent!.AddComponent<RectTransform>();
        var counter = template.AddComponent<ClickCounter>();
        var button = rig.Build.Button(template, "use", "使用");
        // The message names the template as its target, so the copied button works only if that
        // reference is moved to the copy's own object. A click then adds 5 to the copy's counter;
        // a reference left behind would add it to the template's.
        button.SetClickMessage(template, nameof(ClickCounter.Use), 5);
        var copy = SceneObject.Instantiate(template, canvas.SceneObject);
        rig.Frame();

        rig.Click(copy.Find("use")!.GetComponent<Button>()!);
        Assert.Equal(5, copy.GetComponent<ClickCounter>()!.Total);
        Assert.Equal(0, counter.Total);
    }

    private sealed class ClickCounter : Script
    {
        public int Total { get; private set; }

        public void Use(int amount) => Total += amount;
    }
}
