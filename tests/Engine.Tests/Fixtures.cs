using System.Collections;
using Platform.Engine.Loop;
using Platform.Engine.Routines;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;

namespace Engine.Tests;

/// <summary>A headless host on test services, with the log at hand.</summary>
internal sealed class Rig
{
    public Rig(FrameLoopOptions? options = null)
    {
        Doubles = new TestServices();
        Host = new HeadlessHost(Doubles.Services, options);
    }

    public TestServices Doubles { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public MemoryLog Log => Doubles.Log;

    public SceneObject Root(string name = "root")
    {
        var root = new SceneObject(name);
        Scene.Add(root);
        return root;
    }
}

/// <summary>Writes every lifecycle call, tagged with its name, to a shared journal.</summary>
/// <remarks>The journal is kept as a delegate so that copies made from a template write to the same one.</remarks>
internal class Recorder : Script
{
    private Action<string> write = _ => { };

    public List<string> Journal { set => write = value.Add; }
    public string Tag { get; set; } = "r";

    protected void Note(string what) => write($"{Tag}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnabled() => Note("OnEnabled");
    protected override void Start() => Note("Start");
    protected override void FrameTick() => Note("FrameTick");
    protected override void FixedTick() => Note("FixedTick");
    protected override void OnDisabled() => Note("OnDisabled");
    protected override void OnDestroyed() => Note("OnDestroyed");
    protected override void OnQuit() => Note("OnQuit");
}

/// <summary>Runs routines given by the test on a live object.</summary>
internal sealed class RoutineHost : Script
{
    public Routine Run(IEnumerator routine) => StartRoutine(routine);
}
