using System.Numerics;

namespace Platform.Graphics;

/// <summary>
/// A 3 x 3 matrix over homogeneous points (x, y, 1) of the drawing plane, rows first: a point p lands at
/// ((M11 x + M12 y + M13) / w, (M21 x + M22 y + M23) / w) with w = M31 x + M32 y + M33. With the last row
/// (0, 0, 1) it is an affine map; other last rows give a perspective view of the plane.
/// </summary>
public readonly record struct ProjectiveMatrix(
    float M11, float M12, float M13,
    float M21, float M22, float M23,
    float M31, float M32, float M33)
{
    public static readonly ProjectiveMatrix Identity = new(1, 0, 0, 0, 1, 0, 0, 0, 1);

    /// <summary>True when the matrix leaves every point where it is.</summary>
    public bool IsIdentity => this == Identity;

    /// <summary>A move by <paramref name="offset"/>.</summary>
    public static ProjectiveMatrix Translation(Vector2 offset) => new(1, 0, offset.X, 0, 1, offset.Y, 0, 0, 1);

    /// <summary>
    /// The view of the plane z = 0 turned by <paramref name="rotation"/> about <paramref name="pivot"/>, seen from
    /// <paramref name="distance"/> in front of the pivot, with the plane's own scale kept at the pivot. Axes: x to
    /// the right, y downwards, z away from the viewer (a right-handed frame), so a positive turn about x takes the
    /// lower half of the plane away from the viewer and a positive turn about y brings the right half towards them.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="distance"/> is not positive and finite.</exception>
    public static ProjectiveMatrix Perspective(Quaternion rotation, Vector2 pivot, float distance)
    {
        if (!(distance > 0) || !float.IsFinite(distance))
        {
            throw new ArgumentOutOfRangeException(nameof(distance), distance, $"{nameof(ProjectiveMatrix)}.{nameof(Perspective)}: the viewing distance must be positive and finite.");
        }

        var r = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));
        // Numerics matrices take row vectors (p x M), so the image of the plane's x axis is row 1 and of its y axis row 2.
        var (xx, xy, xz) = (r.M11, r.M12, r.M13);
        var (yx, yy, yz) = (r.M21, r.M22, r.M23);
        // For u = p - pivot: turned = u.x X + u.y Y; drawn at pivot + d turned.xy / (d + turned.z), divided through by d.
        var k = 1 / distance;
        var relative = new ProjectiveMatrix(
            xx + pivot.X * xz * k, yx + pivot.X * yz * k, pivot.X,
            xy + pivot.Y * xz * k, yy + pivot.Y * yz * k, pivot.Y,
            xz * k, yz * k, 1);
        return relative * Translation(-pivot);
    }

    /// <summary>Where <paramref name="point"/> lands.</summary>
    public Vector2 Map(Vector2 point)
    {
        var w = M31 * point.X + M32 * point.Y + M33;
        return new Vector2((M11 * point.X + M12 * point.Y + M13) / w, (M21 * point.X + M22 * point.Y + M23) / w);
    }

    /// <summary>The matrix that applies <paramref name="b"/> first and then <paramref name="a"/>.</summary>
    public static ProjectiveMatrix operator *(ProjectiveMatrix a, ProjectiveMatrix b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32, a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32, a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31, a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32, a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33);
}
