using System.Numerics;

namespace Platform.Graphics;

/// <summary>
/// How the reference layout sits in the window's pixels: the UI's root canvas knows its scale and letterbox
/// offset, the host asks it to turn pointer positions into reference units and caret rects into pixels. Called on
/// the UI thread.
/// </summary>
public interface IReferenceMapping
{
    /// <summary>A point in window pixels as reference-layout units.</summary>
    Vector2 PixelToReference(Vector2 pixel);

    /// <summary>A point in reference-layout units as window pixels.</summary>
    Vector2 ReferenceToPixel(Vector2 reference);
}
