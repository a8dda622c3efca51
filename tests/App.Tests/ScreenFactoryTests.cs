using App.Shell;
using App.Tests.Support;
using Platform.Engine.Scenes;

namespace App.Tests;

public sealed class ScreenFactoryTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    private static string? TextOf(SceneObject hint) => hint.GetComponent<Hint>()!.content!.Text;

    [Fact]
    public void TwoHintsASecondApartBothShowTheSecondTextAndEachKeepsItsFirstTimer()
    {
        using var rig = new AppRig(server.Port);
        rig.App.Step();
        var first = Creat.Hint("一")!;
        rig.Run(1);
        var second = Creat.Hint("二")!;
        rig.App.Step();
        Assert.Equal(("二", "二"), (TextOf(first), TextOf(second)));
        Assert.Same(second.Parent, first.Parent);
        Assert.Equal("window", second.Parent!.Name);
        // Run(2.05) makes 82 frames of 25 ms. The first hint is then a little over 3 s old and
        // gone, while the second, created 1 s later, is just past 2 s and must still live; one
        // more second ends it too. A timer restarted or shared by the second hint would break
        // these checks.
        rig.Run(2.05);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        rig.Run(1.0);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void APressAnywhereRemovesEveryHintThatAllowsItButNotAForceHint()
    {
        using var rig = new AppRig(server.Port);
        rig.App.Step();
        var force = Creat.FoceHint("强制")!;
        var timed = Creat.Hint("普通")!;
        rig.App.Step();
        Assert.Equal("force", force.Name);
        Assert.Equal("hint", force.Parent!.Name);
        // The later ordinary hint has put its text on the force hint as well, and after that the
        // press below removes both.
        Assert.Equal("普通", TextOf(force));
        rig.App.Click(new System.Numerics.Vector2(10, 500));
        rig.App.Step();
        Assert.True(timed.IsDestroyed, $"the timed hint stays after a press (frame {rig.Scene.Time.FrameCount}, hint window {Creat.self.HintWindow?.Name})");
        Assert.True(force.IsDestroyed, "the former force hint stays after a press");

        // With no ordinary hint after it, a force hint outlives a press and 10 s of frames, until
        // the next Hint call replaces it.
        var alone = Creat.FoceHint("留下")!;
        rig.App.Click(new System.Numerics.Vector2(10, 500));
        rig.Run(10);
        Assert.False(alone.IsDestroyed);
        var replaced = Creat.Hint("顶替", 1, false)!;
        rig.App.Step();
        Assert.True(alone.IsDestroyed);
        Assert.Equal("hint", replaced.Parent!.Name);
        rig.Run(1.1);
        Assert.True(replaced.IsDestroyed);
    }

    [Fact]
    public void OpeningAnOpenNameReplacesItAndOnlyTheNewerConfirmationAnswers()
    {
        using var rig = new AppRig(server.Port);
        rig.App.Step();
        var login = rig.Screen("login")!;
        var first = Creat.Window("confirm")!;
        first.GetComponent<confirm>()!.Set("一", login, "confirm");
        var second = Creat.Window("confirm")!;
        second.GetComponent<confirm>()!.Set("二", login, "confirm");
        rig.App.Step();
        Assert.True(first.IsDestroyed);
        Assert.Same(second, rig.Screen("confirm"));
        // Destroyed siblings are filtered out, so the count covers live windows of that name.
        Assert.Equal(1, second.Parent!.Children.Count(c => !c.IsDestroyed && c.Name == "confirm"));

        var lobbyA = Creat.Main("lobby");
        var lobbyB = Creat.Main("lobby");
        rig.App.Step();
        Assert.True(lobbyA!.IsDestroyed);
        Assert.Same(lobbyB, rig.Screen("lobby"));
    }

    [Fact]
    public void AnUnregisteredNameOrAMissingTemplateIsLoggedAndOpensNothing()
    {
        using var rig = new AppRig(server.Port);
        rig.App.Step();
        Assert.Null(Creat.Window("nosuchscreen"));
        Assert.Contains(rig.Doubles.Log.Errors, line => line.Contains("nosuchscreen", StringComparison.Ordinal) && line.Contains("没有登记", StringComparison.Ordinal));

        // A name registered with a null template is a separate case from an unknown name: the
        // logged error must contain the template path, prefab/ghost.
        Core.windows["ghost"] = null;
        Assert.Null(Creat.Window("ghost"));
        Assert.Contains(rig.Doubles.Log.Errors, line => line.Contains("prefab/ghost", StringComparison.Ordinal));
    }

    [Fact]
    public void AConfirmationWhoseScreenIsGoneOnlyLogsThePositiveAnswer()
    {
        using var rig = new AppRig(server.Port);
        rig.App.Step();
        var asker = new SceneObject("asker");
        rig.Scene.Add(asker);
        var question = Creat.Window("confirm")!;
        question.GetComponent<confirm>()!.Set("走了吗", asker, "Gone");
        asker.Destroy();
        rig.App.Step();
        rig.Click("confirm", "card/answers/yes");
        rig.App.Step();
        Assert.Null(rig.Screen("confirm"));
        Assert.Contains(rig.Doubles.Log.Errors, line => line.Contains("Gone", StringComparison.Ordinal));
    }
}
