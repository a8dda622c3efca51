using App.Shell;
using App.Tests.Support;
using Platform.Sfs.Data;

namespace App.Tests.Hostile;

/// <summary>A server that floods the app with pushes, or keeps it cycling through the information Server.</summary>
public sealed class HostileFloodTests : HostileTestBase
{
    [Fact]
    public async Task TwoHundredThousandBalancePushesAreShownOncePerFrameAndDrainedOverManyFrames()
    {
        const int Pushes = 200_000;
        using var rig = SignedIn();
        var peer = GamePeer;
        var flood = peer.FloodAsync("LeftCardsChange", Pushes, i =>
        {
            var p = new SFSObject(2);
            p.PutInt("card", 1);
            p.PutInt("leftCards", Server.Balance + i + 1);
            return p;
        });

        var frames = 0;
        var hints = new HashSet<Platform.Engine.Scenes.SceneObject>();
        rig.Until(() =>
        {
            frames++;
            if (Creat.self.HintWindow is { IsDestroyed: false } hint)
            {
                hints.Add(hint);
            }
            return rig.Home.ADMINLEFTCARDS == Server.Balance + Pushes;
        }, "the last push", 120);
        Assert.True(await flood);
        rig.App.Step();

        Assert.Equal($"<color=green>{Server.Balance + Pushes}</color>", rig.Text("lobby", "page/content/me/figures/left/value"));
        // A frame takes in at most about a thousand pushes, so the flood is spread over a couple of hundred frames;
        // a hint kept up while they come counts them (a new one only after a pause of its three seconds).
        Assert.InRange(frames, Pushes / 2000, int.MaxValue);
        Assert.InRange(hints.Count, 1, 5);
        var shown = SignInFlowTests.HintText(rig)!;
        Assert.StartsWith("房卡+", shown);
        Assert.InRange(int.Parse(shown["房卡+".Length..], System.Globalization.CultureInfo.InvariantCulture), 1, Pushes);
    }

    [Fact]
    public void AServerThatKeepsTheAppCyclingDoesNotGrowItsContacts()
    {
        var contacts = Enumerable.Range(0, 50).Select(i => "contact " + i).ToArray();
        Server.On("ApplyInfo", p =>
        {
            Server.PutInfo(p);
            p.PutUtfStringArray("contacts", contacts);
        });
        // Every game-zone sign-in is refused by dropping the connection, so the flow goes round again and again.
        Server.HoldSignIns(Server.GameZone);
        using var rig = Rig(o => o.FlowStepDeadline = TimeSpan.FromSeconds(1));
        rig.App.Step();
        rig.Until(() => Server.RequestsOf("ApplyInfo").Count >= 5, "five rounds of the flow", 30);

        Assert.Equal(contacts, rig.Home.CONTACTS);
    }
}
