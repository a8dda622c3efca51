using Platform.Engine.Scenes;

namespace Platform.Engine.Templates;

/// <summary>
/// Templates and text resources by resource path ("prefab/lobby", "text/emoji"). Paths are matched exactly.
/// A template is a scene-object tree that is not in a scene; copies are made from it with
/// <see cref="SceneObject.Instantiate"/>. Main thread only.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> resources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SceneObject>> builders = new(StringComparer.Ordinal);

    /// <summary>Registers a template under <paramref name="path"/>, replacing any earlier entry.</summary>
    /// <exception cref="InvalidOperationException">The object is live (in a scene) or destroyed.</exception>
    public void RegisterTemplate(string path, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(template);
        if (template.Scene is not null || template.IsDestroyed)
        {
            throw new InvalidOperationException($"{nameof(ResourceRegistry)}.{nameof(RegisterTemplate)}: \"{path}\" must be a detached object.");
        }

        builders.Remove(path);
        resources[path] = template;
    }

    /// <summary>Registers a builder that makes the template under <paramref name="path"/> when it is first loaded.</summary>
    public void RegisterTemplate(string path, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        resources.Remove(path);
        builders[path] = build;
    }

    /// <summary>Registers a text resource (an emoji table, say).</summary>
    public void RegisterText(string path, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(text);
        resources[path] = text;
    }

    /// <summary>The template under <paramref name="path"/>, or null when none is registered.</summary>
    public SceneObject? LoadTemplate(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (resources.TryGetValue(path, out var found))
        {
            return found as SceneObject;
        }

        if (!builders.Remove(path, out var build))
        {
            return null;
        }

        var template = build();
        RegisterTemplate(path, template);
        return template;
    }

    /// <summary>The text under <paramref name="path"/>, or null when none is registered.</summary>
    public string? LoadText(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return resources.TryGetValue(path, out var found) ? found as string : null;
    }

    /// <summary>True when something is registered under <paramref name="path"/>.</summary>
    public bool Contains(string path) => resources.ContainsKey(path) || builders.ContainsKey(path);
}
