/*
 * Uses reflection to learn which handlers a component class overrides and caches the answer per
 * type as flags, so the world can skip components without a given handler.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Longshot.Engine;

/// <summary>Which handlers a component class defines, found once per class.</summary>
[Flags]
internal enum Handlers
{
    None = 0,
    Created = 1,
    Start = 2,
    Frame = 4,
    CollisionBegin = 8,
    ImmediateDraw = 16,
    Destroyed = 32,
}

internal static class HandlerSet
{
    /// <summary>
    /// Threads racing on a new type may each run Find; both compute the same flags, so either
    /// result can be kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Handlers> Cache = new();

    public static Handlers Of(Type type) => Cache.GetOrAdd(type, Find);

    public static bool Has(Component c, Handlers h) => (Of(c.GetType()) & h) != 0;

    private static Handlers Find(Type type)
    {
        // Overriding OnStart and OnFrame gives 2 | 4 = 6.
        var result = Handlers.None;
        if (Overrides(type, "OnCreated")) result |= Handlers.Created;
        if (Overrides(type, "OnStart")) result |= Handlers.Start;
        if (Overrides(type, "OnFrame")) result |= Handlers.Frame;
        if (Overrides(type, "OnCollisionBegin")) result |= Handlers.CollisionBegin;
        if (Overrides(type, "OnImmediateDraw")) result |= Handlers.ImmediateDraw;
        if (Overrides(type, "OnDestroyed")) result |= Handlers.Destroyed;
        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // A method inherited unchanged is still declared by Component, and one that hides it with
        // "new" is its own base definition; neither counts.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
