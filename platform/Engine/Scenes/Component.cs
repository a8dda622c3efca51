namespace Platform.Engine.Scenes;

/// <summary>
/// A piece of data or behaviour attached to one <see cref="SceneObject"/>. Plain components carry data
/// (the UI layer's rects, labels and images); <see cref="Script"/> adds the lifecycle and routines.
/// </summary>
/// <remarks>
/// Components are copied by <see cref="SceneObject.Instantiate"/>: a component type needs a parameterless
/// constructor (public or not), and its instance fields are copied as described there.
/// </remarks>
public abstract class Component
{
    internal SceneObject? owner;
    internal ComponentState state;

    internal SceneObject? SceneObjectOrNull => owner;

    /// <summary>The scene object that carries this component.</summary>
    /// <exception cref="InvalidOperationException">The component has not been added to an object yet.</exception>
    public SceneObject SceneObject =>
        owner ?? throw new InvalidOperationException($"{GetType().Name}.{nameof(SceneObject)}: the component is not attached to a scene object.");

    /// <summary>The live scene of the carrying object, or null while it is a template or detached.</summary>
    public Scene? Scene => owner?.Scene;

    /// <summary>True once the component has been removed at the end of a frame, or with its object.</summary>
    public bool IsDestroyed => state == ComponentState.Destroyed;

    /// <summary>
    /// Removes this component. On a live object the removal takes effect at the end of the current frame;
    /// on a template or detached object it is immediate.
    /// </summary>
    public void Destroy()
    {
        if (state != ComponentState.Alive)
        {
            return;
        }

        if (owner?.Scene is { } scene)
        {
            state = ComponentState.DestroyPending;
            scene.QueueComponentDestroy(this);
        }
        else
        {
            owner?.RemoveComponentNow(this);
        }
    }

    /// <summary>Called on a copy made by <see cref="SceneObject.Instantiate"/> after its fields were copied.</summary>
    protected internal virtual void OnCopied() { }
}

