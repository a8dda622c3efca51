using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Platform.Engine.Scenes;

namespace Platform.Engine.Messages;

/// <summary>
/// The methods of one script type that answer one message name, found once and kept as compiled delegates.
/// A method answers when it is a public instance method declared on the type or a base script type (not on
/// <see cref="Script"/> or <see cref="Component"/>) with that name and either no parameter or one by-value
/// parameter. Names can come from outside (a server's answer, a setting), so the lifecycle methods, which are
/// never public, and every private helper stay out of reach.
/// </summary>
internal sealed class MessageReceivers
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MessageReceivers> Cache = new();
    private static readonly MessageReceivers None = new(null, []);

    private readonly Action<object>? withoutArgument;
    private readonly (Type Parameter, bool AcceptsNull, Action<object, object?> Invoke)[] withArgument;

    private MessageReceivers(Action<object>? withoutArgument, (Type, bool, Action<object, object?>)[] withArgument)
    {
        this.withoutArgument = withoutArgument;
        this.withArgument = withArgument;
    }

    public bool IsEmpty => withoutArgument is null && withArgument.Length == 0;

    public static MessageReceivers For(Type scriptType, string name) =>
        Cache.TryGetValue((scriptType, name), out var found) ? found : Cache.GetOrAdd((scriptType, name), static key => Build(key.Type, key.Name));

    /// <summary>
    /// Calls the method that fits <paramref name="argument"/>: a one-parameter method whose parameter accepts the
    /// argument's value is preferred, then a method without parameters (which ignores the argument).
    /// </summary>
    /// <returns>False when no method fits, so the script is not a receiver.</returns>
    public bool TryInvoke(object target, object? argument)
    {
        foreach (var (parameter, acceptsNull, invoke) in withArgument)
        {
            if (argument is null ? acceptsNull : parameter.IsInstanceOfType(argument))
            {
                invoke(target, argument);
                return true;
            }
        }
        if (withoutArgument is null)
        {
            return false;
        }

        withoutArgument(target);
        return true;
    }

    private static MessageReceivers Build(Type type, string name)
    {
        Action<object>? without = null;
        var with = new List<(Type, bool, Action<object, object?>)>();
        var seen = new HashSet<Type?>();
        for (var t = type; t is not null && t != typeof(Script) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var methods = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            foreach (var method in methods)
            {
                if (method.Name != name || method.IsGenericMethodDefinition || method.IsAbstract || method.IsSpecialName)
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                {
                    // A derived declaration (or override) hides the base one.
                    if (seen.Add(null))
                    {
                        without = CompileWithout(type, method);
                    }
                }
                else if (parameters.Length == 1 && IsPlainParameter(parameters[0]) && seen.Add(parameters[0].ParameterType))
                {
                    var parameterType = parameters[0].ParameterType;
                    var acceptsNull = !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null;
                    with.Add((parameterType, acceptsNull, CompileWith(type, method, parameterType)));
                }
            }
        }
        return without is null && with.Count == 0 ? None : new MessageReceivers(without, [.. with]);
    }

    private static bool IsPlainParameter(ParameterInfo parameter) =>
        !parameter.ParameterType.IsByRef && !parameter.ParameterType.IsPointer && !parameter.ParameterType.IsByRefLike
        && !parameter.ParameterType.ContainsGenericParameters;

    private static Action<object> CompileWithout(Type type, MethodInfo method)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var call = Expression.Call(Expression.Convert(target, type), method);
        return Expression.Lambda<Action<object>>(call, target).Compile();
    }

    private static Action<object, object?> CompileWith(Type type, MethodInfo method, Type parameterType)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var call = Expression.Call(Expression.Convert(target, type), method, Expression.Convert(argument, parameterType));
        return Expression.Lambda<Action<object, object?>>(call, target, argument).Compile();
    }
}
