using System.Collections.Concurrent;
using System.Reflection;

namespace Longshot.Engine;

/// <summary>
/// What the checker needs to know about a scene field beyond its type, read from its attributes
/// once per field: reading attributes costs microseconds, and a large file sets a field thousands of times.
/// </summary>
internal sealed class FieldTraits
{
    private static readonly ConcurrentDictionary<FieldInfo, FieldTraits> Cache = new();

    private FieldTraits(FieldInfo field)
    {
        Range = field.GetCustomAttribute<FieldRangeAttribute>();
        NamesScene = field.IsDefined(typeof(SceneNameAttribute));
        Clip = field.GetCustomAttribute<ClipNameAttribute>();
    }

    public static FieldTraits Of(FieldInfo field) => Cache.GetOrAdd(field, static f => new FieldTraits(f));

    public FieldRangeAttribute? Range { get; }

    /// <summary>The field holds the name of a scene of the catalogue.</summary>
    public bool NamesScene { get; }

    public ClipNameAttribute? Clip { get; }

    /// <summary>The names of an enum type, read once per type.</summary>
    public static string[] EnumNames(Type type) => EnumNameCache.GetOrAdd(type, static t => Enum.GetNames(t));

    private static readonly ConcurrentDictionary<Type, string[]> EnumNameCache = new();

    /// <summary>The value of an enum type with exactly this name, or null; the values are parsed once per type.</summary>
    public static object? EnumValue(Type type, string name) =>
        EnumValueCache.GetOrAdd(type, static t => EnumNames(t).ToDictionary(n => n, n => Enum.Parse(t, n), StringComparer.Ordinal)).GetValueOrDefault(name);

    private static readonly ConcurrentDictionary<Type, Dictionary<string, object>> EnumValueCache = new();
}
