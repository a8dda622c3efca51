namespace Platform.Engine.Scenes;

public sealed partial class SceneObject
{
    /// <summary>The position among the siblings (or among the scene's roots); setting it moves the object.</summary>
    public int SiblingIndex
    {
        get => SiblingList()?.IndexOf(this) ?? 0;
        set
        {
            var list = SiblingList();
            if (list is null)
            {
                return;
            }

            var index = Math.Clamp(value, 0, list.Count - 1);
            var current = list.IndexOf(this);
            if (current == index)
            {
                return;
            }

            list.RemoveAt(current);
            list.Insert(index, this);
            scene?.RequestRedraw();
        }
    }

    /// <summary>Moves the object before its siblings (it then draws behind them).</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves the object after its siblings (it then draws above them).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Attaches the object to <paramref name="newParent"/> as its last child, keeping the local position,
    /// rotation and scale as they are (relative to the new parent). With null the object becomes a root of its
    /// scene, or stays detached when it has none. Attaching a template to a live parent makes it live: its
    /// active scripts get <c>Awake</c> and <c>OnEnabled</c> within this call.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// Either object is destroyed, the new parent is the object or lies below it, or a live object would be moved
    /// into a template or into another scene.
    /// </exception>
    public void SetParent(SceneObject? newParent)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{nameof(SceneObject)}.{nameof(SetParent)}: \"{Path}\" is destroyed.");
        }

        if (newParent is not null)
        {
            if (newParent.IsDestroyed)
            {
                throw new InvalidOperationException($"{nameof(SceneObject)}.{nameof(SetParent)}: the parent \"{newParent.Path}\" is destroyed.");
            }

            for (var p = newParent; p is not null; p = p.parent)
            {
                if (ReferenceEquals(p, this))
                {
                    throw new InvalidOperationException($"{nameof(SceneObject)}.{nameof(SetParent)}: \"{newParent.Path}\" lies below \"{Path}\".");
                }
            }
        }
        var targetScene = newParent is null ? scene : newParent.scene;
        if (scene is not null && !ReferenceEquals(scene, targetScene))
        {
            throw new InvalidOperationException($"{nameof(SceneObject)}.{nameof(SetParent)}: a live object cannot leave its scene (\"{Path}\").");
        }

        SiblingList()?.Remove(this);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
        }
        else
        {
            scene?.RootList.Add(this);
        }

        if (targetScene is not null && scene is null)
        {
            SetSceneRecursive(targetScene);
        }

        RefreshActivation();
        targetScene?.RequestRedraw();
    }

    /// <summary>
    /// Finds an object below this one by a path of child names separated by "/" ("notice/detail"): each name
    /// is matched against the children in sibling order, inactive ones included. Null when a step is missing.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            SceneObject? next = null;
            foreach (var child in current.children)
            {
                if (!child.IsDestroyed && child.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }

            current = next;
        }
        return current;
    }

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public SceneObject GetChild(int index) => children[index];

    private List<SceneObject>? SiblingList() => parent is not null ? parent.children : scene?.RootList;

    internal void SetSceneRecursive(Scene? value)
    {
        scene = value;
        foreach (var child in children)
        {
            child.SetSceneRecursive(value);
        }
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and tells the scripts that changed.</summary>
    internal void RefreshActivation()
    {
        // A retiring object stays inactive: its scripts are being told of its destruction.
        var desired = scene is not null && (state is SceneObjectState.Alive or SceneObjectState.DestroyPending)
            && activeSelf && (parent is null || parent.activeInHierarchy);
        if (desired != activeInHierarchy)
        {
            activeInHierarchy = desired;
            // Index loops: a script's Awake may add components or children.
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Script script)
                {
                    if (!desired)
                    {
                        script.StopAllRoutines();
                    }

                    scene?.RefreshScript(script);
                }
            }
        }
        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshActivation();
        }
    }
}
