namespace Platform.Engine.Scenes;

/// <summary>
/// Where a script is in its lifecycle. The scene alone moves it (Scene.Lifecycle.cs), along these steps:
/// <c>New → Awake</c> when its object is first active in the scene (<c>Awake</c>);
/// <c>Awake → Starting</c> and <c>Stopped → Running</c> when it becomes enabled and active (<c>OnEnabled</c>);
/// <c>Starting → Awake</c> and <c>Running → Stopped</c> when it stops being so (<c>OnDisabled</c>);
/// <c>Starting → Running</c> at the next start phase (<c>Start</c>);
/// any phase <c>→ Retired</c> when it or its object is destroyed (<c>OnDisabled</c> if it was live, then
/// <c>OnDestroyed</c> if it had woken).
/// </summary>
internal enum ScriptPhase : byte
{
    /// <summary>Never woken: on a template, or not yet active in a scene.</summary>
    New,

    /// <summary><c>Awake</c> has run; not enabled and active, and <c>Start</c> has not run.</summary>
    Awake,

    /// <summary>Enabled and active (live); <c>Start</c> is queued for the next start phase.</summary>
    Starting,

    /// <summary>Live and started: it ticks.</summary>
    Running,

    /// <summary>Started, then disabled or deactivated; it does not tick.</summary>
    Stopped,

    /// <summary>Told of its destruction; the engine calls nothing on it again.</summary>
    Retired,
}
