using App.Tests.Support;

namespace App.Tests;

public sealed class SignInFlowTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void TypedSignInReachesTheLobby()
    {
        using var rig = new AppRig(server.Port, configure: o => o.DemoNote = "账号 boss01（一级代理）、agent02 / agent04（二级）、agent03（三级）\n密码：abcd2345");
        rig.App.Step();
        rig.Shot("login-connecting");
        rig.Ready();
        rig.Shot("login-ready");
        rig.SignIn("boss01");
        rig.Run(0.5);
        rig.Shot("lobby-1");
        Assert.Equal("boss01", rig.Text("lobby", "page/content/me/account"));
    }
}
