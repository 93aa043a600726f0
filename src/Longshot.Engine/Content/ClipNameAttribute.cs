namespace Longshot.Engine;

/// <summary>
/// Marks a text field that names a motion clip: content must name a clip file that is sound, and,
/// when <see cref="Among"/> names a list field of the same component that the entry sets, one of its clips.
/// An empty text names none.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ClipNameAttribute(string? among = null) : Attribute
{
    public string? Among { get; } = among;
}
