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

    /// <summary>Asks for the next frame to be drawn: anything that changes what the screen shows calls this. Any thread.</summary>
    public void RequestRedraw() => Volatile.Write(ref redrawRequested, 1);

    internal bool TakeRedrawRequest() => Interlocked.Exchange(ref redrawRequested, 0) != 0;

    /// <summary>
    /// Queues work for the main thread; it runs at the start of the next frame, before input. Safe from any
    /// thread. An exception from the work is written to the error log.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        posted.Enqueue(work);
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
