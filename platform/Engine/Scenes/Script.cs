using System.Collections;
using Platform.Engine.Routines;
using Platform.Engine.Services;

namespace Platform.Engine.Scenes;

/// <summary>
/// A component with a lifecycle. On a live object (one that belongs to a <see cref="Scenes.Scene"/>) the engine
/// calls, on the main thread: <see cref="Awake"/> once, when the object is first active in the scene;
/// <see cref="OnEnabled"/> each time the script becomes enabled and active; <see cref="Start"/> once, before the
/// first tick of either kind, and not earlier than the frame loop's next phase (so whoever made the object can
/// hand it data first); <see cref="FrameTick"/> every frame; <see cref="FixedTick"/> every fixed step;
/// <see cref="OnDisabled"/> when it stops being enabled and active; <see cref="OnDestroyed"/> once, when its
/// object or the script itself is destroyed at the end of a frame.
/// </summary>
/// <remarks>
/// A real-time host runs frames only while something is due (see <see cref="Loop.FrameLoop"/>), so ticks come in
/// the frames that run: a script whose tick watches time or another thread's work asks for its frames with
/// <see cref="Scenes.Scene.RequestFrame"/> or <see cref="Scenes.Scene.RequestFrameAt"/>.
/// Scripts on templates get none of these calls. An exception thrown from any of them is written to the error
/// log and the frame goes on.
/// </remarks>
public abstract class Script : Component
{
    private bool enabled = true;
    internal ScriptPhase phase;
    internal int frameSlot = -1;
    internal int fixedSlot = -1;
    internal List<Routine>? routines;

    /// <summary>
    /// Whether the script takes part in ticks. Changing it on an active object calls <see cref="OnEnabled"/> or
    /// <see cref="OnDisabled"/>. Routines keep running while the script is disabled; they end with the object's
    /// deactivation or destruction.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            owner?.Scene?.RefreshScript(this);
        }
    }

    /// <summary>The scene's time; valid while the script is on a live object.</summary>
    protected FrameTime Time => RequireScene(nameof(Time)).Time;

    /// <summary>The platform services of the scene.</summary>
    protected EngineServices Services => RequireScene(nameof(Services)).Services;

    /// <summary>The scene's information and error logs.</summary>
    protected ILog Log => RequireScene(nameof(Log)).Services.Log;

    protected virtual void Awake() { }
    protected virtual void OnEnabled() { }
    protected virtual void Start() { }
    protected virtual void FrameTick() { }
    protected virtual void FixedTick() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Called on every live script when the application quits, before the loop stops.</summary>
    protected virtual void OnQuit() { }

    /// <summary>
    /// Starts a routine owned by this script and runs it at once up to its first wait. The routine ends when it
    /// runs out, when it is stopped, or when this script's object is deactivated or destroyed.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object is not active in a live scene.</exception>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var scene = owner?.Scene;
        if (scene is null || IsDestroyed || owner is null || !owner.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"{GetType().Name}.{nameof(StartRoutine)}: the script's object is not active in a scene.");
        }

        return scene.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this script; a finished routine is left as it is.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine of this script.</summary>
    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }

        foreach (var routine in routines.ToArray())
        {
            routine.Stop();
        }

        routines.Clear();
    }

    /// <summary>Enabled and active in a live scene: <see cref="ScriptPhase.Starting"/> or <see cref="ScriptPhase.Running"/>.</summary>
    internal bool IsLive => phase is ScriptPhase.Starting or ScriptPhase.Running;

    private Scene RequireScene(string member) =>
        owner?.Scene ?? throw new InvalidOperationException($"{GetType().Name}.{member}: the script is not on a live object.");

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnabled() => OnEnabled();
    internal void InvokeStart() => Start();
    internal void InvokeFrameTick() => FrameTick();
    internal void InvokeFixedTick() => FixedTick();
    internal void InvokeOnDisabled() => OnDisabled();
    internal void InvokeOnDestroyed() => OnDestroyed();
    internal void InvokeOnQuit() => OnQuit();
}
