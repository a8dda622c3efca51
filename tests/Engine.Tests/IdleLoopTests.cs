using System.Collections;
using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Routines;
using Platform.Engine.Scenes;
using Platform.Engine.Tweens;

namespace Engine.Tests;

/// <summary>
/// The loop with nothing to do: frames lay out and draw nothing, and <see cref="FrameLoop.NextFrameDue"/> says
/// when a host that sleeps must run the next one; each kind of work brings frames back.
/// </summary>
public sealed class IdleLoopTests
{
    private const double Frame = 0.025;

    [Fact]
    public void AnIdleLoopTicksButSkipsLayoutAndDrawAndHasNothingDue()
    {
        var (rig, phases) = Start();
        var ticks = rig.Root("ticker").AddComponent<TickCounter>();
        rig.Host.Step(Frame);
        var (laidOut, drawn) = (phases.Layouts, phases.Draws);

        rig.Host.Step(40, Frame);

        Assert.Equal((laidOut, drawn), (phases.Layouts, phases.Draws));
        Assert.Equal(41, ticks.Count);
        Assert.Equal(TimeSpan.MaxValue, rig.Host.Loop.NextFrameDue());
    }

    public static TheoryData<string, double> Wakers => new()
    {
        // what wakes the loop, and in how many seconds the next frame is due
        { "input", 0 },
        { "marked changed", 0 },
        { "posted from another thread", 0 },
        { "routine every frame", 0 },
        { "routine waiting 3 s", 3 },
        { "frame asked for in 2 s", 2 },
        { "tween of 0.5 s", 0 },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void EachKindOfWorkBringsFramesBackAndTheLoopIdlesAfterIt(string waker, double dueIn)
    {
        var (rig, phases) = Start();
        var root = rig.Root("thing");
        var host = root.AddComponent<RoutineHost>();
        rig.Host.Step(Frame);
        var layouts = phases.Layouts;

        switch (waker)
        {
            case "input": rig.Host.Push(InputRecord.PointerMove(new Vector2(5, 5))); break;
            case "marked changed": rig.Scene.RequestRedraw(); break;
            case "posted from another thread": OnAnotherThread(() => rig.Scene.Post(() => root.LocalScale = new Vector3(2))); break;
            case "routine every frame": host.Run(Frames(3, root)); break;
            case "routine waiting 3 s": host.Run(Wait(3, root)); break;
            case "frame asked for in 2 s": rig.Scene.RequestFrameAt(rig.Scene.Time.Now + TimeSpan.FromSeconds(2)); break;
            case "tween of 0.5 s": Tween.Start(root, new TweenSettings(0, 1, 2, null, null)); break;
        }

        Assert.Equal(dueIn, Math.Round(DueIn(rig), 3));
        // A host that sleeps runs the frame when it is due; it lays out, and the loop idles again after the work.
        rig.Host.Step(Math.Max(dueIn, Frame));
        Assert.Equal(layouts + 1, phases.Layouts);
        for (var i = 0; i < 40 && rig.Host.Loop.NextFrameDue() != TimeSpan.MaxValue; i++)
        {
            rig.Host.Step(Frame);
        }

        Assert.Equal(TimeSpan.MaxValue, rig.Host.Loop.NextFrameDue());
        var settled = phases.Layouts;
        rig.Host.Step(10, Frame);
        Assert.Equal(settled, phases.Layouts);
    }

    [Fact]
    public void AWakeFromAnotherThreadCallsTheHostAndGivesTheNextFrameAFixedStep()
    {
        var (rig, _) = Start();
        var woken = 0;
        rig.Host.Loop.WakeHandler = () => Interlocked.Increment(ref woken);
        var poller = rig.Root().AddComponent<FixedCounter>();
        rig.Host.Step(Frame);
        var before = poller.Count;

        OnAnotherThread(rig.Scene.Wake);
        rig.Host.Step(0.001);      // far less than a fixed step

        Assert.Equal(1, woken);
        Assert.Equal(before + 1, poller.Count);
        rig.Host.Step(0.001);
        Assert.Equal(before + 1, poller.Count);
    }

    [Fact]
    public void ATweenWithADelaySleepsUntilItsStartAndAnimatesEveryFrameAfter()
    {
        var (rig, phases) = Start();
        var root = rig.Root("moved");
        rig.Host.Step(Frame);
        Tween.Start(root, new TweenSettings(0, 1, 4, null, null, Delay: 1));
        rig.Host.Step(Frame);

        Assert.Equal(0.975, Math.Round(DueIn(rig), 3));
        rig.Host.Step(0.975);
        var layouts = phases.Layouts;
        rig.Host.Step(5, Frame);
        Assert.Equal(layouts + 5, phases.Layouts);
        Assert.Equal(0, DueIn(rig));
    }

    private static (Rig Rig, Phases Phases) Start()
    {
        var rig = new Rig();
        var phases = new Phases();
        rig.Host.Loop.LayoutStep = phases;
        rig.Host.Loop.DrawStep = phases;
        return (rig, phases);
    }

    private static void OnAnotherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    private static double DueIn(Rig rig)
    {
        var due = rig.Host.Loop.NextFrameDue();
        return due == TimeSpan.MaxValue ? double.PositiveInfinity : (due - rig.Host.Clock.Elapsed).TotalSeconds;
    }

    private static IEnumerator Frames(int count, SceneObject moved)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
            moved.LocalScale = new Vector3(i + 2);
        }
    }

    private static IEnumerator Wait(double seconds, SceneObject moved)
    {
        yield return new WaitSeconds(seconds);
        moved.LocalScale = new Vector3(3);
    }

    private sealed class Phases : ILayoutStep, IDrawStep
    {
        public int Layouts { get; private set; }
        public int Draws { get; private set; }
        public void Layout(Scene scene) => Layouts++;
        public void Draw(Scene scene) => Draws++;
    }

    private sealed class TickCounter : Script
    {
        public int Count { get; private set; }
        protected override void FrameTick() => Count++;
    }

    private sealed class FixedCounter : Script
    {
        public int Count { get; private set; }
        protected override void FixedTick() => Count++;
    }
}
