using System.Numerics;
using Platform.Engine.Scenes;
using Platform.UI.Layout;

namespace App.Widgets;

/// <summary>
/// Turns its object by dragging the primary pointer: a vertical drag tilts it about its x axis, a horizontal drag
/// turns it about its y axis, each within <see cref="clamp"/> of its rest position. A press anywhere counts, whatever
/// control it lands on. The angles stay where the last drag left them.
/// </summary>
/// <remarks>
/// Pointer positions are window pixels: the engine's pointer (reference units) mapped through the canvas the object
/// sits in, so that a drag of the same pixels turns by the same angle at any window size. An object outside a canvas
/// takes reference units as they are. The movement is multiplied by the frame time as well as by <see cref="speed"/>,
/// so the same drag turns less at higher frame rates.
/// </remarks>
public sealed class Cam : Script
{
    // A previous position this close to (0, 0, 0) means the pointer was not held: the first frame of a press.
    private const float ZeroLengthSquared = 9.99999944e-11f;
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>x: degrees of tilt per pixel of vertical drag per second of frame time; y: degrees of turn per pixel of horizontal drag per second.</summary>
    public Vector2 speed = new(0.4f, 0.2f);

    /// <summary>x: limit of the tilt, y: limit of the turn, in degrees either side of 0.</summary>
    public Vector2 clamp = new(10, 10);

    /// <summary>The pointer position of the previous frame while the pointer is held, in window pixels; zero while it is not.</summary>
    public Vector3 lastMousePos;

    /// <summary>The current tilt in degrees, about the object's x axis.</summary>
    public float h;

    /// <summary>The current turn in degrees, about the object's y axis.</summary>
    public float v;

    /// <summary>Moves an angle of 180 degrees or more down by 360: 180 gives −180, 359 gives −1, 90 stays 90.</summary>
    public static float CheckAngle(float value)
    {
        var d = value - 180;
        return d < 0 ? d + 180 : d - 180;
    }

    protected override void FrameTick()
    {
        var scene = Scene!;
        var pointer = scene.Pointer;
        if (!pointer.IsHeld)
        {
            lastMousePos = Vector3.Zero;
            return;
        }
        var position = PointerPixels(pointer.Position);
        if (lastMousePos.LengthSquared() >= ZeroLengthSquared)
        {
            var delta = position - lastMousePos;
            Log.Info(FormattableString.Invariant($"({delta.X:0.0#}, {delta.Y:0.0#}, {delta.Z:0.0#})"));
            var dt = Time.DeltaTime;
            h = Limit(h - speed.X * delta.Y * dt, clamp.X);
            v = Limit(v + delta.X * speed.Y * dt, clamp.Y);
            var rotation = Rotation(h, v);
            if (rotation != SceneObject.LocalRotation)
            {
                SceneObject.LocalRotation = rotation;
                scene.RequestRedraw();
            }
        }
        lastMousePos = position;
    }

    /// <summary>The rotation of Euler angles (<paramref name="tilt"/>, <paramref name="turn"/>, 0) in degrees: about x first, then about y.</summary>
    internal static Quaternion Rotation(float tilt, float turn) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * DegreesToRadians) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * DegreesToRadians);

    private static float Limit(float value, float limit)
    {
        if (value < -limit)
        {
            return -limit;
        }

        return value > limit ? limit : value;
    }

    private Vector3 PointerPixels(Vector2 reference)
    {
        for (var node = SceneObject; node is not null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() is { } canvas)
            {
                var pixel = canvas.Mapping.ReferenceToPixel(reference);
                return new Vector3(pixel, 0);
            }
        }
        return new Vector3(reference, 0);
    }
}
