using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Longshot.Engine;

/// <summary>
/// Makes components of a type by its parameterless constructor, checked once per type. The runtime's
/// own cached allocation is used rather than a delegate compiled per type: compiling one costs a
/// millisecond or more on a cold start (and the expression compiler tens more to wake), while a
/// component made this way costs nanoseconds more.
/// </summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, bool> Checked = new();

    public static Component Create(Type type)
    {
        Prepare(type);
        try { return (Component)Activator.CreateInstance(type)!; }
        catch (TargetInvocationException e) when (e.InnerException is { } thrown)
        {
            // What the constructor threw, as a direct call would have.
            ExceptionDispatchInfo.Throw(thrown);
            throw;
        }
    }

    /// <summary>Checks the type now (the content check does, on its worker), so the first build does not.</summary>
    public static void Prepare(Type type) => Checked.GetOrAdd(type, Check);

    private static bool Check(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component class.");
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.Name} has no parameterless constructor.");
        return true;
    }
}
