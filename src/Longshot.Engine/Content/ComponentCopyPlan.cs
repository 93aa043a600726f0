using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Longshot.Engine;

/// <summary>
/// How a copy takes a component class's scene fields from its source, worked out once per class:
/// fields whose value is the same in the copy (numbers, vectors, texts, assets, templates) in one
/// compiled assignment without boxing; fields that may point into the copied tree, for remapping.
/// </summary>
internal sealed class ComponentCopyPlan
{
    private static readonly ConcurrentDictionary<Type, Lazy<ComponentCopyPlan>> Cache = new();

    private ComponentCopyPlan(Type type)
    {
        var plain = new List<FieldInfo>();
        var linked = new List<FieldInfo>();
        foreach (var field in SceneFields.Of(type))
        {
            // Working objects of other kinds (sets, caches) are the copy's own, from its initialisers.
            if (IsKeptAsIs(field.FieldType)) plain.Add(field);
            else if (IsLinkable(field.FieldType)) linked.Add(field);
        }
        Linked = linked.ToArray();
        if (plain.Count == 0) return;
        // Emitted directly: building and compiling an expression tree costs a cold start several milliseconds more.
        var method = new DynamicMethod($"CopyPlain{type.Name}", null, [typeof(Component), typeof(Component)], typeof(ComponentCopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(type);
        var target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        foreach (var field in plain)
        {
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Ldloc, source);
            il.Emit(OpCodes.Ldfld, field);
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        CopyPlain = method.CreateDelegate<Action<Component, Component>>();
    }

    /// <summary>The class's plan; waits for it when it is being worked out on another thread.</summary>
    public static ComponentCopyPlan Of(Type type) => Planned(type).Value;

    /// <summary>
    /// Starts working the class's plan out on a worker, unless it is known: compiling its assignment
    /// costs milliseconds on a cold start, which the content check need not wait for.
    /// </summary>
    public static void Prepare(Type type)
    {
        var plan = Planned(type);
        if (!plan.IsValueCreated) ThreadPool.QueueUserWorkItem(static p => _ = p.Value, plan, preferLocal: false);
    }

    private static Lazy<ComponentCopyPlan> Planned(Type type) =>
        Cache.GetOrAdd(type, static t => new Lazy<ComponentCopyPlan>(() => new ComponentCopyPlan(t), LazyThreadSafetyMode.ExecutionAndPublication));

    /// <summary>Copies the fields whose value stays as it is; null when the class has none.</summary>
    public Action<Component, Component>? CopyPlain { get; }

    /// <summary>Fields that may name objects or components of the copied tree.</summary>
    public FieldInfo[] Linked { get; }

    private static bool IsKeptAsIs(Type type) =>
        type.IsValueType || type == typeof(string) || typeof(Asset).IsAssignableFrom(type) || type == typeof(Template);

    private static bool IsLinkable(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)
        || type == typeof(ButtonBinding) || type.IsArray
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));
}
