using Platform.Engine.Scenes;
using Platform.Engine.Tweens;

namespace Engine.Tests;

public sealed class TweenTests
{
    [Fact]
    public void CentredScrollLegsLastTheirDistanceOverSpeedWithTwoSecondRests()
    {
        // Window 200, text 300: left = -50, right = 50; first leg from -1 without a pause.
        var rig = new Rig();
        var label = rig.Root("nick").AddComponent<Scroller>();
        label.Left = -50;
        label.Right = 50;
        label.Move(-1, -50, delay: 0, end: "LeftLanding");
        rig.Host.Step(500, 0.05);

        // The first leg covers 49 units at 20 per second, 2.45 s. Each later leg adds a 2 s rest
        // and 100 / 20 = 5 s, hence 7 s between landings.
        Assert.Equal([2.45, 9.45, 16.45, 23.45], label.Landings.Select(l => Math.Round(l.Time, 6)).Take(4));
        Assert.Equal(["left", "right", "left", "right"], label.Landings.Select(l => l.Side).Take(4));
        Assert.All(label.Values, v => Assert.InRange(v, -50f, 50f));
    }

    [Theory]
    [InlineData(-1f, 0f, 0f, 0.05)]     // left-aligned first leg
    [InlineData(0f, 100f, 2f, 7.0)]     // 100 units at 20 per second after a 2-second rest
    [InlineData(5f, 5f, 0f, 0.05)]      // nothing to move: ends on the first step
    public void LegEndsAfterDelayPlusDistanceOverSpeed(float from, float to, float delay, double expectedEnd)
    {
        var rig = new Rig();
        var label = rig.Root("nick").AddComponent<Scroller>();
        label.Move(from, to, delay, end: "Done");
        rig.Host.Step(200, 0.05);

        Assert.Equal(expectedEnd, label.DoneAt!.Value, 6);
        Assert.Equal(to, label.Values[^1]);
        // A finished tween removes its component from the object.
        Assert.Null(label.SceneObject.GetComponent<Tween>());
    }

    [Fact]
    public void StepsAreLinearOnePerFrameAndNoneDuringTheDelay()
    {
        var rig = new Rig();
        var label = rig.Root("nick").AddComponent<Scroller>();
        label.Move(0, 10, delay: 0.5f, end: "Done");
        rig.Host.Step(20, 0.25);

        // At 0.25 s a step, 0 is sent as the rest ends at 0.5 s, then 5 at 0.75 s and 10 at 1.0 s.
        Assert.Equal([0f, 5f, 10f], label.Values);
        Assert.Equal(1.0, label.DoneAt!.Value, 6);     // 0.5 s rest, then 10 units at 20 per second
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TweenEndsWithItsObjectWithoutAnEndMessage(bool destroy)
    {
        var rig = new Rig();
        var root = rig.Root("nick");
        var label = root.AddComponent<Scroller>();
        label.Move(0, 100, delay: 0, end: "Done");
        rig.Host.Step(2, 0.05);
        if (destroy)
        {
            root.Destroy();
        }
        else
        {
            root.SetActive(false);
        }

        rig.Host.Step(0.05);
        // Counted one step after the object ended. The 200 steps below span 10 s, twice what the
        // whole leg needs, so a tween that lived on or resumed with the object would show.
        var values = label.Values.Count;
        if (!destroy)
        {
            root.SetActive(true);
        }

        rig.Host.Step(200, 0.05);

        Assert.Null(label.DoneAt);
        Assert.Equal(values, label.Values.Count);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-20f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(20f, -1f)]
    public void BadSpeedOrDelayIsRefused(float speed, float delay)
    {
        var rig = new Rig();
        var root = rig.Root();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Start(root, new TweenSettings(0, 1, speed, "V", "E", delay)));
    }

    private sealed class Scroller : Script
    {
        public float Left;
        public float Right;
        public float X;
        public List<float> Values { get; } = [];
        public List<(string Side, double Time)> Landings { get; } = [];
        public double? DoneAt;

        public void Move(float from, float to, float delay, string end)
        {
            X = from;
            // The tween finds its callbacks by these names, so renaming a method below means
            // changing its string too.
            Tween.Start(SceneObject, new TweenSettings(from, to, 20, "ValueUpdate", end, delay));
        }

        public void ValueUpdate(float x)
        {
            X = x;
            Values.Add(x);
        }

        public void Done() => DoneAt = Time.Seconds;

        public void LeftLanding()
        {
            Landings.Add(("left", Time.Seconds));
            Move(X, Right, 2, "RightLanding");
        }

        public void RightLanding()
        {
            Landings.Add(("right", Time.Seconds));
            Move(X, Left, 2, "LeftLanding");
        }
    }
}
