using System.Collections.Concurrent;
using System.Reflection;

namespace Longshot.Engine;

/// <summary>The fields of a component class that content files set and copies carry over: public instance fields and those marked <see cref="SceneFieldAttribute"/>.</summary>
internal static class SceneFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    // By name, for the checker, which looks up every field a file sets: the first of a name, as in Of's order.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> ByName = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Find);

    public static FieldInfo? Named(Type type, string name) =>
        ByName.GetOrAdd(type, static t => Index(Of(t))).GetValueOrDefault(name);

    private static Dictionary<string, FieldInfo> Index(FieldInfo[] fields)
    {
        var byName = new Dictionary<string, FieldInfo>(fields.Length, StringComparer.Ordinal);
        foreach (var f in fields) byName.TryAdd(f.Name, f);
        return byName;
    }

    private static FieldInfo[] Find(Type type)
    {
        var result = new List<FieldInfo>();
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))) result.Add(f);
            }
        }
        return result.ToArray();
    }
}
