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

    /// <summary>
    /// Brings a script's phase in line with its object's state: wakes it the first time its object is active in
    /// this scene, then makes it live or not as it is enabled and active. Every phase change but retirement and
    /// <c>Start</c> is made here.
    /// </summary>
    internal void RefreshScript(Script script)
    {
        if (script.phase == ScriptPhase.Retired)
        {
            return;
        }

        if (script.phase == ScriptPhase.New)
        {
            if (!CanRun(script))
            {
                return;
            }

            script.phase = ScriptPhase.Awake;
            Call(script, Step.Awake);
            if (script.phase == ScriptPhase.Retired)
            {
                return;     // Awake destroyed it
            }
        }
        var live = CanRun(script) && script.Enabled;
        if (live == script.IsLive)
        {
            return;
        }

        if (live)
        {
            // Awake -> Starting, Stopped -> Running
            script.phase = script.phase == ScriptPhase.Stopped ? ScriptPhase.Running : ScriptPhase.Starting;
            LiveScriptCount++;
            var info = ScriptTypeInfo.For(script.GetType());
            if (info.HasFrameTick)
            {
                frameTicks.Add(script);
            }

            if (info.HasFixedTick)
            {
                fixedTicks.Add(script);
            }

            if (script.phase == ScriptPhase.Starting)
            {
                pendingStarts.Add(script);
            }

            Call(script, Step.OnEnabled);
        }
        else
        {
            // Starting -> Awake, Running -> Stopped
            script.phase = script.phase == ScriptPhase.Running ? ScriptPhase.Stopped : ScriptPhase.Awake;
            StopTicking(script);
            Call(script, Step.OnDisabled);
        }
    }

    // Its object is active in this scene and the script itself is not being removed.
    private bool CanRun(Script script) =>
        script.SceneObjectOrNull is { } owner && ReferenceEquals(owner.scene, this) && owner.ActiveInHierarchy && !script.IsDestroyed;

    private void StopTicking(Script script)
    {
        LiveScriptCount--;
        frameTicks.Remove(script);
        fixedTicks.Remove(script);
    }

    /// <summary>
    /// Takes a script out for good: it is retired first, so that nothing it does while it is told (showing its
    /// object, enabling itself) brings it back; then <c>OnDisabled</c> if it was live, its routines end, and
    /// <c>OnDestroyed</c> if it had woken.
    /// </summary>
    internal void RetireScript(Script script)
    {
        var was = script.phase;
        if (was == ScriptPhase.Retired)
        {
            return;
        }

        script.phase = ScriptPhase.Retired;
        if (was is ScriptPhase.Starting or ScriptPhase.Running)
        {
            StopTicking(script);
            Call(script, Step.OnDisabled);
        }
        script.StopAllRoutines();
        if (was != ScriptPhase.New)
        {
            Call(script, Step.OnDestroyed);
            script.StopAllRoutines();   // one that OnDestroyed started (its object may stay active) ends here too
        }
    }

    internal void QueueDestroy(SceneObject sceneObject) => pendingDestroy.Add(sceneObject);

    internal void QueueComponentDestroy(Component component) => pendingComponentDestroy.Add(component);

    /// <summary>
    /// Runs <c>Start</c> on every script that became live and has not started; scripts made meanwhile too. A script
    /// queued twice (disabled and enabled again before its start) or no longer live is passed over.
    /// </summary>
    internal void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            var batch = pendingStarts.ToArray();
            pendingStarts.Clear();
            foreach (var script in batch)
            {
                if (script.phase != ScriptPhase.Starting)
                {
                    continue;
                }

                script.phase = ScriptPhase.Running;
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
            if (script is not null && script.phase == ScriptPhase.Running)
            {
                Call(script, Step.FixedTick);
            }
        }
        fixedTicks.Compact();
    }

    internal void RunFrameTicks()
    {
        var count = frameTicks.Count;
        for (var i = 0; i < count; i++)
        {
            var script = frameTicks[i];
            if (script is not null && script.phase == ScriptPhase.Running)
            {
                Call(script, Step.FrameTick);
            }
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
                    if (!component.IsDestroyed && component.SceneObjectOrNull is { } owner)
                    {
                        owner.RemoveComponentNow(component);
                    }
                }
            }
            if (pendingDestroy.Count > 0)
            {
                var objects = pendingDestroy.ToArray();
                pendingDestroy.Clear();
                foreach (var sceneObject in objects)
                {
                    DestroyNow(sceneObject);
                }
            }
        }
    }

    private void DestroyNow(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }

        if (sceneObject.Parent is { } parent)
        {
            parent.ChildList.Remove(sceneObject);
        }
        else
        {
            roots.Remove(sceneObject);
        }

        sceneObject.SetParentField(null);
        RetireTree(sceneObject);
        sceneObject.MarkDestroyedRecursive();
        RequestRedraw();
    }

    private void RetireTree(SceneObject node)
    {
        node.BeginRetiring();
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Script script && !script.IsDestroyed)
            {
                RetireScript(script);
            }
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            RetireTree(children[i]);
        }
    }

    /// <summary>Destroys every root at once (used when the first scene is loaded again).</summary>
    internal void Clear()
    {
        foreach (var root in roots.ToArray())
        {
            DestroyNow(root);
        }

        RunPendingDestruction();
        pendingStarts.Clear();
        Routines.Compact();
    }

    /// <summary>Tells every live script that the application quits.</summary>
    internal void NotifyQuit()
    {
        foreach (var root in roots.ToArray())
        {
            NotifyQuit(root);
        }
    }

    private void NotifyQuit(SceneObject node)
    {
        foreach (var component in node.ComponentList.ToArray())
        {
            if (component is Script { IsLive: true } script)
            {
                Call(script, Step.OnQuit);
            }
        }
        foreach (var child in node.ChildList.ToArray())
        {
            NotifyQuit(child);
        }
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
