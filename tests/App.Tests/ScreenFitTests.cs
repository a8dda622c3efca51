using App.Screens;
using App.Shell;
using App.Tests.Support;
using Platform.Engine.Scenes;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Tests;

/// <summary>
/// Every screen at window sizes a desktop user may choose, from the minimum to a large monitor: no control lies
/// outside the window, no label outside the rect of the object it belongs to, and no text outside its label's box.
/// </summary>
public sealed class ScreenFitTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EveryScreenFitsTheWindowAndKeepsItsTextInItsBoxes(int width, int height)
    {
        using var rig = new AppRig(server.Port, configure: o => o.DemoNote = ServerRig.DemoNote, width: width, height: height).Ready();
        rig.App.Step();
        var problems = new List<string>();
        Check(rig.Screen(ScreenNames.Login)!, width, height, problems);
        Shot(rig, ScreenNames.Login, width, height);
        rig.SignIn("boss01");
        rig.Until(() => rig.Text(ScreenNames.Lobby, "page/content/data/online").Length > 0, "the operating figures");
        rig.App.Step();
        Check(rig.Screen(ScreenNames.Lobby)!, width, height, problems);
        Shot(rig, ScreenNames.Lobby, width, height);

        foreach (var name in ScreenNames.All.Where(n => n is not ScreenNames.Login and not ScreenNames.Lobby))
        {
            var screen = Creat.Window(name)!;
            if (name == ScreenNames.Confirm)
            {
                screen.GetComponent<confirm>()!.Set("确定要退出吗？这句问话长到要换行才能放得下。", screen, "Close");
            }

            rig.Run(0.3);
            Check(screen, width, height, problems);
            Shot(rig, name, width, height);
            screen.Destroy();
            rig.App.Step();
        }

        Creat.Hint("已导出到 /home/agent/Documents/AgentDesk/boss01-售卡记录-20260101-20260131.csv");
        rig.App.Step();
        rig.App.Step();
        var hint = rig.Scene.Find(StartupScene.CanvasName)!.Find("window")!.Children.Last(c => c.GetComponent<Hint>() is not null);
        Check(hint, width, height, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // With SCREEN_SHOTS set, each screen is also written there as NAME-WIDTHxHEIGHT.png for review by eye.
    private static void Shot(AppRig rig, string name, int width, int height)
    {
        if (Environment.GetEnvironmentVariable("SCREEN_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, $"{name}-{width}x{height}.png"), rig.App.Png());
        }
    }

    // What a scroll view, a mask or an input field shows through a window of its own may lie past that window:
    // scrolled content (reached by scrolling), a name that scrolls, the text of a field.
    private static void Check(SceneObject screen, int width, int height, List<string> problems)
    {
        foreach (var node in SceneTree.Walk(screen).Where(n => n.ActiveInHierarchy && !SceneTree.Under<Mask>(n) && !SceneTree.Under<InputField>(n)))
        {
            var box = node.Rect().PixelRect;
            if (node.GetComponent<Selectable>() is not null && !SceneTree.Under<ScrollView>(node) && !SceneTree.Inside(box, new Platform.Graphics.RectF(0, 0, width, height)))
            {
                problems.Add($"{width}x{height} {node.Path}: the control at {box} lies outside the window");
            }

            if (node.GetComponent<Label>() is not { Text.Length: > 0 } label)
            {
                continue;
            }

            if (node.Parent?.GetComponent<RectTransform>() is { } parent && !SceneTree.Inside(box, parent.PixelRect))
            {
                problems.Add($"{width}x{height} {node.Path}: the label at {box} lies outside its parent at {parent.PixelRect}");
            }

            if (label.TextLayout is { } text && (text.Size.Width > box.Width + 1 || text.Size.Height > box.Height + 1))
            {
                problems.Add($"{width}x{height} {node.Path}: \"{label.Text}\" needs {text.Size.Width} x {text.Size.Height} in a box of {box.Width} x {box.Height}");
            }
        }
    }
}
