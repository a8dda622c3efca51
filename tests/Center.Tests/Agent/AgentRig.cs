using Center.Tests.Support;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center.Tests.Agent;

/// <summary>
/// A <see cref="Rig"/> (reference server with the scripted zone, a headless scene, a hub) whose listening object
/// also carries an <see cref="AgentProbe"/>, with a screen that asks through the full forms under "Result".
/// </summary>
public sealed class AgentRig : IAsyncDisposable
{
    private AgentRig(Rig rig)
    {
        Rig = rig;
        if (rig.Home.LISTENOBEJCT is { } center)
        {
            Listener = center.AddComponent<AgentProbe>();
            Listener.Hub = rig.Home;
        }
        var screen = new SceneObject("screen");
        Screen = screen.AddComponent<AgentProbe>();
        Screen.Hub = rig.Home;
        rig.Host.Scene.Add(screen);
    }

    public Rig Rig { get; }
    public Home Home => Rig.Home;
    public Server.Scripted.ScriptedZone Zone => Rig.Zone;

    /// <summary>The probe on the listening object "Center"; null for a rig made without one.</summary>
    public AgentProbe? Listener { get; }

    /// <summary>A screen that asks with the full forms and receives under "Result".</summary>
    public AgentProbe Screen { get; }

    public static async Task<AgentRig> StartAsync(bool withCenter = true, bool signIn = true)
    {
        var rig = new AgentRig(await Rig.StartAsync(withCenter));
        if (signIn)
        {
            await rig.Rig.SignInAsync();
        }

        return rig;
    }

    /// <summary>
    /// Scripts <paramref name="command"/> to answer with <paramref name="keys"/> (under <paramref name="answerAs"/>
    /// when given), sends it through <paramref name="send"/> from <see cref="Screen"/> as "Result", and returns
    /// what the screen received.
    /// </summary>
    public async Task<Delivery> AskAsync(string command, Action<SFSObject> keys, Action<Home, SceneObject, string> send, string? answerAs = null)
    {
        Zone.Answer(command, keys, answerAs);
        var before = Screen.Received.Count;
        send(Home, Screen.SceneObject, "Result");
        await Rig.PumpUntil(() => Screen.Received.Count > before, "the answer to " + command);
        return Screen.Received[before];
    }

    /// <summary>As <see cref="AskAsync"/>, returning the delivered argument as <typeparamref name="T"/>.</summary>
    public async Task<T> AskAsync<T>(string command, Action<SFSObject> keys, Action<Home, SceneObject, string> send, string? answerAs = null) =>
        Assert.IsType<T>((await AskAsync(command, keys, send, answerAs)).Argument);

    /// <summary>Pushes <paramref name="command"/> to the signed-in hub and waits until <paramref name="done"/> holds.</summary>
    public async Task PushAsync(string command, Action<SFSObject> keys, Func<bool> done)
    {
        var push = new SFSObject();
        keys(push);
        Assert.Equal(1, await Zone.PushAsync(command, push));
        await Rig.PumpUntil(done, "the push " + command);
    }

    /// <summary>Waits until every request sent so far has been answered and handled (a silent round trip after them).</summary>
    public Task SyncAsync() => Rig.SyncAsync(Rig.AddScreen("sync"));

    public ValueTask DisposeAsync() => Rig.DisposeAsync();
}
