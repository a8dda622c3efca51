using System.Collections.Concurrent;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Routines;
using Platform.Engine.Services;
using Platform.Engine.Templates;

namespace Platform.Engine.Scenes;

/// <summary>
/// The live scene: its root objects, its time, its platform services and templates, the primary pointer and the
/// bookkeeping of scripts, routines and pending destruction. A <see cref="FrameLoop"/> makes one and runs it.
/// </summary>
/// <remarks>Everything here is for the main thread, except <see cref="Post"/> and <see cref="Input"/>.</remarks>
public sealed partial class Scene : IMainThreadQueue
{
    private readonly List<SceneObject> roots = [];
    private readonly ConcurrentQueue<Action> posted = new();
    private int redrawRequested = 1;
    private long changes = 1;
    private int frameRequested;
    private int woken;
    private readonly List<TimeSpan> frameTimes = [];
    private readonly List<TimeSpan> drawTimes = [];

    internal Scene(EngineServices services, IApplication application, ResourceRegistry resources)
    {
        Services = services;
        Application = application;
        Resources = resources;
        Routines = new RoutineScheduler(this);
    }

    /// <summary>The platform services: logs, preferences, credentials, folders, device, browser and more.</summary>
    public EngineServices Services { get; }

    /// <summary>Quitting, loading the first scene again and the target frame rate.</summary>
    public IApplication Application { get; }

    /// <summary>Templates and text resources by resource path ("prefab/lobby").</summary>
    public ResourceRegistry Resources { get; }

    /// <summary>The scene's time.</summary>
    public FrameTime Time { get; } = new();

    /// <summary>The primary pointer as of the input phase of the current frame.</summary>
    public PointerState Pointer { get; } = new();

    /// <summary>Input records waiting for the next frame's input phase; hosts and tests push here.</summary>
    public InputQueue Input { get; } = new();

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    internal List<SceneObject> RootList => roots;

    internal RoutineScheduler Routines { get; }

    /// <summary>True when something asked for the next frame to be drawn and it has not been drawn yet.</summary>
    public bool NeedsRedraw => Volatile.Read(ref redrawRequested) != 0;

    /// <summary>
    /// Marks the scene changed: the next frame lays out and draws. The setters of everything that alters what the
    /// screen shows (rects, graphics, labels, the active flag, the hierarchy) call this when a value really changes;
    /// the frame loop skips layout and drawing in frames after which nothing did. Any thread; from a thread other
    /// than the loop's, call <see cref="Wake"/> too, so that a sleeping loop notices.
    /// </summary>
    public void RequestRedraw()
    {
        Interlocked.Increment(ref changes);
        Volatile.Write(ref redrawRequested, 1);
    }

    /// <summary>
    /// Asks for the frame to be drawn without marking the scene changed: for the layout step's own changes of look
    /// that need no second layout (a caret that blinks). Main thread.
    /// </summary>
    public void RequestDraw() => Volatile.Write(ref redrawRequested, 1);

    /// <summary>How many times the scene was marked changed (<see cref="RequestRedraw"/>); only ever grows.</summary>
    public long ChangeCount => Interlocked.Read(ref changes);

    internal bool TakeRedrawRequest() => Interlocked.Exchange(ref redrawRequested, 0) != 0;

    /// <summary>
    /// Asks for the next frame at the target rate, with layout, though nothing was marked changed: what an animation
    /// calls in each of its frames while it runs (a tween, a coasting scroll view). Any thread.
    /// </summary>
    public void RequestFrame() => Volatile.Write(ref frameRequested, 1);

    /// <summary>
    /// Asks for a frame, with layout, no later than scene time <paramref name="at"/>: a timer's end, a caret's next
    /// blink. The loop may sleep until then. A request is kept until a frame at or after that time has begun.
    /// Main thread.
    /// </summary>
    public void RequestFrameAt(TimeSpan at)
    {
        if (at <= Time.Now)
        {
            RequestFrame();
            return;
        }

        foreach (var time in frameTimes)
        {
            // Tickers ask again every frame with times that differ only by rounding: one request is enough.
            if ((time - at).Duration() < TimeSpan.FromMilliseconds(1))
            {
                return;
            }
        }

        frameTimes.Add(at);
    }

    /// <summary>
    /// Asks for a frame that draws, without layout, no later than scene time <paramref name="at"/>: for a look
    /// that depends on time only (a caret's next blink). Main thread.
    /// </summary>
    public void RequestDrawAt(TimeSpan at)
    {
        if (at <= Time.Now)
        {
            RequestDraw();
            return;
        }

        if (!drawTimes.Contains(at))
        {
            drawTimes.Add(at);
        }
    }

    /// <summary>Turns the timed draw requests due at <paramref name="now"/> into a draw of this frame.</summary>
    internal void TakeDrawRequests(TimeSpan now)
    {
        for (var i = drawTimes.Count - 1; i >= 0; i--)
        {
            if (drawTimes[i] <= now)
            {
                drawTimes.RemoveAt(i);
                RequestDraw();
            }
        }
    }

    /// <summary>
    /// Wakes a sleeping loop: another thread handed it work (a network event queued, a download done). The next
    /// frame runs at once and holds at least one fixed step, so that fixed-step pollers see the work. Any thread.
    /// </summary>
    public void Wake()
    {
        Volatile.Write(ref woken, 1);
        WakeHandler?.Invoke();
    }

    /// <summary>Called on the waking thread by <see cref="Wake"/> and <see cref="Post"/>: the host's way out of its sleep.</summary>
    internal Action? WakeHandler { get; set; }

    internal bool TakeWake() => Interlocked.Exchange(ref woken, 0) != 0;

    internal bool IsWoken => Volatile.Read(ref woken) != 0;

    /// <summary>True when a frame was asked for (<see cref="RequestFrame"/>) or a timed request is due at <paramref name="now"/>; takes them.</summary>
    internal bool TakeFrameRequest(TimeSpan now)
    {
        var due = Interlocked.Exchange(ref frameRequested, 0) != 0;
        for (var i = frameTimes.Count - 1; i >= 0; i--)
        {
            if (frameTimes[i] <= now)
            {
                frameTimes.RemoveAt(i);
                due = true;
            }
        }
        return due;
    }

    internal bool HasFrameRequest => Volatile.Read(ref frameRequested) != 0;

    /// <summary>The earliest timed frame or draw request, or <see cref="TimeSpan.MaxValue"/>.</summary>
    internal TimeSpan NextRequestedFrame
    {
        get
        {
            var next = TimeSpan.MaxValue;
            foreach (var time in frameTimes)
            {
                next = time < next ? time : next;
            }

            foreach (var time in drawTimes)
            {
                next = time < next ? time : next;
            }
            return next;
        }
    }

    internal bool HasPosted => !posted.IsEmpty;

    /// <summary>
    /// Queues work for the main thread; it runs at the start of the next frame, before input, and a sleeping loop
    /// wakes for it. Safe from any thread. An exception from the work is written to the error log.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        posted.Enqueue(work);
        WakeHandler?.Invoke();
    }

    /// <summary>
    /// Adds a detached object (and everything below it) as the last root; its active scripts get <c>Awake</c> and
    /// <c>OnEnabled</c> within this call.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object is destroyed, live already, or has a parent.</exception>
    public SceneObject Add(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.IsDestroyed || sceneObject.scene is not null || sceneObject.Parent is not null)
        {
            throw new InvalidOperationException($"{nameof(Scene)}.{nameof(Add)}: \"{sceneObject.Path}\" is not a detached object.");
        }

        roots.Add(sceneObject);
        sceneObject.SetSceneRecursive(this);
        sceneObject.RefreshActivation();
        RequestRedraw();
        return sceneObject;
    }

    /// <summary>Copies <paramref name="original"/> (see <see cref="SceneObject.Instantiate"/>) and adds the copy as a root.</summary>
    public SceneObject Instantiate(SceneObject original) => Add(SceneObject.Instantiate(original));

    /// <summary>
    /// Finds a live object by name anywhere in the scene (depth first, roots and children in order, inactive
    /// objects included), or by a path from a root when the text holds "/" ("canvas/window/lobby").
    /// Null when there is none.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var root in roots)
            {
                if (!root.IsDestroyed && root.Name == rootName && root.Find(nameOrPath[(slash + 1)..]) is { } found)
                {
                    return found;
                }
            }
            return null;
        }
        foreach (var root in roots)
        {
            if (FindByName(root, nameOrPath) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject node, string name)
    {
        if (node.IsDestroyed)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (FindByName(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    internal void RunPosted()
    {
        // Work posted while this runs waits for the next frame.
        var count = posted.Count;
        for (var i = 0; i < count && posted.TryDequeue(out var work); i++)
        {
            Guard(work, "posted work");
        }
    }

    internal void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            Services.Log.Error($"{what} failed: {exception}");
        }
    }
}
