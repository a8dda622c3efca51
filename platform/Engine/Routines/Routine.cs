using System.Collections;
using Platform.Engine.Scenes;

namespace Platform.Engine.Routines;

/// <summary>
/// A running routine: an iterator that yields what it waits for — null or <see cref="NextFrame"/>,
/// <see cref="WaitSeconds"/>, <see cref="WaitForEndOfFrame"/>, a <see cref="WaitCondition"/> such as
/// <see cref="WaitUntil"/>, another iterator (run as a nested routine to its end before this one goes on) or
/// another <see cref="Routine"/> (waited for until it ends). Started with <see cref="Script.StartRoutine"/>.
/// </summary>
/// <remarks>Main thread only. A routine can itself be yielded by another routine to wait for its end.</remarks>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal long ResumeFrame;          // earliest frame in which the wait may end
    internal TimeSpan Deadline;
    internal WaitCondition? Condition;
    internal Routine? Awaited;

    internal Routine(Script owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>The script that started the routine.</summary>
    public Script Owner { get; }

    /// <summary>True while the routine has not run out and has not been stopped.</summary>
    public bool IsRunning => Kind != WaitKind.Finished;

    /// <summary>Ends the routine; it will not resume. Its iterators are disposed (their finally blocks run).</summary>
    public void Stop()
    {
        if (Kind == WaitKind.Finished)
        {
            return;
        }

        Finish();
    }

    internal void Finish()
    {
        Kind = WaitKind.Finished;
        Condition = null;
        Awaited = null;
        while (Stack.Count > 0)
        {
            if (Stack.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception exception)
                {
                    Owner.Scene?.Services.Log.Error($"Routine of {Owner.GetType().Name} failed while ending: {exception}");
                }
            }
        }
        Owner.routines?.Remove(this);
    }

    internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Condition, Routine, Finished }
}
