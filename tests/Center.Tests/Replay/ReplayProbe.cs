using Center.Tests.Support;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center.Tests.Replay;

/// <summary>A replay screen of a game client: records the recordings it receives.</summary>
public sealed class ReplayProbe : RecordingProbe
{
    public void TBMJVideo(object? argument) => Note(nameof(TBMJVideo), argument);

    public void TBQFVideo(object? argument) => Note(nameof(TBQFVideo), argument);

    /// <summary>
    /// Signs in with the zone answering <paramref name="command"/> by <paramref name="answer"/>, puts a replay
    /// screen on the scene, lets <paramref name="ask"/> ask for a recording for it, and returns the one recording
    /// the screen receives, which must arrive as <paramref name="received"/>.
    /// </summary>
    public static async Task<(Rig Rig, T Video)> FetchAsync<T>(string command, Action<SFSObject> answer, Action<Home, SceneObject> ask, string received)
    {
        var rig = await Rig.StartAsync();
        rig.Zone.Answer(command, answer);
        await rig.SignInAsync();
        var screen = new SceneObject("replay");
        var probe = screen.AddComponent<ReplayProbe>();
        rig.Host.Scene.Add(screen);
        ask(rig.Home, screen);
        await rig.PumpUntil(() => probe.Received.Count > 0, "the recording");
        var (name, argument) = Assert.Single(probe.Received);
        Assert.Equal(received, name);
        return (rig, Assert.IsType<T>(argument));
    }
}
