using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Platform.Engine.Scenes;

namespace Platform.Engine.Templates;

/// <summary>Deep copy of a scene-object tree with references into the tree moved to the copies.</summary>
internal sealed class TreeCopier
{
    private const int MaxNesting = 8;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    private readonly Dictionary<SceneObject, SceneObject> objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Component> components = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, object> collections = new(ReferenceEqualityComparer.Instance);

    public static SceneObject Copy(SceneObject original)
    {
        var copier = new TreeCopier();
        var root = copier.CopyStructure(original);
        foreach (var (source, target) in copier.components)
        {
            foreach (var field in FieldsOf(source.GetType()))
                field.SetValue(target, copier.CopyValue(field.GetValue(source), 0));
        }
        foreach (var target in copier.components.Values)
            target.OnCopied();
        return root;
    }

    private SceneObject CopyStructure(SceneObject source)
    {
        var copy = new SceneObject(source.Name)
        {
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
        };
        if (!source.ActiveSelf)
            copy.SetActive(false);
        objects[source] = copy;
        foreach (var component in source.ComponentList)
        {
            if (component.IsDestroyed)
                continue;
            var clone = Create(component.GetType());
            if (component is Script script)
                ((Script)clone).Enabled = script.Enabled;
            copy.AddComponent(clone);
            components[component] = clone;
        }
        foreach (var child in source.ChildList)
        {
            if (child.IsDestroyed)
                continue;
            var childCopy = CopyStructure(child);
            copy.ChildList.Add(childCopy);
            childCopy.SetParentField(copy);
        }
        return copy;
    }

    private static Component Create(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new InvalidOperationException($"{nameof(SceneObject)}.{nameof(SceneObject.Instantiate)}: {type.Name} has no parameterless constructor.");
        }
    }

    private object? CopyValue(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject sceneObject:
                return objects.GetValueOrDefault(sceneObject, sceneObject);
            case Component component:
                return components.GetValueOrDefault(component, component);
            case Delegate handler:
                return CopyDelegate(handler);
        }
        if (depth >= MaxNesting || value.GetType().IsValueType)
            return value;
        if (collections.TryGetValue(value, out var done))
            return done;    // shared or cyclic: one copy, reached from wherever the original is
        var type = value.GetType();
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            collections[value] = copy;
            // Every element in row-major order, for any rank and lower bounds.
            var index = new int[array.Rank];
            for (var d = 0; d < index.Length; d++)
                index[d] = array.GetLowerBound(d);
            for (var n = 0; n < array.Length; n++)
            {
                copy.SetValue(CopyValue(array.GetValue(index), depth + 1), index);
                for (var d = index.Length - 1; d >= 0 && ++index[d] > array.GetUpperBound(d); d--)
                    index[d] = array.GetLowerBound(d);
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            collections[value] = copy;
            foreach (var item in list)
                copy.Add(CopyValue(item, depth + 1));
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
            collections[value] = copy;
            foreach (DictionaryEntry entry in (IDictionary)value)
                copy[CopyValue(entry.Key, depth + 1)!] = CopyValue(entry.Value, depth + 1);
            return copy;
        }
        return value;
    }

    private Delegate CopyDelegate(Delegate handler)
    {
        Delegate? result = null;
        var changed = false;
        foreach (var part in handler.GetInvocationList())
        {
            object? target = part.Target switch
            {
                Component component when components.TryGetValue(component, out var copy) => (object)copy,
                SceneObject sceneObject when objects.TryGetValue(sceneObject, out var copy) => copy,
                _ => null,
            };
            if (target is null)
            {
                result = Delegate.Combine(result, part);
                continue;
            }
            changed = true;
            result = Delegate.Combine(result, Delegate.CreateDelegate(part.GetType(), target, part.Method));
        }
        return changed ? result! : handler;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Script) && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(NotCopiedAttribute), inherit: false))
                    fields.Add(field);
            }
        }
        return [.. fields];
    });
}
