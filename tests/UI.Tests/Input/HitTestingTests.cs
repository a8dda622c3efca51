/*
 * Checks which object takes a pointer press when objects overlap, and when a press turns into a
 * click. Tests build a scene through UiRig, run a frame so that the rects are laid out, then send
 * pointer input and read what the Clicked handlers recorded. Positions are in the 540 x 960
 * reference units, so (270, 480) is the middle, where a button that is not placed explicitly sits.
 * Click records are not cleared within a test: an assertion covers the clicks so far, and an
 * unchanged record means the last press was swallowed.
 */
using System.Numerics;
using Platform.Engine.Input;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;
using UI.Tests.Fixtures;

namespace UI.Tests.Input;

public class HitTestingTests
{
    /// <summary>
    /// Three buttons share the middle of the canvas: one directly on it and one in each window.
    /// Taking the windows away from front to back must uncover the next button.
    /// </summary>
    [Fact]
    public void OnlyTheFrontWindowGetsAPressWhereWindowsOverlap()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var log = new List<string>();
        var lobby = rig.Build.Button(canvas.SceneObject, "lobbyButton", "大厅");
        lobby.Clicked += () => log.Add("lobby");
        var back = rig.Build.Window(canvas.SceneObject, "notice", "公告", new Vector2(400, 500));
        var backOk = rig.Build.Button(back.SceneObject.Find("card")!, "ok", "知道了");
        backOk.Clicked += () => log.Add("back");
        var front = rig.Build.Window(canvas.SceneObject, "confirm", "确认", new Vector2(300, 300));
        var frontOk = rig.Build.Button(front.SceneObject.Find("card")!, "ok", "确定");
        // 120 units wide around x = 270 ends at 330, so the second click, at x = 370, misses this
        // button.
        frontOk.Rect().SizeDelta = new Vector2(120, 60);
        frontOk.Clicked += () => log.Add("front");
        rig.Frame();

        var centre = new Vector2(270, 480);
        Assert.Same(frontOk.SceneObject, rig.Ui.HitTest(rig.Scene, centre));
        rig.Click(centre);
        // beside the front window's button but inside the back window's: the front backdrop takes it
        rig.Click(centre + new Vector2(100, 0));
        Assert.Equal(["front"], log);

        // The click follows directly, with no explicit frame in between: an inactive window must
        // stop taking presses even though it still exists.
        front.SceneObject.SetActive(false);
        rig.Click(centre);
        Assert.Equal(["front", "back"], log);

        // A destroyed window, unlike the deactivated one above, is given a frame before the next
        // click.
        back.SceneObject.Destroy();
        rig.Frame();
        rig.Click(centre);
        Assert.Equal(["front", "back", "lobby"], log);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameButton()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var a = rig.Build.Button(canvas.SceneObject, "a", "A");
        // Offsets are from the canvas middle with y growing downwards: a is centred at y = 380 and
        // b at 580. At 76 units high they do not overlap.
        a.Rect().AnchoredPosition = new Vector2(0, -100);
        var b = rig.Build.Button(canvas.SceneObject, "b", "B");
        b.Rect().AnchoredPosition = new Vector2(0, 100);
        var clicks = new List<string>();
        a.Clicked += () => clicks.Add("a");
        b.Clicked += () => clicks.Add("b");
        rig.Frame();

        rig.Input(InputRecord.PointerDown(a.Rect().WorldRect.Center));
        Assert.True(a.IsPressed);
        Assert.Equal(SelectableState.Pressed, a.State);
        // The release lands on b, which never got the press, so neither button clicks, and a must
        // still drop its pressed state.
        rig.Input(InputRecord.PointerMove(b.Rect().WorldRect.Center), InputRecord.PointerUp(b.Rect().WorldRect.Center));
        Assert.Empty(clicks);
        Assert.False(a.IsPressed);

        // a secondary button does not press
        rig.Input(InputRecord.PointerDown(b.Rect().WorldRect.Center, 1), InputRecord.PointerUp(b.Rect().WorldRect.Center, 1));
        Assert.Empty(clicks);
        // An ordinary click on b does count, which shows that its handler works and that the
        // aborted press left nothing behind.
        rig.Click(b);
        Assert.Equal(["b"], clicks);
    }

    [Fact]
    public void UnusableButtonSwallowsThePressWithoutClicking()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var under = rig.Build.Button(canvas.SceneObject, "under", "下");
        // Built after its sibling at the same place, so it is in front.
        var over = rig.Build.Button(canvas.SceneObject, "over", "上");
        var clicks = new List<string>();
        under.Clicked += () => clicks.Add("under");
        over.Clicked += () => clicks.Add("over");
        // A disabled button remains a hit target: it takes the press and drops it, so nothing
        // falls through to the button below.
        over.Interactable = false;
        rig.Frame();

        rig.Click(new Vector2(270, 480));
        Assert.Empty(clicks);
        Assert.Equal(SelectableState.Disabled, over.State);
        over.Interactable = true;
        rig.Click(new Vector2(270, 480));
        Assert.Equal(["over"], clicks);
    }

    [Fact]
    public void MaskCutsPressesToItsRectAndPassThroughGraphicsPassThem()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var window = rig.Build.Node(canvas.SceneObject, "window");
        // Covers x 100 to 300 and y 100 to 200 of the canvas.
        window.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        var mask = window.AddComponent<Mask>();
        var wide = rig.Build.Button(window, "wide", "很宽的按钮");
        // Starts 50 units left of the window, so it covers x 50 to 450 and sticks out of the mask
        // on both sides.
        wide.Rect().Place(Vector2.Zero, new Vector2(-50, 0), new Vector2(400, 100));
        var clicks = 0;
        wide.Clicked += () => clicks++;
        var glass = rig.Build.Text(canvas.SceneObject, "caption", "说明");
        // Covers x 150 to 190 and y 120 to 160, in front of the button because its node comes
        // after the window.
        glass.Rect().Place(Vector2.Zero, new Vector2(150, 120), new Vector2(40, 40));
        rig.Frame();

        rig.Click(new Vector2(80, 150));   // on the button, outside the mask
        rig.Click(new Vector2(350, 150));  // the same on the other side
        Assert.Equal(0, clicks);
        rig.Click(new Vector2(170, 140));  // inside, under a label that lets presses through
        Assert.Equal(1, clicks);

        // Without the mask the same point at x = 80 reaches the part of the button that sticks
        // out.
        mask.Enabled = false;
        rig.Click(new Vector2(80, 150));
        Assert.Equal(2, clicks);

        // The label now takes the press at (170, 140) itself, so the count stays at 2.
        glass.RaycastTarget = true;
        rig.Click(new Vector2(170, 140));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void LaterCanvasesAreInFront()
    {
        var rig = new UiRig();
        var main = rig.Canvas();
        var button = rig.Build.Button(main.SceneObject, "under", "下");
        var clicks = 0;
        button.Clicked += () => clicks++;
        var top = rig.Build.Canvas(rig.Scene, "hints");
        // Full transparency does not let presses through; only RaycastTarget decides that, as the
        // last step shows.
        top.SceneObject.GetComponent<Image>()!.Color = Color.Transparent;
        rig.Frame();

        rig.Click(new Vector2(270, 480));
        Assert.Equal(0, clicks);
        Assert.Same(top.SceneObject, rig.Ui.HitTest(rig.Scene, new Vector2(270, 480)));

        top.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        rig.Click(new Vector2(270, 480));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressAnywhereIsVisibleToScriptsWhateverItHits()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var button = rig.Build.Button(canvas.SceneObject, "b", "按钮");
        rig.Frame();

        rig.Input(InputRecord.PointerDown(button.Rect().WorldRect.Center));
        Assert.True(rig.Scene.Pointer.WentDown);
        Assert.True(rig.Scene.Pointer.IsHeld);
        // The pointer leaves the button while held. WentDown is true only for the input that
        // brought the press, while IsHeld lasts until the release.
        rig.Input(InputRecord.PointerMove(new Vector2(10, 10)));
        Assert.Equal(new Vector2(10, 10), rig.Scene.Pointer.Position);
        Assert.False(rig.Scene.Pointer.WentDown);
        rig.Input(InputRecord.PointerUp(new Vector2(10, 10)));
        Assert.False(rig.Scene.Pointer.IsHeld);
    }
}
