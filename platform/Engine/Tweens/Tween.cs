using Platform.Engine.Scenes;

namespace Platform.Engine.Tweens;

/// <summary>
/// The tween facility: a script on the moved object that reports each step and the end as by-name messages to
/// that object (receivers are not required). Time is the scene's: the move begins at the scene time of the frame
/// in which it was started, so a leg started from the end message of the previous one follows it without a gap.
/// The tween ends with its object: destroying or deactivating the object stops it without an end message.
/// </summary>
public sealed class Tween : Script
{
    private TweenSettings settings;
    private TimeSpan startedAt;
    private bool finished;

    /// <summary>The move this tween makes.</summary>
    public TweenSettings Settings => settings;

    /// <summary>True once the end has been reported or the tween was stopped.</summary>
    public bool IsFinished => finished;

    /// <summary>Starts a move on <paramref name="target"/>; its first step comes in a frame tick, one per frame.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The speed is not a positive number, the delay is negative, or a value is not finite.</exception>
    /// <exception cref="InvalidOperationException">The target is not active in a live scene.</exception>
    public static Tween Start(SceneObject target, in TweenSettings settings)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!(settings.Speed > 0) || !float.IsFinite(settings.Speed))
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.Speed, "The speed must be a positive number.");
        }

        if (!(settings.Delay >= 0) || !float.IsFinite(settings.Delay))
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.Delay, "The delay must be zero or more seconds.");
        }

        if (!float.IsFinite(settings.From) || !float.IsFinite(settings.To))
        {
            throw new ArgumentOutOfRangeException(nameof(settings), "The start and end values must be finite.");
        }

        if (target.Scene is not { } scene || !target.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"{nameof(Tween)}.{nameof(Start)}: \"{target.Path}\" is not active in a scene.");
        }

        var tween = new Tween { settings = settings, startedAt = scene.Time.Now };
        target.AddComponent(tween);
        scene.RequestFrame();
        return tween;
    }

    /// <summary>Stops the tween without an end message.</summary>
    public void Stop()
    {
        if (finished)
        {
            return;
        }

        finished = true;
        Destroy();
    }

    protected override void FrameTick()
    {
        if (finished)
        {
            return;
        }

        var scene = Scene!;
        var elapsed = (Time.Now - startedAt).TotalSeconds - settings.Delay;
        if (elapsed < 0)
        {
            scene.RequestFrameAt(startedAt + TimeSpan.FromSeconds(settings.Delay));
            return;
        }

        var duration = settings.Duration;
        var progress = duration <= 0 ? 1 : Math.Min(1, elapsed / duration);
        var value = progress >= 1 ? settings.To : (float)(settings.From + ((double)settings.To - settings.From) * Apply(settings.Ease, progress));
        var target = SceneObject;
        scene.RequestRedraw();
        scene.RequestFrame();       // a running move keeps frames coming; the frame after its end finds it gone
        if (progress >= 1)
        {
            finished = true;
            Destroy();
        }
        if (settings.StepMessage is { } step)
        {
            target.SendMessage(step, value);
        }

        if (progress >= 1 && settings.EndMessage is { } end)
        {
            target.SendMessage(end);
        }
    }

    protected override void OnDisabled() => Stop();

    private static double Apply(Ease ease, double progress) => ease switch
    {
        _ => progress,
    };
}
