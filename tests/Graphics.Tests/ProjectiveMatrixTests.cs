/*
 * Compares the perspective matrix with the same projection worked out step by step: turn the point
 * about the pivot in space, then scale its offset by its depth. The other tests cover the fixed
 * pivot, the direction of positive angles, the order of a matrix product and the distances
 * refused. Points have y growing downwards.
 */
using System.Numerics;
using Platform.Graphics;

namespace Graphics.Tests;

public class ProjectiveMatrixTests
{
    private const float Distance = 800;
    private static readonly Vector2 Pivot = new(270, 480);

    /// <summary>Turns (degrees about x, then about y) and points of the plane.</summary>
    [Theory]
    [InlineData(0, 0, 100, 200)]
    [InlineData(-10, 0, 110, 260)]
    [InlineData(10, 0, 430, 700)]
    [InlineData(0, 10, 100, 700)]
    [InlineData(-10, 10, 430, 260)]
    [InlineData(35, -60, 20, 20)]
    public void PerspectiveDrawsThePointOfTheTurnedPlaneAsSeenFromInFront(float tilt, float turn, float x, float y)
    {
        // In a quaternion product the right factor acts first, so the tilt about x comes before
        // the turn about y.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180);
        var turned = Vector3.Transform(new Vector3(x - Pivot.X, y - Pivot.Y, 0), rotation);
        // Positive z lies farther from the viewer and shrinks the offset: at z = 200 the factor is
        // 800 / 1000 = 0.8.
        var expected = Pivot + new Vector2(turned.X, turned.Y) * (Distance / (Distance + turned.Z));

        var drawn = ProjectiveMatrix.Perspective(rotation, Pivot, Distance).Map(new Vector2(x, y));

        Assert.True(Vector2.Distance(expected, drawn) < 1e-3f, $"({x}, {y}) drawn at {drawn}, expected {expected}");
    }

    [Fact]
    public void PivotStaysAndNoTurnIsTheIdentity()
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // The pivot has no offset to turn or scale, so it maps to itself within float error.
        Assert.True(Vector2.Distance(Pivot, ProjectiveMatrix.Perspective(tilt, Pivot, Distance).Map(Pivot)) < 1e-3f);
        var none = ProjectiveMatrix.Perspective(Quaternion.Identity, Pivot, Distance);
        Assert.Equal(new Vector2(12, 34), none.Map(new Vector2(12, 34)));
    }

    [Fact]
    public void PositiveTiltTakesTheLowerHalfAwayAndPositiveTurnBringsTheRightHalfNear()
    {
        var tilt = ProjectiveMatrix.Perspective(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f), Pivot, Distance);
        var upper = tilt.Map(Pivot + new Vector2(100, -100)).X - tilt.Map(Pivot + new Vector2(-100, -100)).X;
        // The lower points get z = 100 * sin 0.2, about 19.9, and a factor near 0.976, so this
        // edge is about 195 wide against 205 for the upper one.
        var lower = tilt.Map(Pivot + new Vector2(100, 100)).X - tilt.Map(Pivot + new Vector2(-100, 100)).X;
        Assert.True(lower < upper, $"lower edge {lower}, upper edge {upper}");

        var turn = ProjectiveMatrix.Perspective(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f), Pivot, Distance);
        var left = turn.Map(Pivot + new Vector2(-100, 100)).Y - turn.Map(Pivot + new Vector2(-100, -100)).Y;
        // Here the right points get a z of about -19.9, so the right edge is drawn taller.
        var right = turn.Map(Pivot + new Vector2(100, 100)).Y - turn.Map(Pivot + new Vector2(100, -100)).Y;
        Assert.True(right > left, $"right edge {right}, left edge {left}");
    }

    [Fact]
    public void ProductAppliesTheRightFactorFirst()
    {
        var a = ProjectiveMatrix.Perspective(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f), Pivot, Distance);
        var b = ProjectiveMatrix.Translation(new Vector2(30, -20));
        var p = new Vector2(100, 50);
        Assert.True(Vector2.Distance(a.Map(b.Map(p)), (a * b).Map(p)) < 1e-3f);
        // The opposite order must miss, or the check above would not tell the two orders apart.
        Assert.False(Vector2.Distance(b.Map(a.Map(p)), (a * b).Map(p)) < 1e-3f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void ViewingDistanceMustBePositiveAndFinite(float distance) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ProjectiveMatrix.Perspective(Quaternion.Identity, Pivot, distance));
}
