/*
 * Pushes pointer records into a headless app that holds one card with Cam on it, one record per
 * frame, then reads the angles, the card's rotation and the logged drag steps. Rig builds the
 * scene and its Frame method advances the clock by a chosen time, so every expected angle can be
 * worked out by hand. With the default settings a drag of 100 px in a 0.02 s frame gives 100 * 0.2
 * * 0.02 = 0.4 degrees of v, or 100 * 0.4 * 0.02 = 0.8 of h with the sign reversed.
 */
using System.Globalization;
using System.Numerics;
using App.Widgets;
using Platform.Engine.Input;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Hosting;
using Platform.UI.Building;

namespace App.Tests;

/// <summary>The drag step of <see cref="Cam"/>, frame by frame on the manual clock, and its angle normalisation.</summary>
public sealed class CamTests
{
    /// <summary>
    /// Pi divided by 180.
    /// </summary>
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>
    /// A press at (x, y) in reference units, then one frame of 0.02 s per move (offsets from the press, in reference
    /// units, ";" between frames); the angles and the information lines that follow.
    /// </summary>
    [Theory]
    [InlineData("a press that does not move", 540, 960, 200, 300, "0,0;0,0;0,0", 0, 0, "(0.0, 0.0, 0.0)|(0.0, 0.0, 0.0)|(0.0, 0.0, 0.0)")]
    [InlineData("100 px towards larger x", 540, 960, 200, 300, "100,0", 0, 0.4, "(100.0, 0.0, 0.0)")]
    [InlineData("100 px towards larger y", 540, 960, 200, 300, "0,100", -0.8, 0, "(0.0, 100.0, 0.0)")]
    [InlineData("100 px in two frames", 540, 960, 200, 300, "40,0;100,0", 0, 0.4, "(40.0, 0.0, 0.0)|(60.0, 0.0, 0.0)")]
    [InlineData("100 window px in a window twice the layout", 1080, 1920, 100, 150, "50,0", 0, 0.4, "(100.0, 0.0, 0.0)")]
    [InlineData("far right and down stops at the limits", 540, 960, 100, 100, "5000,5000", -10, 10, "(5000.0, 5000.0, 0.0)")]
    [InlineData("far left and up stops at the limits", 540, 960, 300, 500, "-5000,-5000", 10, -10, "(-5000.0, -5000.0, 0.0)")]
    [InlineData("past the limit and back", 540, 960, 200, 300, "0,5000;0,4900", -9.2, 0, "(0.0, 5000.0, 0.0)|(0.0, -100.0, 0.0)")]
    [InlineData("a press at the corner (0, 0) counts as a first frame again", 540, 960, 0, 0, "100,0;200,0", 0, 0.4, "(100.0, 0.0, 0.0)")]
    public void DragStepTurnsByTheDragTimesSpeedTimesFrameTime(
        string what, int width, int height, float x, float y, string moves, float h, float v, string logged)
    {
        using var rig = new Rig(width, height);
        var press = new Vector2(x, y);
        // The press frame only records the position. It must neither log a step nor turn the card,
        // or each press would make the card jump.
        rig.Frame(InputRecord.PointerDown(press));
        Assert.Empty(rig.Infos);
        Assert.Equal(Quaternion.Identity, rig.Card.LocalRotation);
        foreach (var move in moves.Split(';'))
        {
            // Offsets count from the press, not from the previous frame, so "40,0;100,0" gives
            // steps of 40 and 60. In "0,5000;0,4900" the first step stops h at -10 and the second
            // adds 0.8, giving -9.2: the limited angle is what is kept, not the full drag.
            var offset = move.Split(',').Select(n => float.Parse(n, CultureInfo.InvariantCulture)).ToArray();
            rig.Frame(InputRecord.PointerMove(press + new Vector2(offset[0], offset[1])));
        }
        Assert.True(Math.Abs(rig.Cam.h - h) < 1e-4f, $"{what}: h {rig.Cam.h}, expected {h}");
        Assert.True(Math.Abs(rig.Cam.v - v) < 1e-4f, $"{what}: v {rig.Cam.v}, expected {v}");
        // One line per frame after the position is recorded, even for a step of zero. Steps are in
        // window pixels, so 50 units in a window twice the layout log as 100. A press at (0, 0)
        // logs one line fewer, because zero also stands for "no position yet".
        Assert.Equal(logged.Split('|'), rig.Infos);
        // Uses the angles Cam holds, not the expected ones, so a failure here points at the
        // rotation and not at the drag arithmetic.
        AssertRotation(rig.Cam.h, rig.Cam.v, rig.Card.LocalRotation);
    }

    [Fact]
    public void ReleaseForgetsThePointerAndKeepsTheAngles()
    {
        using var rig = new Rig();
        rig.Frame(InputRecord.PointerDown(new Vector2(100, 100)));
        rig.Frame(InputRecord.PointerMove(new Vector2(200, 100)));
        rig.Frame(InputRecord.PointerUp(new Vector2(200, 100)));
        // Zero marks that no position is recorded, which makes the next press a first frame.
        Assert.Equal(Vector3.Zero, rig.Cam.lastMousePos);
        var after = rig.Card.LocalRotation;

        // A new press far from where the last one ended records its position first: no jump.
        rig.Frame(InputRecord.PointerDown(new Vector2(500, 900)));
        Assert.Equal(after, rig.Card.LocalRotation);
        Assert.Equal(new Vector3(500, 900, 0), rig.Cam.lastMousePos);
        rig.Frame(InputRecord.PointerMove(new Vector2(600, 900)));
        // 0.4 from the first drag was kept and the second adds 0.4. The log shows just the two
        // moves, so neither press nor release counted as a step.
        Assert.Equal(0.8f, rig.Cam.v, 1e-4f);
        Assert.Equal(["(100.0, 0.0, 0.0)", "(100.0, 0.0, 0.0)"], rig.Infos);
    }

    [Fact]
    public void SpeedAndClampSetWithTheSceneApply()
    {
        using var rig = new Rig();
        // The x parts belong to h and the y parts to v. The 200 px drag gives h = -(200 * 1 *
        // 0.02) = -4, within 30, and v = 200 * 0.5 * 0.02 = 2, which is cut to 1.5.
        rig.Cam.speed = new Vector2(1, 0.5f);
        rig.Cam.clamp = new Vector2(30, 1.5f);
        rig.Frame(InputRecord.PointerDown(new Vector2(100, 100)));
        rig.Frame(InputRecord.PointerMove(new Vector2(300, 300)));
        Assert.Equal(-4, rig.Cam.h, 1e-4f);
        Assert.Equal(1.5f, rig.Cam.v, 1e-4f);
    }

    [Fact]
    public void TheSameDragTurnsLessAtAHigherFrameRate()
    {
        using var rig = new Rig();
        rig.Frame(InputRecord.PointerDown(new Vector2(100, 100)));
        // Half the frame time halves the turn: 100 * 0.2 * 0.01 = 0.2, against 0.4 in a 0.02 s
        // frame.
        rig.Frame(InputRecord.PointerMove(new Vector2(200, 100)), seconds: 0.01);
        Assert.Equal(0.2f, rig.Cam.v, 1e-4f);
    }

    /// <summary>
    /// The boundary belongs to the upper side: 180 becomes -180 while 179.5 stays. Negative input
    /// is left as it is.
    /// </summary>
    [Theory]
    [InlineData(180, -180)]
    [InlineData(359, -1)]
    [InlineData(90, 90)]
    [InlineData(0, 0)]
    [InlineData(179.5f, 179.5f)]
    [InlineData(360, 0)]
    [InlineData(-90, -90)]
    public void CheckAngleMovesAnglesFrom180DownBy360(float value, float expected) =>
        Assert.Equal(expected, Cam.CheckAngle(value), 1e-4f);

    /// <summary>The rotation is the turn about y applied after the tilt about x.</summary>
    private static void AssertRotation(float h, float v, Quaternion actual)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, h * DegreesToRadians);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, v * DegreesToRadians);
        // Comparing rotated vectors accepts both quaternion signs, which stand for the same
        // rotation. The oblique vector adds a direction off the axes.
        Vector3[] probes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new(1, 2, 3)];
        foreach (var probe in probes)
        {
            var expected = Vector3.Transform(Vector3.Transform(probe, tilt), turn);
            var got = Vector3.Transform(probe, actual);
            Assert.True(Vector3.Distance(expected, got) < 1e-5f, $"rotation of {probe}: {got}, expected {expected} (h {h}, v {v})");
        }
    }

    /// <summary>A canvas with one card carrying <see cref="Cam"/>, in the headless app with the test services.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly TestServices doubles = new();

        public Rig(int width = 540, int height = 960)
        {
            App = new HeadlessApp(doubles.Services, new HeadlessAppOptions { Width = width, Height = height });
            var b = App.Build;
            var canvas = b.Canvas(App.Scene, "table");
            var card = b.Card(canvas.SceneObject, "card");
            // Centred at 300 by 420 in a 540 by 960 layout, the card covers x 120 to 420 and y 270
            // to 690. Presses such as (100, 100) fall outside it and still turn it.
            card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 420));
            Card = card.SceneObject;
            Cam = Card.AddComponent<Cam>();
            // Runs one frame before the log is cleared, so that Infos starts empty and holds drag
            // steps only.
            App.Step(0.02);
            doubles.Log.Clear();
        }

        public HeadlessApp App { get; }

        public SceneObject Card { get; }

        public Cam Cam { get; }

        public IReadOnlyList<string> Infos => doubles.Log.Infos;

        public void Frame(InputRecord record, double seconds = 0.02)
        {
            // The record must be queued before the step, since the step is what handles it, and
            // the seconds passed are the frame time Cam multiplies by.
            App.Host.Push(record);
            App.Step(seconds);
        }

        public void Dispose() => App.Dispose();
    }
}
