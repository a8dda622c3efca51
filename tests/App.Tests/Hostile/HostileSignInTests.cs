using App.Tests.Support;

namespace App.Tests.Hostile;

public sealed class HostileSignInTests : HostileTestBase
{
    [Fact]
    public void AWellBehavedPeerTakesTheAppToTheLobby()
    {
        using var rig = SignedIn();
        Assert.Equal(500, rig.Home.ADMINLEFTCARDS);
        Assert.Contains(Server.SignIns, s => s.Zone == "login");
        Assert.Contains(Server.SignIns, s => s.Zone == Server.GameZone);
    }
}
