using App.Tests.Support;

namespace App.Tests;

public sealed class DesktopNoticeTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABalanceChangeReachesTheDesktopOnlyWhileTheWindowIsNotInFront(bool inFront)
    {
        using var rig = new AppRig(server.Port, configure: o => o.WindowInFront = inFront).Ready().SignIn("agent02");
        using var boss = OtherAgent.SignIn(server.Port, "boss01");
        boss.Ask((home, back, function) => home.SendCardToAdmin("agent02", 10, 0, back, function));

        // The hint shows either way; the desktop hears of it only when the user is elsewhere.
        rig.Until(() => SignInFlowTests.HintText(rig) == "房卡+10", "the balance push");
        Assert.Equal(inFront ? [] : [("房卡+10", "agent02")], rig.Doubles.Notifier.Shown);
    }
}
