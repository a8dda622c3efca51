using Center;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;

namespace App.Tests.Support;

/// <summary>
/// A second agent on a connection of its own (a hub in a scene of its own, beside the app under test): signs in
/// and sends requests whose answers it records, so a test can act on the server as another agent would.
/// </summary>
public sealed class OtherAgent : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Recorder recorder;

    private OtherAgent()
    {
        var services = new TestServices();
        host = new HeadlessHost(services.Services);
        var center = new SceneObject("Center");
        recorder = center.AddComponent<Recorder>();
        host.Scene.Add(center);
        Home = new Home(services.Services, host.Scene);
    }

    public Home Home { get; }

    public static OtherAgent SignIn(int port, string account, string password = ServerRig.Password)
    {
        var agent = new OtherAgent();
        agent.Home.Connect("127.0.0.1", port);
        agent.Pump(() => agent.Home.ISCONNECTED, "the connection");
        agent.Home.Login("900000001", "tambermajiang");
        agent.Pump(() => agent.Home.ISLOGED, "the zone sign-in");
        agent.Home.AdminLogin(account, password, agent.recorder.SceneObject, "Answer");
        agent.Pump(() => agent.recorder.Answers.Count > 0, "the agent sign-in");
        Assert.True(Assert.IsType<SuccessReason>(agent.recorder.Answers[0]).success);
        return agent;
    }

    /// <summary>Sends through <paramref name="send"/> (answer to "Answer") and returns the answer.</summary>
    public object? Ask(Action<Home, SceneObject, string> send)
    {
        var before = recorder.Answers.Count;
        send(Home, recorder.SceneObject, "Answer");
        Pump(() => recorder.Answers.Count > before, "the answer");
        return recorder.Answers[before];
    }

    private void Pump(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException("the other agent waited for " + what);
            }

            host.Step(0.02);
            Home.Listen();
            Thread.Sleep(2);
        }
    }

    public void Dispose() => Home.Dispose();

    private sealed class Recorder : Script
    {
        public List<object?> Answers { get; } = [];

        public void Answer(object? argument) => Answers.Add(argument);
    }
}
