namespace Platform.Engine.Routines;

/// <summary>
/// Yielded by a routine to resume at the end of the current frame, after layout and drawing and before pending
/// destruction. Yielded during that end-of-frame phase itself, it resumes at the end of the next frame.
/// </summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The one instance; it holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();

    private WaitForEndOfFrame() { }
}
