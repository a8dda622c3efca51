using System.Numerics;

namespace Platform.Engine.Scenes;

/// <summary>
/// A node of the scene: a name, a parent, ordered children, an active flag, components and a local placement.
/// An object is live while it belongs to a <see cref="Scenes.Scene"/> (as a root or below one); an object
/// that is not in a scene is a template (or not placed yet) and its scripts do not run.
/// </summary>
/// <remarks>
/// Use from the main thread only. A destroyed object stays a valid reference: every holder can test
/// <see cref="IsDestroyed"/> (or <see cref="SceneObjectExtensions.IsAlive(SceneObject?)"/>, which also covers none),
/// and a destroyed object receives no messages.
/// </remarks>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private string name;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private SceneObject? parent;
    internal Scene? scene;
    private SceneObjectState state;

    /// <summary>Makes a detached object: active, at the origin, unit scale, with no components.</summary>
    public SceneObject(string name = "SceneObject")
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    /// <summary>The object's name; renaming is allowed at any time and is what path look-ups see.</summary>
    public string Name
    {
        get => name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            name = value;
        }
    }

    /// <summary>The parent, or null for a root or a detached object.</summary>
    public SceneObject? Parent => parent;

    /// <summary>The children in sibling order; the first child draws first (behind the later ones).</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>The live scene this object belongs to, or null for a template or detached object.</summary>
    public Scene? Scene => state == SceneObjectState.Destroyed ? null : scene;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// True when the object is live, not destroyed, and it and all of its ancestors are active.
    /// Only such objects tick and run routines.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the object has been destroyed (at the end of the frame in which destruction was asked).</summary>
    public bool IsDestroyed => state == SceneObjectState.Destroyed;

    /// <summary>
    /// True from a call of <see cref="Destroy"/> until the end of the frame, when it takes effect, and while the
    /// scripts of an object being destroyed are told of it.
    /// </summary>
    public bool IsDestroyPending => state is SceneObjectState.DestroyPending or SceneObjectState.Retiring;

    /// <summary>Position relative to the parent, kept as it is when the object is attached elsewhere. A change marks the scene changed.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set => Set(ref localPosition, value);
    }

    /// <summary>Rotation relative to the parent. A change marks the scene changed.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set => Set(ref localRotation, value);
    }

    /// <summary>Scale relative to the parent. A change marks the scene changed.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set => Set(ref localScale, value);
    }

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        scene?.RequestRedraw();
    }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The names from the root down to this object, joined by "/"; for log texts.</summary>
    public string Path => parent is null ? name : parent.Path + "/" + name;

    /// <summary>
    /// Shows or hides the object. Scripts below that become active get <c>Awake</c> (the first time) and
    /// <c>OnEnabled</c>; scripts that stop being active get <c>OnDisabled</c> and their routines end.
    /// </summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActivation();
        scene?.RequestRedraw();
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/> and returns it.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>
    /// Adds a component made by the caller. On an active live object a script gets <c>Awake</c> and
    /// <c>OnEnabled</c> within this call; its <c>Start</c> comes before its first tick.
    /// </summary>
    /// <exception cref="InvalidOperationException">The component already belongs to an object, or this object is destroyed.</exception>
    public void AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{nameof(SceneObject)}.{nameof(AddComponent)}: \"{Path}\" is destroyed.");
        }

        if (component.owner is not null || component.IsDestroyed)
        {
            throw new InvalidOperationException($"{nameof(SceneObject)}.{nameof(AddComponent)}: the {component.GetType().Name} already belongs to an object.");
        }

        component.owner = this;
        components.Add(component);
        if (component is Script script && scene is not null)
        {
            scene.RefreshScript(script);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> that is not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> that is not destroyed, in order.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }
        return found;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or below it, depth first in
    /// sibling order; inactive objects are searched only when <paramref name="includeInactive"/> is true.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component is Script script)
        {
            scene?.RetireScript(script);
        }

        components.Remove(component);
        component.state = ComponentState.Destroyed;
    }

    internal List<Component> ComponentList => components;
    internal List<SceneObject> ChildList => children;
    internal void SetParentField(SceneObject? value) => parent = value;

    /// <inheritdoc />
    public override string ToString() => IsDestroyed ? $"{Path} (destroyed)" : Path;
}
