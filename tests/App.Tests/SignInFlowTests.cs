using App.Shell;
using App.Tests.Support;
using Platform.Engine.Testing;
using Platform.UI.Building;

namespace App.Tests;

public sealed class SignInFlowTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void FirstStartLeavesTheFieldsEmptyAndTheNextStartFillsThemFromTheStore()
    {
        var services = new TestServices();
        using (var first = new AppRig(server.Port, services).Ready())
        {
            Assert.Equal("", first.Find("login", "page/content/form/account").GetComponent<Platform.UI.Controls.InputField>()!.Text);
            Assert.Equal("", first.Find("login", "page/content/form/password").GetComponent<Platform.UI.Controls.InputField>()!.Text);
            first.SignIn("agent02");
        }
        Assert.Equal("agent02", services.Preferences.GetString("zh"));
        Assert.False(services.Preferences.HasKey("mm"));
        Assert.Equal(ServerRig.Password, services.Credentials.Get("mm"));

        using var second = new AppRig(server.Port, services).Ready();
        Assert.Equal("agent02", Field(second, "page/content/form/account"));
        Assert.Equal(ServerRig.Password, Field(second, "page/content/form/password"));
        second.Click("login", "page/content/form/logbtn");
        second.Until(() => second.Screen("lobby") is not null, "the lobby");
    }

    [Fact]
    public void APasswordLeftInThePreferencesIsMovedIntoTheCredentialStore()
    {
        var services = new TestServices();
        services.Preferences.SetString("zh", "agent02");
        services.Preferences.SetString("mm", ServerRig.Password);
        using var rig = new AppRig(server.Port, services).Ready();
        Assert.Equal(ServerRig.Password, Field(rig, "page/content/form/password"));
        Assert.False(services.Preferences.HasKey("mm"));
        Assert.Equal(ServerRig.Password, services.Credentials.Get("mm"));
    }

    [Fact]
    public void TwoQuickPressesSendOneRequestAndARefusalMakesTheControlUsableAgain()
    {
        using var rig = new AppRig(server.Port).Ready();
        rig.TypeInto("login", "page/content/form/account", "agent02");
        rig.TypeInto("login", "page/content/form/password", "wrong-password");
        var button = rig.Find("login", "page/content/form/logbtn").GetComponent<Platform.UI.Controls.Button>()!;
        var at = button.SceneObject.Rect().WorldRect.Center;
        rig.App.Input(
            Platform.Engine.Input.InputRecord.PointerDown(at), Platform.Engine.Input.InputRecord.PointerUp(at),
            Platform.Engine.Input.InputRecord.PointerDown(at), Platform.Engine.Input.InputRecord.PointerUp(at));
        // Checked before the next frame: the refusal may arrive in it and rightly make the control usable again.
        Assert.False(button.Interactable);
        rig.App.Click(at);
        rig.Until(() => button.Interactable, "the refusal");
        Assert.Single(rig.Doubles.Log.Infos, line => line.Contains("已经发送 AdminLogin 请求", StringComparison.Ordinal));
        Assert.Equal("账号或密码错误", HintText(rig));
        Assert.Equal("请登录", rig.Home.NEXTACTION);
        Assert.Equal("wrong-password", Field(rig, "page/content/form/password"));
    }

    [Fact]
    public void EnterInThePasswordFieldSignsIn()
    {
        using var rig = new AppRig(server.Port).Ready();
        rig.TypeInto("login", "page/content/form/account", "agent03");
        rig.TypeInto("login", "page/content/form/password", ServerRig.Password);
        rig.App.Key(Platform.Graphics.KeyCodes.Return);
        rig.Until(() => rig.Screen("lobby") is not null, "the lobby");
        Assert.Null(rig.Screen("login"));
        Assert.Equal("已连接", rig.Home.NEXTACTION);
    }

    [Fact]
    public void TheStateTextFollowsTheFlowAndTheControlWaitsForReady()
    {
        using var rig = new AppRig(server.Port);
        rig.App.Step();
        var button = rig.Find("login", "page/content/form/logbtn").GetComponent<Platform.UI.Controls.Button>()!;
        Assert.False(button.Interactable);
        Assert.Equal("初始化", rig.Text("login", "page/content/state/status"));
        rig.Ready();
        rig.App.Step();
        Assert.Equal("请登录", rig.Text("login", "page/content/state/status"));
        Assert.True(button.Interactable);
    }

    private static string Field(AppRig rig, string path) => rig.Find("login", path).GetComponent<Platform.UI.Controls.InputField>()!.Text;

    /// <summary>
    /// Gives null when there is no hint window or it is already destroyed, so a test can tell a
    /// missing hint from one with the wrong text.
    /// </summary>
    internal static string? HintText(AppRig rig) =>
        Creat.self.HintWindow is { IsDestroyed: false } hint ? hint.GetComponent<Hint>()!.content!.Text : null;
}
