using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Longshot.Engine;

/// <summary>Makes components of a type through a constructor delegate compiled once per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    public static Component Create(Type type) => Factories.GetOrAdd(type, Build)();

    /// <summary>Compiles the type's constructor delegate now (the content check does, on its worker), so the first build does not.</summary>
    public static void Prepare(Type type) => Factories.GetOrAdd(type, Build);

    private static Func<Component> Build(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component class.");
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.Name} has no parameterless constructor.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
    }
}
