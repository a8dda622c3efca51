using System.Collections;
using Platform.Engine.Loop;
using Platform.Engine.Routines;
using Platform.Engine.Scenes;

namespace Engine.Tests;

public sealed class RoutineTests
{
    [Fact]
    public void RoutineRunsAtOnceToItsFirstWaitThenOnceAFrame()
    {
        var rig = new Rig();
        var host = rig.Root().AddComponent<RoutineHost>();
        var frames = new List<long>();
        host.Run(Count(frames, rig.Scene, 3));
        // No Step has happened yet: Run itself carries the iterator to its first yield, in frame
        // 0.
        Assert.Equal([0L], frames);

        rig.Host.Step(3, 0.01);
        Assert.Equal([0L, 1, 2, 3], frames);
    }

    [Fact]
    public void TwoTimersOneSecondApartEndAtThreeAndFourSeconds()
    {
        // Two hints a second apart: the first vanishes on its own 3-second timer, the second 3 seconds after it was made.
        var rig = new Rig();
        var host = rig.Root().AddComponent<RoutineHost>();
        var ended = new List<double>();
        host.Run(Timer(3, ended, rig.Scene));
        // Four frames of 0.25 put the clock at 1.0, so the second timer is due at 1.0 + 3 = 4.0.
        // The 20 further frames reach 6.0, past both ends.
        rig.Host.Step(4, 0.25);
        host.Run(Timer(3, ended, rig.Scene));
        rig.Host.Step(20, 0.25);

        Assert.Equal([3.0, 4.0], ended);
    }

    [Fact]
    public void WaitUntilEndOfFrameResumesAfterLayoutInTheSameFrame()
    {
        var rig = new Rig();
        var layout = new CountingLayout();
        rig.Host.Loop.LayoutStep = layout;
        var host = rig.Root().AddComponent<RoutineHost>();
        var seen = new List<int>();
        host.Run(AtEndOfFrame(layout, seen));
        rig.Host.Step(0.01);
        rig.Scene.RequestRedraw();      // layout runs only in frames with something to lay out
        rig.Host.Step(0.01);

        Assert.Equal([1, 2], seen);
    }

    [Fact]
    public void WaitUntilAndNestedRoutinesResumeInOrder()
    {
        var rig = new Rig();
        var host = rig.Root().AddComponent<RoutineHost>();
        var journal = new List<string>();
        var open = false;
        var routine = host.Run(Outer(journal, () => open));
        // Five frames are more than the two that Inner waits, so Outer is now held by the
        // WaitUntil alone. The lambda captures the variable open, not its value, so setting it
        // later is seen.
        rig.Host.Step(5, 0.01);
        Assert.Equal(["outer begins", "inner begins", "inner ends"], journal);

        open = true;
        rig.Host.Step(0.01);
        Assert.Equal(["outer begins", "inner begins", "inner ends", "outer ends"], journal);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void RoutineCanWaitForAnotherRoutine()
    {
        var rig = new Rig();
        var host = rig.Root().AddComponent<RoutineHost>();
        var ended = new List<double>();
        var timer = host.Run(Timer(1, ended, rig.Scene));
        var follower = host.Run(After(timer, ended, rig.Scene));
        rig.Host.Step(6, 0.25);

        // The timer ends on frame 4 at 1.0. The follower wakes in that same frame, waits one more
        // for NextFrame and writes 1.25; waking a frame late would give 1.5.
        Assert.Equal([1.0, 1.25], ended);
        Assert.False(follower.IsRunning);
    }

    [Theory]
    [InlineData(true, 3)]       // destruction waits for the end of the frame: the routine still runs in frame 3
    [InlineData(false, 2)]      // deactivation ends it at once
    public void RoutineEndsWithItsObjectsDeactivationOrDestruction(bool destroy, long lastFrame)
    {
        var rig = new Rig();
        var parent = rig.Root("screen");
        var widget = new SceneObject("widget");
        // The host sits on a child while the test acts on the parent, so the end must reach the
        // routine through the hierarchy.
        widget.SetParent(parent);
        var host = widget.AddComponent<RoutineHost>();
        var frames = new List<long>();
        var routine = host.Run(Count(frames, rig.Scene, 100));
        rig.Host.Step(2, 0.01);

        if (destroy)
        {
            parent.Destroy();
        }
        else
        {
            parent.SetActive(false);
        }

        // Frames 0, 1 and 2 are recorded so far. A destroyed object still gets this frame, which
        // adds 3; a deactivated one has already lost its routine.
        rig.Host.Step(0.01);
        Assert.False(routine.IsRunning);
        if (!destroy)
        {
            // Showing the object again must not revive the ended routine, so the steps after this
            // may add nothing.
            parent.SetActive(true);
        }

        rig.Host.Step(3, 0.01);

        Assert.Equal(lastFrame, frames[^1]);
        // Frame 0 counts too, so a last frame of 3 means 4 entries: no frame is missing or
        // doubled.
        Assert.Equal(lastFrame + 1, frames.Count);
    }

    [Fact]
    public void ConditionThatHidesItsOwnObjectEndsTheRoutineWithoutBreakingTheFrame()
    {
        var rig = new Rig();
        var panel = rig.Root("panel");
        var host = panel.AddComponent<RoutineHost>();
        var cleaned = false;
        var routine = host.Run(WaitThenClean(new WaitUntil(() =>
        {
            panel.SetActive(false);     // the condition closes the panel it belongs to
            return true;
        }), () => cleaned = true));

        rig.Host.Step(0.01);
        rig.Host.Step(0.01);

        Assert.False(routine.IsRunning);
        // The flag is set in a finally block, so it shows that the iterator was finished or
        // disposed, not just dropped.
        Assert.True(cleaned);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void WaitingForeverWaitsWithoutOverflowing()
    {
        var rig = new Rig();
        var host = rig.Root().AddComponent<RoutineHost>();
        // TimeSpan.FromSeconds would throw for this value; the wait cuts it down to the largest
        // TimeSpan instead.
        Assert.Equal(TimeSpan.MaxValue, new WaitSeconds(double.MaxValue).Duration);
        var ended = new List<double>();
        var forever = host.Run(Wait(new WaitSeconds(TimeSpan.MaxValue), ended, rig.Scene));
        var huge = host.Run(Wait(new WaitSeconds(1e300), ended, rig.Scene));

        // Once the clock is past zero, a due time of now plus TimeSpan.MaxValue would not fit in a
        // TimeSpan.
        rig.Host.Step(3, 0.25);

        Assert.True(forever.IsRunning);
        Assert.True(huge.IsRunning);
        Assert.Empty(ended);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void StoppedRoutineRunsItsFinallyBlocks()
    {
        var rig = new Rig();
        var host = rig.Root().AddComponent<RoutineHost>();
        var cleaned = false;
        var routine = host.Run(WithCleanup(() => cleaned = true));
        // Run has already brought the iterator into its try block. This matters, because disposing
        // an iterator that never started runs no finally. No Step follows, so the cleanup happens
        // within StopRoutine.
        host.StopRoutine(routine);
        Assert.True(cleaned);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectIsRefused()
    {
        var rig = new Rig();
        var root = rig.Root();
        var host = root.AddComponent<RoutineHost>();
        root.SetActive(false);
        var error = Assert.Throws<InvalidOperationException>(() => host.Run(Count([], rig.Scene, 1)));
        Assert.Contains("StartRoutine", error.Message);
    }

    [Fact]
    public void WatchdogOnQuarterSecondFramesProbesOnTheTwentyFirstFrame()
    {
        // tick += dt; probe when tick > 5 (strictly): 5.0 does not fire, 5.25 does.
        var rig = new Rig();
        var dog = rig.Root().AddComponent<Watchdog>();
        rig.Host.Step(63, 0.25);
        Assert.Equal([21L, 42, 63], dog.ProbeFrames);
    }

    /// <summary>
    /// Writes the frame number before each wait and once after the last, so 3 waits give 4 entries.
    /// </summary>
    private static IEnumerator Count(List<long> frames, Scene scene, int times)
    {
        for (var i = 0; i < times; i++)
        {
            frames.Add(scene.Time.FrameCount);
            yield return null;
        }
        frames.Add(scene.Time.FrameCount);
    }

    private static IEnumerator Timer(double seconds, List<double> ended, Scene scene)
    {
        yield return new WaitSeconds(seconds);
        ended.Add(scene.Time.Seconds);
    }

    private static IEnumerator After(Routine other, List<double> ended, Scene scene)
    {
        yield return other;
        yield return NextFrame.Instance;
        ended.Add(scene.Time.Seconds);
    }

    /// <summary>
    /// Waits before it writes, so Run alone records nothing.
    /// </summary>
    private static IEnumerator AtEndOfFrame(CountingLayout layout, List<int> seen)
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            seen.Add(layout.Runs);
        }
    }

    private static IEnumerator Outer(List<string> journal, Func<bool> open)
    {
        journal.Add("outer begins");
        yield return Inner(journal);
        yield return new WaitUntil(open);
        journal.Add("outer ends");
    }

    private static IEnumerator Inner(List<string> journal)
    {
        journal.Add("inner begins");
        yield return null;
        yield return null;
        journal.Add("inner ends");
    }

    private static IEnumerator Wait(WaitSeconds wait, List<double> ended, Scene scene)
    {
        yield return wait;
        ended.Add(scene.Time.Seconds);
    }

    private static IEnumerator WaitThenClean(WaitCondition wait, Action cleanup)
    {
        try
        {
            yield return wait;
        }
        finally
        {
            cleanup();
        }
    }

    private static IEnumerator WithCleanup(Action cleanup)
    {
        try
        {
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            cleanup();
        }
    }

    private sealed class CountingLayout : ILayoutStep
    {
        public int Runs { get; private set; }
        public void Layout(Scene scene) => Runs++;
    }

    private sealed class Watchdog : Script
    {
        private float tick;
        public List<long> ProbeFrames { get; } = [];

        protected override void FrameTick()
        {
            tick += Time.DeltaTime;
            if (tick > 5)
            {
                ProbeFrames.Add(Time.FrameCount);
                // Starting again from 0 and not from the 0.25 left over keeps the gap at 21
                // frames; subtracting 5 would bring the second probe on frame 41.
                tick = 0;
            }
        }
    }
}
