using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;

namespace Engine.Tests;

public sealed class FrameLoopTests
{
    /// <summary>
    /// The counts follow from a fixed step of 0.02 s whose remainder carries over. Four frames of
    /// 0.025 s run 1, 1, 1 and 2 steps, as the leftover 0.005 s per frame adds up to one more step.
    /// Three frames of 1/60 s make 0.05 s, which is 2 steps with 0.01 s left. Of the 5 s frame only
    /// 1 s counts, giving 50.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02 }, 1)]
    [InlineData(new[] { 0.1 }, 5)]                     // a long frame catches up every step
    [InlineData(new[] { 0.019 }, 0)]
    [InlineData(new[] { 0.01, 0.01 }, 1)]              // short frames accumulate
    [InlineData(new[] { 0.025, 0.025, 0.025, 0.025 }, 5)]
    [InlineData(new[] { 1.0 / 60, 1.0 / 60, 1.0 / 60 }, 2)]
    [InlineData(new[] { 5.0 }, 50)]                    // a stall catches up one second at most
    public void FixedStepsFollowTheAccumulatedTime(double[] frames, int expected)
    {
        var rig = new Rig();
        var counter = rig.Root().AddComponent<FixedCounter>();
        foreach (var frame in frames)
        {
            rig.Host.Step(frame);
        }

        Assert.Equal(expected, counter.Count);
    }

    [Fact]
    public void DrawRunsOnlyWhenSomethingChangedWhileTicksGoOn()
    {
        var rig = new Rig();
        var draw = new CountingDraw();
        rig.Host.Loop.DrawStep = draw;
        var root = rig.Root();
        var counter = root.AddComponent<FrameCounter>();
        rig.Host.Step(0.025);
        Assert.Equal(1, draw.Runs);

        rig.Host.Step(10, 0.025);
        // Ten quiet frames add ten ticks but no draw: the counter reaches 1 + 10 while Runs stays
        // at 1.
        Assert.Equal(1, draw.Runs);
        Assert.Equal(11, counter.Count);

        // Hiding and showing leaves the object as it was, yet it still counts as a change and
        // costs one draw.
        root.SetActive(false);
        root.SetActive(true);
        rig.Host.Step(0.025);
        rig.Scene.RequestRedraw();
        rig.Host.Step(0.025);
        // Nothing changed before this frame, so it adds no draw: the total is the first frame, the
        // toggle and the explicit request.
        rig.Host.Step(0.025);
        Assert.Equal(3, draw.Runs);
        Assert.Equal(rig.Host.Loop.FramesDrawn, draw.Runs);
    }

    [Fact]
    public void InputIsTakenAtTheStartOfTheFrameAndPrimaryPressIsVisibleForOneFrame()
    {
        var rig = new Rig();
        var sink = new RecordingSink();
        rig.Host.Loop.InputSink = sink;
        var watcher = rig.Root().AddComponent<PressWatcher>();
        // A press of another button reaches the sink but must not count as the primary press; the
        // watcher reports (30, 40) from the next record, not (10, 20).
        rig.Host.Push(InputRecord.PointerDown(new Vector2(10, 20), button: 1));
        rig.Host.Push(InputRecord.PointerDown(new Vector2(30, 40)));
        rig.Host.Push(InputRecord.TextInput("好"));
        rig.Host.Step(0.025);
        rig.Host.Push(InputRecord.PointerMove(new Vector2(35, 45)));
        rig.Host.Step(0.025);
        rig.Host.Push(InputRecord.PointerUp(new Vector2(36, 46)));
        rig.Host.Step(0.025);

        Assert.Equal([InputKind.PointerDown, InputKind.PointerDown, InputKind.Text, InputKind.PointerMove, InputKind.PointerUp], sink.Kinds);
        // The press frame is both down and held, the move frame only held, and the release frame
        // only up, with the pointer already at the release position.
        Assert.Equal(["down held (30, 40)", "held (35, 45)", "up (36, 46)"], watcher.Seen);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsAtTheStartOfTheNextFrame()
    {
        var rig = new Rig();
        // The value -1 stands for not run yet, since no frame count is negative.
        var ranInFrame = -1L;
        var thread = new Thread(() => rig.Scene.Post(() => ranInFrame = rig.Scene.Time.FrameCount));
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        // The thread has ended by now, so the work is queued but must not have run on that thread.
        Assert.Equal(-1, ranInFrame);
        rig.Host.Step(0.01);
        // The frame count is already 1 when posted work runs in the first step.
        Assert.Equal(1, ranInFrame);
    }

    [Fact]
    public void FrameTimeReportsTheChosenDurations()
    {
        var rig = new Rig();
        var root = rig.Root();
        var counter = root.AddComponent<FrameCounter>();
        rig.Host.Step(0.25);
        rig.Host.Step(0.5);
        // Both durations are exact in binary, so the float values can be compared without a
        // tolerance.
        Assert.Equal([0.25f, 0.5f], counter.Deltas);
        Assert.Equal(0.75, rig.Scene.Time.Seconds, 12);
        Assert.Equal(2, rig.Scene.Time.FrameCount);
    }

    [Fact]
    public void TargetFrameRateIsSettableAndMustBePositive()
    {
        var rig = new Rig();
        Assert.Equal(40, rig.Scene.Application.TargetFrameRate);
        rig.Scene.Application.TargetFrameRate = 60;
        // Setting the rate through Application must reach the loop itself.
        Assert.Equal(60, rig.Host.Loop.TargetFrameRate);
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Scene.Application.TargetFrameRate = 0);
    }

    [Fact]
    public void RealTimeHostStopsWhenCancelledAndTellsTheScripts()
    {
        var doubles = new Platform.Engine.Testing.TestServices();
        var host = new RealTimeHost(doubles.Services, new FrameLoopOptions { TargetFrameRate = 200 });
        var journal = new List<string>();
        var root = new SceneObject("core");
        root.AddComponent(new Recorder { Journal = journal });
        host.Loop.Scene.Add(root);
        using var cancel = new CancellationTokenSource();
        var posted = 0;
        host.BeforeFrame = () =>
        {
            // Work from another thread wakes the sleeping loop; the third such frame cancels.
            if (host.Loop.Scene.Time.FrameCount >= 3)
            {
                cancel.Cancel();
            }
            else if (posted++ == host.Loop.Scene.Time.FrameCount)
            {
                Task.Run(async () =>
                {
                    await Task.Delay(20);
                    host.Loop.Scene.Post(() => { });
                });
            }
        };
        host.Run(cancel.Token);

        Assert.True(host.Loop.IsStopped);
        Assert.Equal("r.OnQuit", journal[^1]);
    }

    [Fact]
    public void RealTimeHostWithNothingDueSleepsUntilCancelled()
    {
        var doubles = new Platform.Engine.Testing.TestServices();
        var host = new RealTimeHost(doubles.Services, new FrameLoopOptions { TargetFrameRate = 200 });
        var ticks = new FrameCounter();
        var root = new SceneObject("core");
        root.AddComponent(ticks);
        host.Loop.Scene.Add(root);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        host.Run(cancel.Token);

        // At 200 frames a second 300 ms would be 60 frames: the first one laid the scene out, the last one quit.
        Assert.True(host.Loop.IsStopped);
        Assert.InRange(ticks.Count, 1, 3);
    }

    private sealed class FixedCounter : Script
    {
        public int Count { get; private set; }
        protected override void FixedTick() => Count++;
    }

    private sealed class FrameCounter : Script
    {
        public int Count { get; private set; }
        public List<float> Deltas { get; } = [];

        protected override void FrameTick()
        {
            Count++;
            Deltas.Add(Time.DeltaTime);
        }
    }

    private sealed class CountingDraw : IDrawStep
    {
        public int Runs { get; private set; }
        public void Draw(Scene scene) => Runs++;
    }

    private sealed class RecordingSink : IInputSink
    {
        public List<InputKind> Kinds { get; } = [];
        public void Handle(Scene scene, in InputRecord record) => Kinds.Add(record.Kind);
    }

    private sealed class PressWatcher : Script
    {
        public List<string> Seen { get; } = [];

        protected override void FrameTick()
        {
            var pointer = Scene!.Pointer;
            var words = new List<string>();
            if (pointer.WentDown)
            {
                words.Add("down");
            }

            if (pointer.IsHeld)
            {
                words.Add("held");
            }

            if (pointer.WentUp)
            {
                words.Add("up");
            }

            // Adds one entry per tick, also when no flag is set; the entry would then begin with
            // the space before the position.
            Seen.Add($"{string.Join(' ', words)} ({pointer.Position.X}, {pointer.Position.Y})");
        }
    }
}
