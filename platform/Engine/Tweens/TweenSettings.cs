namespace Platform.Engine.Tweens;

/// <summary>
/// One move of a number: from <see cref="From"/> to <see cref="To"/> at <see cref="Speed"/> units per second (so
/// it lasts |To − From| / Speed seconds) after a pause of <see cref="Delay"/> seconds. Each frame of the move
/// sends <see cref="StepMessage"/> with the new value (a float) to the tween's object; at the end the last step
/// carries exactly <see cref="To"/> and then <see cref="EndMessage"/> is sent without an argument. A null message
/// name sends nothing.
/// </summary>
public readonly record struct TweenSettings(
    float From,
    float To,
    float Speed,
    string? StepMessage,
    string? EndMessage,
    float Delay = 0,
    Ease Ease = Ease.Linear)
{
    /// <summary>Length of the move itself, without the delay, in seconds.</summary>
    public double Duration => Math.Abs((double)To - From) / Speed;
}
