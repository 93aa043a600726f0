using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>The damage call a hit zone makes: damage, the bullet's unit direction, metres from the firing point, the zone number.</summary>
public delegate void DamageCall(Component receiver, int damage, Vector3 direction, float distance, int zone);

/// <summary>
/// Finds the components that take damage: those whose class has a public instance
/// <c>ApplyDamage(int, Vector3, float, int)</c>. The method is looked up once per class and
/// compiled into a delegate, so a strike costs one delegate call.
/// </summary>
public static class DamageReceivers
{
    public const string OperationName = "ApplyDamage";

    private static readonly Type[] Parameters = [typeof(int), typeof(Vector3), typeof(float), typeof(int)];
    private static readonly ConcurrentDictionary<Type, DamageCall?> Calls = new();

    /// <summary>The compiled call for a class, or null when the class takes no damage.</summary>
    public static DamageCall? For(Type type) => Calls.GetOrAdd(type, Build);

    /// <summary>The first component on <paramref name="obj"/> (not its children) that takes damage, with its call.</summary>
    public static Component? FindOn(SceneObject obj, out DamageCall? call)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            call = For(c.GetType());
            if (call is not null) return c;
        }
        call = null;
        return null;
    }

    private static DamageCall? Build(Type type)
    {
        var method = type.GetMethod(OperationName, BindingFlags.Public | BindingFlags.Instance, binder: null, Parameters, modifiers: null);
        if (method is null || method.IsGenericMethodDefinition) return null;
        var receiver = Expression.Parameter(typeof(Component), "receiver");
        var damage = Expression.Parameter(typeof(int), "damage");
        var direction = Expression.Parameter(typeof(Vector3), "direction");
        var distance = Expression.Parameter(typeof(float), "distance");
        var zone = Expression.Parameter(typeof(int), "zone");
        // Whatever the method returns is dropped.
        var body = Expression.Block(typeof(void), Expression.Call(Expression.Convert(receiver, type), method, damage, direction, distance, zone));
        return Expression.Lambda<DamageCall>(body, receiver, damage, direction, distance, zone).Compile();
    }
}
