namespace Platform.Engine.Routines;

/// <summary>
/// Something a routine can wait for: it is asked on the main thread in the routine phase of each later frame and
/// the routine resumes in the first frame where <see cref="IsSatisfied"/> is true.
/// </summary>
public abstract class WaitCondition
{
    /// <summary>True when the waiting routine may go on. Asked on the main thread.</summary>
    public abstract bool IsSatisfied { get; }
}
