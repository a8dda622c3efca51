using System.Numerics;

namespace Platform.Engine.Input;

/// <summary>
/// The portrait layout every screen is designed in: pointer positions arrive in its units, and the root canvas
/// scales it to the window.
/// </summary>
public static class ReferenceLayout
{
    /// <summary>Width in reference units.</summary>
    public const int Width = 540;

    /// <summary>Height in reference units.</summary>
    public const int Height = 960;

    /// <summary>Width and height in reference units.</summary>
    public static Vector2 Size => new(Width, Height);
}
