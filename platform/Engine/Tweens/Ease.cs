namespace Platform.Engine.Tweens;

/// <summary>How a tween's value follows time between its start and end.</summary>
public enum Ease
{
    /// <summary>Equal steps for equal times.</summary>
    Linear,
}
