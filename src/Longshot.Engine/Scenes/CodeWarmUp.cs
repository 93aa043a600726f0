using System.Reflection;
using System.Runtime.CompilerServices;

namespace Longshot.Engine;

/// <summary>
/// Compiles the methods of a scene's component classes to machine code ahead of their first call, on a
/// worker, so that a scene's first frames do not wait for the compiler on the main thread. Compiling
/// runs no code of the game's.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly HashSet<Type> Done = new();

    /// <summary>Compiles the methods declared by these classes, their bases up to <see cref="Component"/> and their nested classes (routines' state machines); each class once.</summary>
    public static void Prepare(List<Component> components)
    {
        var todo = new List<Type>();
        lock (Done)
        {
            for (int i = 0; i < components.Count; i++)
                for (var t = components[i].GetType(); t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                    if (Done.Add(t)) todo.Add(t);
        }
        foreach (var type in todo)
        {
            // Which handlers the class has, looked up once per class, is the load's first question about it.
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract) HandlerSet.Of(type);
            PrepareType(type);
        }
    }

    private static void PrepareType(Type type)
    {
        if (type.ContainsGenericParameters) return;
        foreach (var method in type.GetMethods(Declared))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
            try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
            catch (Exception) { } // a method the runtime will not compile ahead is compiled at its first call, as without this
        }
        foreach (var ctor in type.GetConstructors(Declared))
        {
            try { RuntimeHelpers.PrepareMethod(ctor.MethodHandle); }
            catch (Exception) { }
        }
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) PrepareType(nested);
    }
}
