/*
 * Exercises deferred destruction: Destroy on a live object or script only marks it, and the next
 * Host.Step carries it out after the frame's ticks and end-of-frame routines. Tests on live
 * objects build a Rig, call Destroy, step the host and then check flags, lookups or a journal of
 * lifecycle calls. Nested scripts show their object again or start a routine from inside
 * OnDisabled or OnDestroyed, and the tests expect such a script to stay retired. An object that
 * was never added to a scene is destroyed at once instead.
 */
using System.Collections;
using Platform.Engine.Routines;
using Platform.Engine.Scenes;

namespace Engine.Tests;

public sealed class DestructionTests
{
    [Fact]
    public void DestructionTakesEffectAtTheEndOfTheFrameForEveryHolder()
    {
        var rig = new Rig();
        var layer = rig.Root("layer");
        var screen = new SceneObject("screen");
        var row = new SceneObject("row");
        row.SetParent(screen);
        screen.SetParent(layer);
        SceneObject? heldElsewhere = screen;

        screen.Destroy();
        Assert.True(heldElsewhere.IsAlive());
        Assert.True(screen.IsDestroyPending);
        // Lookups still find the object while its destruction is pending, because it leaves the
        // tree at the end of the frame.
        Assert.Same(screen, layer.Find("screen"));

        rig.Host.Step(0.01);
        Assert.False(heldElsewhere.IsAlive());
        // Destroy was called on the screen alone; the row goes with it as its child.
        Assert.True(row.IsDestroyed);
        Assert.Null(layer.Find("screen"));
        Assert.Null(screen.Scene);
        // The call on a null reference must return false instead of throwing, so holders need no
        // null check of their own before asking.
        Assert.False(((SceneObject?)null).IsAlive());
    }

    [Fact]
    public void DestroyAskedInAnEndOfFrameRoutineHappensInThatFrame()
    {
        var rig = new Rig();
        var victim = rig.Root("victim");
        var host = rig.Root("host").AddComponent<RoutineHost>();
        host.Run(DestroyAtEnd(victim));
        // A single step has to be enough: the routine calls Destroy after its end-of-frame wait,
        // so pending destructions must be carried out after those routines resume.
        rig.Host.Step(0.01);
        Assert.True(victim.IsDestroyed);
    }

    [Fact]
    public void DestroyingAChildAtTheEndOfTheFrameTellsItsScriptsAndLeavesTheParent()
    {
        var rig = new Rig();
        var journal = new List<string>();
        var parent = rig.Root("parent");
        parent.AddComponent(new Recorder { Journal = journal, Tag = "parent" });
        var child = new SceneObject("child");
        child.AddComponent(new Recorder { Journal = journal, Tag = "child" });
        child.SetParent(parent);
        // Both scripts start and tick here, and 0.02 s uses up one whole fixed step. The later
        // 0.01 s is too short for another, so no FixedTick shows up in the expected journal.
        rig.Host.Step(0.02);
        journal.Clear();

        child.Destroy();
        rig.Host.Step(0.01);

        // The child still ticks in the frame of the Destroy call, and it is disabled before it is
        // told of its destruction. The parent gets its usual tick and nothing else.
        Assert.Equal(["parent.FrameTick", "child.FrameTick", "child.OnDisabled", "child.OnDestroyed"], journal);
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void ScriptThatShowsItsObjectAgainWhileBeingDestroyedStaysRetired()
    {
        var rig = new Rig();
        var panel = rig.Root("panel");
        var resetter = panel.AddComponent<Resetter>();
        rig.Host.Step(0.01);
        panel.Destroy();
        rig.Host.Step(0.01);
        // Read after the destroying frame, so that the three frames that follow must leave it
        // unchanged.
        var ticks = resetter.Ticks;
        rig.Host.Step(3, 0.01);

        Assert.True(panel.IsDestroyed);
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(0, rig.Scene.LiveScriptCount);
        Assert.Equal(ticks, resetter.Ticks);
    }

    [Fact]
    public void ScriptThatShowsItsObjectAgainWhenItIsRemovedStaysRetired()
    {
        var rig = new Rig();
        var journal = new List<string>();
        var root = rig.Root();
        var blinker = new Blinker { Journal = journal, Tag = "b" };
        root.AddComponent(blinker);
        rig.Host.Step(0.01);
        journal.Clear();

        blinker.Destroy();
        rig.Host.Step(3, 0.01);

        // Only the script was destroyed, so its object has to remain shown after the hide and show
        // in OnDisabled.
        Assert.True(root.ActiveInHierarchy);
        // It ticks in the frame of the call, then is told once and never ticks or wakes again.
        Assert.Equal(["b.OnDisabled", "b.OnDestroyed"], journal.SkipWhile(e => e != "b.OnDisabled"));
        Assert.Equal(0, rig.Scene.LiveScriptCount);
    }

    [Fact]
    public void RoutineStartedByADestroyedScriptEndsWithIt()
    {
        var rig = new Rig();
        var root = rig.Root("root");
        var saver = root.AddComponent<SaverOnDestroy>();
        rig.Host.Step(0.01);
        saver.Destroy();
        rig.Host.Step(0.01);
        rig.Host.Step(3, 0.01);

        Assert.True(saver.IsDestroyed);
        Assert.NotNull(saver.Started);
        Assert.False(saver.Started!.IsRunning);
        // The one step is the run up to the first yield; the three later frames must not resume
        // the loop.
        Assert.Equal(1, saver.Steps);
    }

    [Fact]
    public void TemplateIsDestroyedAtOnce()
    {
        var template = new SceneObject("template");
        var child = new SceneObject("child");
        child.SetParent(template);
        // The template is in no scene, so no frame is stepped before the checks.
        template.Destroy();
        Assert.True(template.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void ComponentDestroyRemovesItAtTheEndOfTheFrame()
    {
        var rig = new Rig();
        var journal = new List<string>();
        var root = rig.Root();
        var recorder = new Recorder { Journal = journal };
        root.AddComponent(recorder);
        rig.Host.Step(0.01);

        recorder.Destroy();
        Assert.Same(recorder, root.GetComponent<Recorder>());
        rig.Host.Step(0.01);

        Assert.Null(root.GetComponent<Recorder>());
        // Only the last two entries matter here; the wake, start and tick entries of both frames
        // come before them.
        Assert.Equal(["r.OnDisabled", "r.OnDestroyed"], journal[^2..]);
    }

    private static IEnumerator DestroyAtEnd(SceneObject victim)
    {
        yield return WaitForEndOfFrame.Instance;
        victim.Destroy();
    }

    /// <summary>Hides and shows its object again when it is disabled, as a screen that refreshes itself might.</summary>
    private sealed class Blinker : Recorder
    {
        /// <summary>
        /// Notes the call first, then changes the object's activity while the script is being
        /// retired. If that woke the script again, another OnEnabled would follow in the journal.
        /// </summary>
        protected override void OnDisabled()
        {
            base.OnDisabled();
            SceneObject.SetActive(false);
            SceneObject.SetActive(true);
        }
    }

    /// <summary>Puts its panel back to shown whenever it is hidden, as a reset would.</summary>
    private sealed class Resetter : Script
    {
        public int Ticks;

        protected override void FrameTick() => Ticks++;

        /// <summary>
        /// Runs in the middle of the panel's destruction, so the closing SetActive(true) works
        /// against it; the destruction has to win.
        /// </summary>
        protected override void OnDisabled()
        {
            SceneObject.SetActive(false);
            SceneObject.SetActive(true);
        }
    }

    /// <summary>Starts a routine from OnDestroyed, as a last save would.</summary>
    private sealed class SaverOnDestroy : Script
    {
        public Routine? Started;
        public int Steps;

        protected override void OnDestroyed() => Started = StartRoutine(Loop());

        /// <summary>
        /// The loop has no end of its own, so IsRunning can turn false only when the engine stops
        /// the routine along with its script.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }
}
