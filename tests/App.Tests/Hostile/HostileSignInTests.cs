using App.Tests.Support;

namespace App.Tests.Hostile;

public sealed class HostileSignInTests : IAsyncLifetime
{
    private HostileServer server = null!;

    public Task InitializeAsync()
    {
        server = HostileServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void AWellBehavedPeerTakesTheAppToTheLobby()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        Assert.Equal(500, rig.Home.ADMINLEFTCARDS);
        Assert.Contains(server.SignIns, s => s.Zone == "login");
        Assert.Contains(server.SignIns, s => s.Zone == server.GameZone);
    }
}
