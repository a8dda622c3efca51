/*
 * Works out by reflection whether a script class overrides the per-frame or fixed-step tick, and
 * caches the answer per type so that further instances of the class skip the lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Engine.Scenes;

/// <summary>Which ticks a script type overrides, so that scripts without one cost nothing per frame.</summary>
internal sealed class ScriptTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ScriptTypeInfo> Cache = new();

    public bool HasFrameTick { get; }
    public bool HasFixedTick { get; }

    private ScriptTypeInfo(Type type)
    {
        HasFrameTick = Overrides(type, "FrameTick");
        HasFixedTick = Overrides(type, "FixedTick");
    }

    public static ScriptTypeInfo For(Type type) => Cache.GetOrAdd(type, static t => new ScriptTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        // The search includes inherited methods and yields the most derived one, so an override in
        // an intermediate base class counts too.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Script);
    }
}
