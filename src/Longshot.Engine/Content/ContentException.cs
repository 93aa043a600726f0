namespace Longshot.Engine;

/// <summary>One fault in a content file: where it is and what was expected there.</summary>
public readonly record struct ContentFault(string File, int Line, string JsonPath, string Problem)
{
    public override string ToString() =>
        JsonPath.Length > 0 ? $"{File}:{Line}: {JsonPath}: {Problem}" : $"{File}:{Line}: {Problem}";
}

/// <summary>A content file was refused; nothing of it was built.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentFault> faults)
        : base(Describe(faults)) => Faults = faults;

    public IReadOnlyList<ContentFault> Faults { get; }

    private static string Describe(IReadOnlyList<ContentFault> faults) =>
        faults.Count == 1
            ? $"Refused content file {faults[0]}"
            : $"Refused content file with {faults.Count} faults:\n  " + string.Join("\n  ", faults);
}
