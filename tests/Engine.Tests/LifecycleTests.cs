/*
 * Fixes the order in which scripts receive their lifecycle calls. Awake and OnEnabled come as soon
 * as an enabled script is on an active object in the scene, while Start waits for the next step
 * and precedes the script's first tick; within a step, fixed ticks come before the frame tick.
 * Destruction, quitting and reloading the first scene are only requested by their calls and take
 * effect during a step. Most tests attach a Recorder to an object in a Rig and compare its
 * journal, so step lengths matter: 0.02 s is one fixed step, and 0.01 s alone is none.
 */
using Platform.Engine.Scenes;

namespace Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void ScriptGoesThroughEveryStepInOrder()
    {
        var rig = new Rig();
        var journal = new List<string>();
        var root = rig.Root();
        var recorder = new Recorder { Journal = journal };
        root.AddComponent(recorder);
        Assert.Equal(["r.Awake", "r.OnEnabled"], journal);

        rig.Host.Step(0.02);
        Assert.Equal(["r.Awake", "r.OnEnabled", "r.Start", "r.FixedTick", "r.FrameTick"], journal);

        journal.Clear();
        root.SetActive(false);
        // The object is hidden for this frame, so it adds neither tick to the journal; its 0.02 s
        // is still used up.
        rig.Host.Step(0.02);
        root.SetActive(true);
        root.Destroy();
        // The pending destruction has written nothing yet; the entries come from hiding and
        // showing.
        Assert.Equal(["r.OnDisabled", "r.OnEnabled"], journal);
        rig.Host.Step(0.01);
        // Being enabled again brings no second Start, and the script still gets one frame tick
        // before it is disabled and destroyed.
        Assert.Equal(["r.OnDisabled", "r.OnEnabled", "r.FrameTick", "r.OnDisabled", "r.OnDestroyed"], journal);
    }

    [Fact]
    public void StartWaitsSoTheMakerCanHandDataFirst()
    {
        var rig = new Rig();
        var layer = rig.Root("layer");
        var template = new SceneObject("screen");
        template.AddComponent<DataScreen>();

        var screen = SceneObject.Instantiate(template, layer);
        // The copy is already in the scene, but its Start has not run, so data set between
        // Instantiate and the next step is there in time.
        screen.GetComponent<DataScreen>()!.Data = "handed over";
        rig.Host.Step(0.02);

        Assert.Equal("handed over", screen.GetComponent<DataScreen>()!.SeenAtStart);
    }

    [Fact]
    public void ScriptsOfAnInactiveObjectWakeOnlyWhenItIsShown()
    {
        var rig = new Rig();
        var journal = new List<string>();
        var root = rig.Root();
        var hidden = new SceneObject("hidden");
        // Hidden before the script is added and before it joins the scene, so at no point is there
        // an active object to wake the script on.
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder { Journal = journal });
        hidden.SetParent(root);
        rig.Host.Step(0.04);
        Assert.Empty(journal);

        hidden.SetActive(true);
        rig.Host.Step(0.01);
        Assert.Equal(["r.Awake", "r.OnEnabled", "r.Start", "r.FrameTick"], journal);
    }

    [Fact]
    public void ScriptMadeDuringFixedTickStartsAndTicksInTheSameFrame()
    {
        // Server answers are handled in fixed ticks and open screens; those screens start before the frame ticks.
        var rig = new Rig();
        var journal = new List<string>();
        var root = rig.Root();
        root.AddComponent(new Spawner { Journal = journal });
        rig.Host.Step(0.02);
        // The single fixed tick of this frame is the one that makes the child, so the child has no
        // FixedTick entry, yet it starts in time for the frame tick.
        Assert.Equal(["child.Awake", "child.OnEnabled", "child.Start", "child.FrameTick"], journal);
    }

    [Fact]
    public void DisabledScriptDoesNotTickAndStartsWhenFirstEnabled()
    {
        var rig = new Rig();
        var journal = new List<string>();
        // Disabled before it is attached: Awake still comes because the object is active, but
        // OnEnabled and Start wait for Enabled.
        var recorder = new Recorder { Journal = journal, Enabled = false };
        rig.Root().AddComponent(recorder);
        rig.Host.Step(0.02);
        Assert.Equal(["r.Awake"], journal);

        recorder.Enabled = true;
        rig.Host.Step(0.01);
        Assert.Equal(["r.Awake", "r.OnEnabled", "r.Start", "r.FrameTick"], journal);
    }

    [Fact]
    public void ScriptToggledBeforeItsStartStartsOnceAndAStoppedOneGoesOnWithoutAnother()
    {
        var rig = new Rig();
        var journal = new List<string>();
        var recorder = new Recorder { Journal = journal };
        rig.Root().AddComponent(recorder);
        // Each toggle is reported at once, giving two pairs of OnDisabled and OnEnabled, but the
        // outstanding Start must still run only once.
        for (var i = 0; i < 2; i++)
        {
            recorder.Enabled = false;
            recorder.Enabled = true;
        }
        rig.Host.Step(0.01);
        Assert.Equal(["r.Awake", "r.OnEnabled", "r.OnDisabled", "r.OnEnabled", "r.OnDisabled", "r.OnEnabled", "r.Start", "r.FrameTick"], journal);

        journal.Clear();
        recorder.Enabled = false;
        rig.Host.Step(0.01);
        recorder.Enabled = true;
        rig.Host.Step(0.01);
        Assert.Equal(["r.OnDisabled", "r.OnEnabled", "r.FrameTick"], journal);
    }

    [Fact]
    public void ExceptionInATickIsLoggedAndTheOtherScriptsGoOn()
    {
        var rig = new Rig();
        var journal = new List<string>();
        var root = rig.Root("broken");
        root.AddComponent<Thrower>();
        root.AddComponent(new Recorder { Journal = journal });
        rig.Host.Step(0.01);
        rig.Host.Step(0.01);

        Assert.Equal(2, journal.Count(e => e == "r.FrameTick"));
        // Two entries for two frames show that the throwing script keeps being ticked. Each entry
        // names the script, the method and the quoted object.
        Assert.Equal(2, rig.Log.Errors.Count(e => e.Contains("Thrower.FrameTick") && e.Contains("\"broken\"")));
    }

    [Fact]
    public void QuitTellsEveryLiveScriptAndStopsTheLoop()
    {
        var rig = new Rig();
        var journal = new List<string>();
        rig.Root().AddComponent(new Recorder { Journal = journal });
        rig.Host.Step(0.01);
        rig.Scene.Application.Quit();
        // Quit is only a request; the scripts are told and the loop stops in the next step, after
        // which stepping throws.
        Assert.False(rig.Host.Loop.IsStopped);
        rig.Host.Step(0.01);

        Assert.True(rig.Host.Loop.IsStopped);
        Assert.Equal("r.OnQuit", journal[^1]);
        Assert.Throws<InvalidOperationException>(() => rig.Host.Step(0.01));
    }

    [Fact]
    public void LoadingTheFirstSceneAgainRebuildsItAtTheEndOfTheFrame()
    {
        var rig = new Rig();
        var builds = 0;
        var journal = new List<string>();
        // The loop keeps this builder and runs it again on a reload. The counter goes into the
        // tag, so core1 and core2 tell the two builds apart in the journal.
        rig.Host.Loop.LoadFirstScene(scene =>
        {
            builds++;
            var core = new SceneObject("core");
            core.AddComponent(new Recorder { Journal = journal, Tag = $"core{builds}" });
            scene.Add(core);
        });
        rig.Host.Step(0.01);
        var first = rig.Scene.Find("core")!;

        rig.Scene.Application.LoadFirstScene();
        // The old scene stays in place until the end of the frame that follows.
        Assert.Same(first, rig.Scene.Find("core"));
        rig.Host.Step(0.01);

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, rig.Scene.Find("core"));
        Assert.Contains("core1.OnDestroyed", journal);
        // The rebuilt script has woken but not started, since the rebuild comes after the frame's
        // ticks.
        Assert.Equal("core2.OnEnabled", journal[^1]);
    }

    private sealed class DataScreen : Script
    {
        public string? Data;
        public string? SeenAtStart;
        /// <summary>
        /// Copies what Data holds when Start runs, so the test can tell whether it was set in time.
        /// </summary>
        protected override void Start() => SeenAtStart = Data;
    }

    private sealed class Spawner : Script
    {
        public List<string> Journal = [];
        /// <summary>
        /// Limits the spawner to one child; otherwise each further fixed tick would add another.
        /// </summary>
        private bool done;

        protected override void FixedTick()
        {
            if (done)
            {
                return;
            }

            done = true;
            var child = new SceneObject("child");
            child.AddComponent(new Recorder { Journal = Journal, Tag = "child" });
            // Attached last, when its script is already in place; joining the live parent is what
            // wakes the child.
            child.SetParent(SceneObject);
        }
    }

    private sealed class Thrower : Script
    {
        protected override void FrameTick() => throw new InvalidOperationException("boom");
    }
}
