namespace Platform.Engine.Routines;

/// <summary>Yielded by a routine to resume in the routine phase of the next frame (the same as yielding null).</summary>
public sealed class NextFrame
{
    /// <summary>The one instance; it holds no state.</summary>
    public static readonly NextFrame Instance = new();

    private NextFrame() { }
}
