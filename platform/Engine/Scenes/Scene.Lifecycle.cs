namespace Platform.Engine.Scenes;

public sealed partial class Scene
{
    private readonly TickList frameTicks = new(fixedTicks: false);
    private readonly TickList fixedTicks = new(fixedTicks: true);
    private readonly List<Script> pendingStarts = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly List<Component> pendingComponentDestroy = [];

    /// <summary>Number of scripts that are enabled and active (for diagnostics and tests).</summary>
    public int LiveScriptCount { get; private set; }

    /// <summary>Brings a script's registration in line with its object's state: awake, enable or disable it.</summary>
    internal void RefreshScript(Script script)
    {
        var owner = script.SceneObjectOrNull;
        var active = owner is not null && ReferenceEquals(owner.scene, this) && owner.ActiveInHierarchy && !script.destroyed;
        if (active && !script.awoken)
        {
            script.awoken = true;
            Call(script, Step.Awake);
            active = owner!.ActiveInHierarchy && !script.destroyed && ReferenceEquals(owner.scene, this);
        }
        var live = active && script.Enabled;
        if (live == script.live)
            return;
        script.live = live;
        if (live)
        {
            LiveScriptCount++;
            var info = ScriptTypeInfo.For(script.GetType());
            if (info.HasFrameTick)
                frameTicks.Add(script);
            if (info.HasFixedTick)
                fixedTicks.Add(script);
            if (!script.started && !script.startQueued)
            {
                script.startQueued = true;
                pendingStarts.Add(script);
            }
            Call(script, Step.OnEnabled);
        }
        else
        {
            LiveScriptCount--;
            frameTicks.Remove(script);
            fixedTicks.Remove(script);
            Call(script, Step.OnDisabled);
        }
    }

    /// <summary>Takes a script out for good: disable, end its routines, and tell it it is destroyed.</summary>
    internal void RetireScript(Script script, bool destroying)
    {
        if (script.live)
        {
            script.live = false;
            LiveScriptCount--;
            frameTicks.Remove(script);
            fixedTicks.Remove(script);
            Call(script, Step.OnDisabled);
        }
        script.StopAllRoutines();
        if (destroying && script.awoken)
        {
            script.awoken = false;
            Call(script, Step.OnDestroyed);
            script.StopAllRoutines();   // one that OnDestroyed started (its object may stay active) ends here too
        }
    }

    internal void QueueDestroy(SceneObject sceneObject) => pendingDestroy.Add(sceneObject);

    internal void QueueComponentDestroy(Component component) => pendingComponentDestroy.Add(component);

    /// <summary>Runs <c>Start</c> on every script that became live and has not started; scripts made meanwhile too.</summary>
    internal void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            var batch = pendingStarts.ToArray();
            pendingStarts.Clear();
            foreach (var script in batch)
            {
                script.startQueued = false;
                if (script.started || !script.live)
                    continue;
                script.started = true;
                Call(script, Step.Start);
            }
        }
    }

    internal void RunFixedTicks()
    {
        var count = fixedTicks.Count;
        for (var i = 0; i < count; i++)
        {
            var script = fixedTicks[i];
            if (script is not null && script.started)
                Call(script, Step.FixedTick);
        }
        fixedTicks.Compact();
    }

    internal void RunFrameTicks()
    {
        var count = frameTicks.Count;
        for (var i = 0; i < count; i++)
        {
            var script = frameTicks[i];
            if (script is not null && script.started)
                Call(script, Step.FrameTick);
        }
        frameTicks.Compact();
    }

    /// <summary>Carries out every destruction asked for during the frame, including those asked meanwhile.</summary>
    internal void RunPendingDestruction()
    {
        while (pendingComponentDestroy.Count > 0 || pendingDestroy.Count > 0)
        {
            if (pendingComponentDestroy.Count > 0)
            {
                var components = pendingComponentDestroy.ToArray();
                pendingComponentDestroy.Clear();
                foreach (var component in components)
                {
                    if (!component.destroyed && component.SceneObjectOrNull is { } owner)
                        owner.RemoveComponentNow(component);
                }
            }
            if (pendingDestroy.Count > 0)
            {
                var objects = pendingDestroy.ToArray();
                pendingDestroy.Clear();
                foreach (var sceneObject in objects)
                    DestroyNow(sceneObject);
            }
        }
    }

    private void DestroyNow(SceneObject sceneObject)
    {
        if (sceneObject.destroyed)
            return;
        if (sceneObject.Parent is { } parent)
            parent.ChildList.Remove(sceneObject);
        else
            roots.Remove(sceneObject);
        sceneObject.SetParentField(null);
        RetireTree(sceneObject);
        sceneObject.MarkDestroyedRecursive();
        RequestRedraw();
    }

    private void RetireTree(SceneObject node)
    {
        node.retiring = true;
        node.SetActiveInHierarchy(false);
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Script script && !script.destroyed)
                RetireScript(script, destroying: true);
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
            RetireTree(children[i]);
    }

    /// <summary>Destroys every root at once (used when the first scene is loaded again).</summary>
    internal void Clear()
    {
        foreach (var root in roots.ToArray())
            DestroyNow(root);
        RunPendingDestruction();
        pendingStarts.Clear();
        Routines.Compact();
    }

    /// <summary>Tells every live script that the application quits.</summary>
    internal void NotifyQuit()
    {
        foreach (var root in roots.ToArray())
            NotifyQuit(root);
    }

    private void NotifyQuit(SceneObject node)
    {
        foreach (var component in node.ComponentList.ToArray())
        {
            if (component is Script { live: true } script)
                Call(script, Step.OnQuit);
        }
        foreach (var child in node.ChildList.ToArray())
            NotifyQuit(child);
    }

    private enum Step { Awake, OnEnabled, Start, FrameTick, FixedTick, OnDisabled, OnDestroyed, OnQuit }

    // A switch rather than a delegate: ticks run for thousands of scripts per frame and must not allocate.
    private void Call(Script script, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake: script.InvokeAwake(); break;
                case Step.OnEnabled: script.InvokeOnEnabled(); break;
                case Step.Start: script.InvokeStart(); break;
                case Step.FrameTick: script.InvokeFrameTick(); break;
                case Step.FixedTick: script.InvokeFixedTick(); break;
                case Step.OnDisabled: script.InvokeOnDisabled(); break;
                case Step.OnDestroyed: script.InvokeOnDestroyed(); break;
                case Step.OnQuit: script.InvokeOnQuit(); break;
            }
        }
        catch (Exception exception)
        {
            var where = script.SceneObjectOrNull?.Path ?? "(detached)";
            Services.Log.Error($"{script.GetType().Name}.{step} on \"{where}\" failed: {exception}");
        }
    }
}
