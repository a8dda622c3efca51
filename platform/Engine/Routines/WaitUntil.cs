namespace Platform.Engine.Routines;

/// <summary>Yielded by a routine to resume in the first later frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitCondition
{
    private readonly Func<bool> condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc />
    public override bool IsSatisfied => condition();
}
