using App.Shell;
using App.Tests.Support;

namespace App.Tests;

/// <summary>
/// The watchdog's three timers on steady frames of the manual clock. The app dials a closed port, so nothing is
/// connected; the test says when the app counts as signed in and when an echo comes back.
/// </summary>
public sealed class WatchdogTests : IDisposable
{
    private readonly AppRig rig = new(1, configure: o =>
    {
        o.Watchdog = true;
        foreach (var n in new[] { 1, 2, 3, 4, 5 })
        {
            o.Refused.Add($"back{n}.test");
        }
    });

    private readonly webtest dog;

    public WatchdogTests()
    {
        rig.App.Step();
        dog = rig.Scene.Find("Watchdog")!.GetComponent<webtest>()!;
        dog.tick = 0;
    }

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(2.9, false)]
    [InlineData(3.1, true)]
    public void AnEchoWithinThreeSecondsCausesNothingAndALaterOneIsTooLate(double after, bool timedOut)
    {
        Core.logged = true;
        dog.TickTak();
        var steps = (int)Math.Round(after / 0.1);
        for (var i = 0; i < steps; i++)
        {
            Core.logged = true;
            rig.App.Step(0.1);
        }
        dog.WebTest(string.Empty);
        Assert.Equal(-1, dog.flytime);
        var hints = rig.Scene.Find(StartupScene.CanvasName)!.Find("window")!.Children
            .Count(h => !h.IsDestroyed && h.GetComponent<Hint>()?.content?.Text == "网络繁忙");
        Assert.Equal(timedOut ? 1 : 0, hints);
    }

    [Fact]
    public void AProbeAfterALongSleepDoesNotTimeItselfOut()
    {
        // The idle loop sleeps until the probe is due: that frame is five seconds long, and the echo starts with it.
        // The flow stands still meanwhile (it would start over on the refused servers and sign out).
        rig.Scene.Find("Center")!.GetComponent<Core>()!.Enabled = false;
        Core.logged = true;
        rig.App.Step(5.1);
        Assert.Equal(0, dog.flytime);
        Assert.DoesNotContain(rig.Scene.Find(StartupScene.CanvasName)!.Find("window")!.Children,
            h => !h.IsDestroyed && h.GetComponent<Hint>()?.content?.Text == "网络繁忙");

        rig.App.Step(3.1);
        Assert.Equal(-1, dog.flytime);      // no echo came: three seconds later it is too late
    }

    [Fact]
    public void NoProbeGoesOutWhileNotSignedIn()
    {
        Core.logged = false;
        rig.App.Step(60, 0.25);
        Assert.Equal(-1, dog.flytime);
        Assert.DoesNotContain(rig.Doubles.Log.Infos, line => line.Contains("WebTest", StringComparison.Ordinal));
    }
}
