namespace Platform.Engine.Scenes;

public sealed partial class SceneObject
{
    /// <summary>
    /// Destroys the object and everything below it. On a live object this takes effect at the end of the
    /// current frame: the caller's method runs on, and the object still receives messages until then. A
    /// template or detached object is destroyed at once. Calling it again changes nothing.
    /// </summary>
    public void Destroy()
    {
        if (state != SceneObjectState.Alive)
        {
            return;
        }

        if (scene is not null)
        {
            state = SceneObjectState.DestroyPending;
            scene.QueueDestroy(this);
        }
        else
        {
            SiblingList()?.Remove(this);
            parent = null;
            MarkDestroyedRecursive();
        }
    }

    /// <summary>
    /// Starts the end of a live object's destruction: it is inactive from here on and cannot be shown again
    /// while its scripts are told.
    /// </summary>
    internal void BeginRetiring()
    {
        state = SceneObjectState.Retiring;
        activeInHierarchy = false;
    }

    /// <summary>Destroys this object, its components and everything below it for good.</summary>
    internal void MarkDestroyedRecursive()
    {
        state = SceneObjectState.Destroyed;
        activeInHierarchy = false;
        foreach (var component in components)
        {
            component.state = ComponentState.Destroyed;
        }

        foreach (var child in children)
        {
            child.MarkDestroyedRecursive();
        }
    }

    /// <summary>
    /// Makes a deep copy of <paramref name="original"/> (a template, or any object) and attaches it to
    /// <paramref name="parent"/> as its last child, keeping the copy's local placement.
    /// </summary>
    /// <remarks>
    /// Copied: every object below, in order, with names, active flags and placement, and every component with its
    /// field values. A field that refers to an object or component inside the copied tree refers to its copy; one
    /// that refers to anything outside is kept. Arrays, lists and dictionaries get new instances whose elements are
    /// treated the same way, and so do the fields of structs (a tuple of a row and its label, say); a delegate bound
    /// to a component of the tree is bound to its copy; other objects are shared. A field may nest such
    /// collections and structs eight levels deep, its own value counted; a deeper one fails the copy instead of
    /// being shared with the original. Fields marked <see cref="Templates.NotCopiedAttribute"/> keep the value the
    /// copy's constructor gave. With a null <paramref name="parent"/> the copy is detached (not live).
    /// </remarks>
    /// <exception cref="InvalidOperationException">
    /// The original is destroyed, a component type has no parameterless constructor, or a field nests collections
    /// or structs more than eight deep.
    /// </exception>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"{nameof(SceneObject)}.{nameof(Instantiate)}: \"{original.Path}\" is destroyed.");
        }

        var copy = Templates.TreeCopier.Copy(original);
        if (parent is not null)
        {
            copy.SetParent(parent);
        }

        return copy;
    }
}
