using System.Globalization;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>Button bindings: the target's operation or routine and the argument it is given.</summary>
internal sealed partial class ContentChecker
{
    private BindingValue? CheckBinding(JToken token)
    {
        if (token is not JObject json)
        {
            Fault(token, "expected a binding: { \"target\": \"Path/To/Object\", \"operation\": \"Name\", \"argument\": optional }");
            return null;
        }
        OnlyKeys(json, "target", "operation", "argument", "component");
        if (json["target"] is not { Type: JTokenType.String } target || json["operation"] is not { Type: JTokenType.String } operation)
        {
            Fault(json, "a binding needs \"target\" (an object path) and \"operation\" (an operation name)");
            return null;
        }
        if (Resolve((string)target!) is not var (node, subPath, types))
        {
            Fault(target, $"dangling reference: no object at {(string)target!}");
            return null;
        }
        string op = (string)operation!;
        bool hasArgument = json.ContainsKey("argument");
        object? argument = null;
        if (hasArgument)
        {
            var a = json["argument"]!;
            argument = a.Type switch
            {
                JTokenType.Integer => a is not JValue { Value: long l } ? (double)a : l >= int.MinValue && l <= int.MaxValue ? (object)(int)l : l,
                JTokenType.Float => (float)(double)a,
                JTokenType.String => (string)a!,
                JTokenType.Boolean => (bool)a,
                JTokenType.Null => null,
                _ => null,
            };
            if (a.Type == JTokenType.Float && !float.IsFinite((float)(double)a))
            {
                Fault(a, $"expected a finite number, found {DescribeToken(a)}");
                return null;
            }
            if (a.Type is not (JTokenType.Integer or JTokenType.Float or JTokenType.String or JTokenType.Boolean or JTokenType.Null))
            {
                Fault(a, "a binding's argument is a number, a text, true/false or null");
                return null;
            }
        }
        string? only = json["component"] is { Type: JTokenType.String } comp ? (string)comp! : null;
        if (op == nameof(Component.StartRoutine)) return CheckRoutineBinding(json, (string)target!, node, subPath, types, only, argument);
        foreach (var c in types)
        {
            if (only is not null && c.Name != only) continue;
            if (hasArgument)
            {
                var method = Operations.FindOneParameter(c, op, argument?.GetType());
                if (method is null || !TryFitArgument(argument, method.GetParameters()[0].ParameterType, out var fitted)) continue;
                return new BindingValue(new ObjectReference(node, subPath, c), op, fitted, true);
            }
            if (Operations.FindNoParameter(c, op) is not null)
                return new BindingValue(new ObjectReference(node, subPath, c), op, null, false);
        }
        var classes = string.Join(", ", types.Select(c => c.Name));
        // When the operation exists, the argument is what does not fit it.
        bool named = types.Any(c => Operations.FindNoParameter(c, op) is not null || HasOneParameterOperation(c, op));
        Fault(hasArgument && named ? json["argument"]! : operation, hasArgument
            ? $"bad button binding: no component of {(string)target!} ({classes}) has an operation {op} taking {(argument is null ? "null" : argument.GetType().Name)}"
            : $"bad button binding: no component of {(string)target!} ({classes}) has an operation {op}()");
        return null;
    }

    /// <summary>
    /// A button that starts a routine by name: the name must be a text naming a routine operation
    /// (no parameters) of a component of the target, or the press would find nothing, or throw on null.
    /// </summary>
    private BindingValue? CheckRoutineBinding(JObject json, string target, ObjectPlan node, string? subPath, List<Type> types, string? only, object? argument)
    {
        var at = json["argument"] ?? json["operation"]!;
        if (argument is not string routine)
        {
            Fault(at, $"bad button binding: StartRoutine takes the name of a routine operation as its argument, found {(json["argument"] is { } a ? DescribeToken(a) : "no argument")}");
            return null;
        }
        foreach (var c in types)
        {
            if (only is not null && c.Name != only) continue;
            if (Operations.Routine(c, routine, null) is not null)
                return new BindingValue(new ObjectReference(node, subPath, c), nameof(Component.StartRoutine), routine, true);
        }
        var routines = new List<string>();
        foreach (var c in types)
            if (only is null || c.Name == only) routines.AddRange(RoutineNames(c));
        Fault(at, $"bad button binding: no component of {target} ({string.Join(", ", types.Select(c => c.Name))}) has a routine operation {routine}() to start (its routines: {(routines.Count == 0 ? "none" : string.Join(", ", routines))})");
        return null;
    }

    private static IEnumerable<string> RoutineNames(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.GetParameters().Length == 0 && typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType) && !m.IsSpecialName) yield return m.Name;
    }

    private static bool HasOneParameterOperation(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == 1) return true;
        return false;
    }

    /// <summary>The argument as the parameter's type; false for a fraction or an out-of-range number given to a whole-number parameter (fields refuse those too).</summary>
    private static bool TryFitArgument(object? argument, Type parameter, out object? fitted)
    {
        fitted = argument;
        if (argument is null || parameter.IsInstanceOfType(argument)) return true;
        bool whole = parameter == typeof(int) || parameter == typeof(long) || parameter == typeof(short) || parameter == typeof(byte);
        if (whole && argument is not (int or long)) return false;
        try
        {
            fitted = Convert.ChangeType(argument, parameter, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }
}
