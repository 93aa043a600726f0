using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Longshot.Engine;

/// <summary>
/// Operations of component classes looked up by name (delayed calls, routines started by name,
/// messages, button bindings). Each lookup is made once per class, name and argument type and
/// turned into a compiled delegate, so a call by name costs a dictionary hit and a delegate call.
/// </summary>
public static class Operations
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> NoArgs = new();
    private static readonly ConcurrentDictionary<(Type, string, Type?), Action<Component, object?>?> OneArg = new();
    private static readonly ConcurrentDictionary<(Type, string, Type?), Func<Component, object?, IEnumerator>?> Routines = new();

    /// <summary>An operation with no parameters; null when the class has none of that name.</summary>
    public static Action<Component>? NoArgument(Type type, string name) =>
        NoArgs.GetOrAdd((type, name), static key => BuildNoArgument(key.Item1, key.Item2));

    /// <summary>An operation with one parameter that accepts an argument of <paramref name="argumentType"/> (null: a null argument).</summary>
    public static Action<Component, object?>? OneArgument(Type type, string name, Type? argumentType) =>
        OneArg.GetOrAdd((type, name, argumentType), static key => BuildOneArgument(key.Item1, key.Item2, key.Item3));

    /// <summary>A routine operation (returns IEnumerator) with no parameter (argumentType null) or one.</summary>
    public static Func<Component, object?, IEnumerator>? Routine(Type type, string name, Type? argumentType) =>
        Routines.GetOrAdd((type, name, argumentType), static key => BuildRoutine(key.Item1, key.Item2, key.Item3));

    /// <summary>The method a one-parameter lookup would bind, or null (used by the content checker).</summary>
    public static MethodInfo? FindOneParameter(Type type, string name, Type? argumentType)
    {
        // An exact fit wins over a numeric conversion, so Pick(int) and a routine Pick(float) side by
        // side bind an int argument to the first whatever order reflection lists them in.
        MethodInfo? converted = null;
        foreach (var m in Methods(type, name))
        {
            var ps = m.GetParameters();
            if (ps.Length != 1 || !Accepts(ps[0].ParameterType, argumentType)) continue;
            if (argumentType is null || ps[0].ParameterType.IsAssignableFrom(argumentType)) return m;
            converted ??= m;
        }
        return converted;
    }

    public static MethodInfo? FindNoParameter(Type type, string name)
    {
        foreach (var m in Methods(type, name))
            if (m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition) return m;
        return null;
    }

    private static IEnumerable<MethodInfo> Methods(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition) yield return m;
    }

    private static bool Accepts(Type parameter, Type? argument)
    {
        if (argument is null) return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null;
        if (parameter.IsAssignableFrom(argument)) return true;
        return IsNumeric(parameter) && IsNumeric(argument);
    }

    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte);

    private static Action<Component>? BuildNoArgument(Type type, string name)
    {
        var method = FindNoParameter(type, name);
        if (method is null) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        Expression call = Expression.Call(Expression.Convert(c, type), method);
        return Expression.Lambda<Action<Component>>(call, c).Compile();
    }

    private static Action<Component, object?>? BuildOneArgument(Type type, string name, Type? argumentType)
    {
        var method = FindOneParameter(type, name, argumentType);
        if (method is null) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(object), "a");
        var call = Expression.Call(Expression.Convert(c, type), method, ConvertArgument(a, method.GetParameters()[0].ParameterType, argumentType));
        return Expression.Lambda<Action<Component, object?>>(call, c, a).Compile();
    }

    private static Func<Component, object?, IEnumerator>? BuildRoutine(Type type, string name, Type? argumentType)
    {
        var method = argumentType is null ? FindNoParameter(type, name) : FindOneParameter(type, name, argumentType);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType)) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(object), "a");
        var ps = method.GetParameters();
        Expression call = ps.Length == 0
            ? Expression.Call(Expression.Convert(c, type), method)
            : Expression.Call(Expression.Convert(c, type), method, ConvertArgument(a, ps[0].ParameterType, argumentType));
        return Expression.Lambda<Func<Component, object?, IEnumerator>>(Expression.Convert(call, typeof(IEnumerator)), c, a).Compile();
    }

    private static Expression ConvertArgument(ParameterExpression a, Type parameter, Type? argument)
    {
        if (argument is not null && argument != parameter && IsNumeric(parameter) && IsNumeric(argument))
            return Expression.Convert(Expression.Unbox(a, argument), parameter);
        return Expression.Convert(a, parameter);
    }
}
