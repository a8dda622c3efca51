using System.Collections;
using Platform.Engine.Scenes;

namespace Platform.Engine.Routines;

/// <summary>Runs the routines of one scene: steps them when started, in the routine phase and at the end of the frame.</summary>
internal sealed class RoutineScheduler(Scene scene)
{
    private readonly List<Routine> routines = [];
    private bool inEndOfFrame;

    public int Count => routines.Count;

    /// <summary>
    /// When the next frame is needed for the routines: <see cref="TimeSpan.Zero"/> when one waits for the next
    /// frame, the end of a frame, a condition or another routine (they are looked at every frame); the earliest end
    /// of a wait in seconds; <see cref="TimeSpan.MaxValue"/> when none runs.
    /// </summary>
    public TimeSpan NextDue()
    {
        var next = TimeSpan.MaxValue;
        foreach (var routine in routines)
        {
            switch (routine.Kind)
            {
                case Routine.WaitKind.Finished:
                    break;
                case Routine.WaitKind.Seconds:
                    next = routine.Deadline < next ? routine.Deadline : next;
                    break;
                default:
                    return TimeSpan.Zero;
            }
        }
        return next;
    }

    public Routine Start(Script owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        (owner.routines ??= []).Add(routine);
        routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>The routine phase: resumes every routine whose wait has ended.</summary>
    public void RunFramePhase()
    {
        var frame = scene.Time.FrameCount;
        var now = scene.Time.Now;
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.Kind is Routine.WaitKind.Finished or Routine.WaitKind.EndOfFrame || routine.ResumeFrame > frame)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = routine.Kind switch
                {
                    Routine.WaitKind.NextFrame => true,
                    Routine.WaitKind.Seconds => now >= routine.Deadline,
                    Routine.WaitKind.Condition => routine.Condition!.IsSatisfied,
                    Routine.WaitKind.Routine => !routine.Awaited!.IsRunning,
                    _ => false,
                };
            }
            catch (Exception exception)
            {
                Fail(routine, exception);
                continue;
            }
            if (ready && routine.Kind != Routine.WaitKind.Finished)     // asking the wait may have ended it
            {
                Step(routine);
            }
        }
        Compact();
    }

    /// <summary>The end-of-frame phase: resumes the routines that wait for it; those that yield it again wait a frame.</summary>
    public void RunEndOfFramePhase()
    {
        inEndOfFrame = true;
        try
        {
            var frame = scene.Time.FrameCount;
            var count = routines.Count;
            for (var i = 0; i < count; i++)
            {
                var routine = routines[i];
                if (routine.Kind == Routine.WaitKind.EndOfFrame && routine.ResumeFrame <= frame)
                {
                    Step(routine);
                }
            }
        }
        finally
        {
            inEndOfFrame = false;
        }
        Compact();
    }

    public void Compact() => routines.RemoveAll(static r => r.Kind == Routine.WaitKind.Finished);

    private void Step(Routine routine)
    {
        var frame = scene.Time.FrameCount;
        while (true)
        {
            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                Fail(routine, exception);
                return;
            }
            if (routine.Kind == Routine.WaitKind.Finished)
            {
                return;     // stopped from inside its own step
            }

            if (!moved)
            {
                routine.Stack.Pop();
                (top as IDisposable)?.Dispose();
                if (routine.Stack.Count == 0)
                {
                    routine.Finish();
                    return;
                }
                continue;   // the outer iterator goes on at once
            }
            switch (top.Current)
            {
                case null:
                case NextFrame:
                    Wait(routine, Routine.WaitKind.NextFrame, frame + 1);
                    return;
                case WaitSeconds seconds:
                    var now = scene.Time.Now;
                    routine.Deadline = seconds.Duration > TimeSpan.MaxValue - now ? TimeSpan.MaxValue : now + seconds.Duration;
                    Wait(routine, Routine.WaitKind.Seconds, frame + 1);
                    return;
                case WaitForEndOfFrame:
                    Wait(routine, Routine.WaitKind.EndOfFrame, inEndOfFrame ? frame + 1 : frame);
                    return;
                case WaitCondition condition:
                    routine.Condition = condition;
                    Wait(routine, Routine.WaitKind.Condition, frame + 1);
                    return;
                case Routine awaited:
                    if (ReferenceEquals(awaited, routine))
                    {
                        Fail(routine, new InvalidOperationException("a routine cannot wait for itself"));
                        return;
                    }
                    routine.Awaited = awaited;
                    Wait(routine, Routine.WaitKind.Routine, frame + 1);
                    return;
                case IEnumerator nested:
                    routine.Stack.Push(nested);
                    continue;
                default:
                    scene.Services.Log.Error($"Routine of {routine.Owner.GetType().Name} yielded {top.Current.GetType().Name}, which is not a wait; it resumes next frame.");
                    Wait(routine, Routine.WaitKind.NextFrame, frame + 1);
                    return;
            }
        }
    }

    private static void Wait(Routine routine, Routine.WaitKind kind, long resumeFrame)
    {
        routine.Kind = kind;
        routine.ResumeFrame = resumeFrame;
        if (kind != Routine.WaitKind.Condition)
        {
            routine.Condition = null;
        }

        if (kind != Routine.WaitKind.Routine)
        {
            routine.Awaited = null;
        }
    }

    private void Fail(Routine routine, Exception exception)
    {
        var where = routine.Owner.SceneObjectOrNull?.Path ?? "(detached)";
        scene.Services.Log.Error($"Routine of {routine.Owner.GetType().Name} on \"{where}\" failed: {exception}");
        routine.Finish();
    }
}
