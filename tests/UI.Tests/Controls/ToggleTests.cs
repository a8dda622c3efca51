/*
 * Tests the on/off state of toggles, in a radio group and alone, by clicking them through the
 * frame loop. The group test logs each ValueChanged as index:state, so it checks the order of
 * notifications as well as the final states. The other test flips a lone toggle, then disables it.
 */
using Platform.UI.Controls;
using UI.Tests.Fixtures;

namespace UI.Tests.Controls;

public class ToggleTests
{
    [Fact]
    public void GroupKeepsOneOnAndPressingTheOneOnKeepsIt()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            toggles[i] = rig.Build.Toggle(canvas.SceneObject, "t" + i, "选项" + i, ToggleStyle.Radio, group);
            toggles[i].Rect().AnchoredPosition = new System.Numerics.Vector2(120, 100 + 80 * i);
            // A for loop shares one variable among its lambdas, so without this copy they would
            // all log 3.
            var index = i;
            toggles[i].ValueChanged += on => changes.Add($"{index}:{on}");
        }
        toggles[0].IsOn = true;
        rig.Frame();

        rig.Click(toggles[2]);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        rig.Click(toggles[2]);
        Assert.True(toggles[2].IsOn);
        Assert.Same(toggles[2], group.ActiveToggle);

        group.AllowSwitchOff = true;
        rig.Click(toggles[2]);
        Assert.Null(group.ActiveToggle);
        // Toggle 0 reports off before toggle 2 reports on, and the click on the toggle that was
        // already on left no entry.
        Assert.Equal(["0:True", "0:False", "2:True", "2:False"], changes);
    }

    [Fact]
    public void StandaloneToggleFlipsAndAnUnusableOneDoesNot()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var toggle = rig.Build.Toggle(canvas.SceneObject, "remember", "记住密码");
        rig.Frame();
        rig.Click(toggle);
        Assert.True(toggle.IsOn);
        rig.Click(toggle);
        Assert.False(toggle.IsOn);
        toggle.Interactable = false;
        rig.Click(toggle);
        Assert.False(toggle.IsOn);
        // Interactable holds back clicks, not code that sets the state.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
    }
}
