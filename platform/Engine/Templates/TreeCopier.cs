/*
 * Copies a scene-object tree in three passes: CopyStructure builds the objects and blank
 * components, Copy then fills the component fields through CopyValue, and last each new component
 * gets OnCopied. The maps from original to copy, filled in the first pass, let the second redirect
 * references inside the tree while references to outside objects stay as they are. Arrays, lists,
 * dictionaries and structs that can reach the tree are rebuilt; other class instances are shared
 * with the original. One instance serves one copy, and only the per-type field caches are static.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Engine.Scenes;

namespace Platform.Engine.Templates;

/// <summary>Deep copy of a scene-object tree with references into the tree moved to the copies.</summary>
internal sealed class TreeCopier
{
    /// <summary>How many arrays, lists, dictionaries and structs a component field may nest, the field's own value counted.</summary>
    internal const int MaxNesting = 8;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructFieldCache = new();

    private readonly Dictionary<SceneObject, SceneObject> objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Component> components = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by identity, so two lists with equal contents stay two lists, while one list held by
    /// two fields becomes one shared copy.
    /// </summary>
    private readonly Dictionary<object, object> collections = new(ReferenceEqualityComparer.Instance);
    private string currentField = "";

    public static SceneObject Copy(SceneObject original)
    {
        var copier = new TreeCopier();
        var root = copier.CopyStructure(original);
        // Starts only when the structure is complete, because a field may point to any object in
        // the tree, even a later one. CopyValue adds to collections but not to components, so this
        // enumeration stays valid.
        foreach (var (source, target) in copier.components)
        {
            foreach (var field in FieldsOf(source.GetType()))
            {
                copier.currentField = $"{source.GetType().Name}.{field.Name} on \"{source.SceneObject.Path}\"";
                field.SetValue(target, copier.CopyValue(field.GetValue(source), 0));
            }
        }
        // A separate loop, so that no OnCopied sees another component whose fields are still
        // unfilled.
        foreach (var target in copier.components.Values)
        {
            target.OnCopied();
        }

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
        {
            copy.SetActive(false);
        }

        objects[source] = copy;
        foreach (var component in source.ComponentList)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps pointing
            // to the original. The same holds for destroyed children below.
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = Create(component.GetType());
            // FieldsOf stops at Script, so the field pass does not carry Enabled over; it has to
            // be set here.
            if (component is Script script)
            {
                ((Script)clone).Enabled = script.Enabled;
            }

            copy.AddComponent(clone);
            components[component] = clone;
        }
        foreach (var child in source.ChildList)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var childCopy = CopyStructure(child);
            // Both ends of the link are set by hand and must agree: the parent's list and the
            // child's parent field.
            copy.ChildList.Add(childCopy);
            childCopy.SetParentField(copy);
        }
        return copy;
    }

    private static Component Create(Type type)
    {
        try
        {
            // The constructor and field initialisers run here, which is where fields marked
            // NotCopied get their values. Non-public constructors are accepted.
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
                // A reference into the tree becomes its copy; one to an object outside finds no
                // entry and is returned unchanged. Components follow the same rule.
                return objects.GetValueOrDefault(sceneObject, sceneObject);
            case Component component:
                return components.GetValueOrDefault(component, component);
            case Delegate handler:
                return CopyDelegate(handler);
        }
        var type = value.GetType();
        if (type.IsValueType ? ReferenceFieldsOf(type).Length == 0 : !IsCollection(type))
        {
            return value;   // plain data, or an object the copy shares
        }

        // Must come before the depth check: a list that contains itself is found here at depth 1
        // instead of running on to the limit.
        if (collections.TryGetValue(value, out var done))
        {
            return done;    // shared or cyclic: one copy, reached from wherever the original is
        }

        // The field's own value has depth 0, so depths 0 to 7 pass and a ninth nested collection
        // or struct throws.
        if (depth >= MaxNesting)
        {
            throw new InvalidOperationException(
                $"{nameof(SceneObject)}.{nameof(SceneObject.Instantiate)}: {currentField} nests collections or structs more than " +
                $"{MaxNesting} deep; a copy would share the deeper ones with the original.");
        }
        if (type.IsValueType)
        {
            return CopyStruct(value, type, depth);
        }

        if (value is Array array)
        {
            return CopyArray(array, depth);
        }

        return type.GetGenericTypeDefinition() == typeof(List<>) ? CopyList((IList)value, type, depth) : CopyDictionary((IDictionary)value, type, depth);
    }

    /// <summary>A boxed struct: a new box whose fields that can reach the tree are copied like any other value.</summary>
    private object CopyStruct(object value, Type type, int depth)
    {
        // A new box, so that the original and whoever else holds its box stay as they were.
        var copy = RuntimeHelpers.GetObjectValue(value)!;
        // Entered before the fields are copied, so that a path leading back to this box ends at
        // the new one. The array, list and dictionary copies do the same.
        collections[value] = copy;
        foreach (var field in ReferenceFieldsOf(type))
        {
            // SetValue writes into the box itself, so the copy must stay typed as object; unboxing
            // it would change a temporary. Fields not listed came along with the new box.
            field.SetValue(copy, CopyValue(field.GetValue(value), depth + 1));
        }

        return copy;
    }

    private Array CopyArray(Array array, int depth)
    {
        var copy = (Array)array.Clone();
        collections[array] = copy;
        // Clone is shallow, which is enough for element types such as int or string.
        if (!MayNeedCopy(array.GetType().GetElementType()!))
        {
            return copy;
        }
        // Every element in row-major order, for any rank and lower bounds.
        var index = new int[array.Rank];
        for (var d = 0; d < index.Length; d++)
        {
            index[d] = array.GetLowerBound(d);
        }

        for (var n = 0; n < array.Length; n++)
        {
            copy.SetValue(CopyValue(array.GetValue(index), depth + 1), index);
            // Counts like an odometer, last index fastest. In a 2 by 3 array, [0,2] steps to 3,
            // resets to 0 and carries, giving [1,0]. The carry stops at the first index still
            // within its bound.
            for (var d = index.Length - 1; d >= 0 && ++index[d] > array.GetUpperBound(d); d--)
            {
                index[d] = array.GetLowerBound(d);
            }
        }
        return copy;
    }

    private IList CopyList(IList list, Type type, int depth)
    {
        if (!MayNeedCopy(type.GetGenericArguments()[0]))
        {
            return (IList)(collections[list] = Activator.CreateInstance(type, list)!);
        }

        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
        collections[list] = copy;
        foreach (var item in list)
        {
            copy.Add(CopyValue(item, depth + 1));
        }

        return copy;
    }

    private IDictionary CopyDictionary(IDictionary dictionary, Type type, int depth)
    {
        // The comparer is shared, not copied, so the new dictionary matches keys by the same rule,
        // such as ignoring case.
        var comparer = type.GetProperty("Comparer")!.GetValue(dictionary);
        var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
        collections[dictionary] = copy;
        foreach (DictionaryEntry entry in dictionary)
        {
            copy[CopyValue(entry.Key, depth + 1)!] = CopyValue(entry.Value, depth + 1);
        }

        return copy;
    }

    /// <summary>
    /// Rebinds each handler whose target is in the tree to that target's copy and keeps the rest,
    /// static ones included, in the same call order. If nothing was rebound, the original delegate
    /// is returned.
    /// </summary>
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

    /// <summary>
    /// Matches the exact generic types only. A HashSet or a class derived from List is no
    /// collection here, so CopyValue shares it.
    /// </summary>
    private static bool IsCollection(Type type) =>
        type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() is var definition
                         && (definition == typeof(List<>) || definition == typeof(Dictionary<,>)));

    /// <summary>
    /// Whether a value stored as <paramref name="type"/> can be, or lead to, something that a copy changes: an object
    /// or component of the tree, a delegate, a collection. Strings, numbers and sealed classes of other kinds cannot.
    /// </summary>
    private static bool MayNeedCopy(Type type)
    {
        // Primitives must be settled first: int has an instance field of type int, so looking into
        // its fields would recurse without end.
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsFunctionPointer || type == typeof(string))
        {
            return false;
        }

        if (type.IsValueType)
        {
            return ReferenceFieldsOf(type).Length > 0;
        }

        // Judges the declared type, so it has to allow for what may be stored there: object,
        // interfaces and other unsealed types count as true. A needless true only costs a walk,
        // but a wrong false would leave references to the original tree in the copy.
        return !type.IsSealed || type.IsArray || IsCollection(type) || typeof(Delegate).IsAssignableFrom(type)
               || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);
    }

    /// <summary>The fields of a struct type that <see cref="MayNeedCopy"/>; none for plain data.</summary>
    private static FieldInfo[] ReferenceFieldsOf(Type structType) => StructFieldCache.GetOrAdd(structType, static t =>
        [.. t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Where(f => MayNeedCopy(f.FieldType))]);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks the base types one by one because GetFields on a derived type leaves out private
        // fields of its bases. Auto-property backing fields are included; state declared by Script
        // and Component is not.
        for (var current = t; current is not null && current != typeof(Script) && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(NotCopiedAttribute), inherit: false))
                {
                    fields.Add(field);
                }
            }
        }
        return [.. fields];
    });
}
