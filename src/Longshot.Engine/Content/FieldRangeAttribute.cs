using System.Globalization;

namespace Longshot.Engine;

/// <summary>
/// The values content may give a number field, or each number of a vector or list field. Bounds
/// left out are open; <see cref="Min"/>/<see cref="Max"/> include the bound, <see cref="Above"/>/<see cref="Below"/> exclude it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FieldRangeAttribute : Attribute
{
    public double Min { get; set; } = double.NegativeInfinity;
    public double Max { get; set; } = double.PositiveInfinity;
    public double Above { get; set; } = double.NegativeInfinity;
    public double Below { get; set; } = double.PositiveInfinity;

    public bool Allows(double value) => value >= Min && value <= Max && value > Above && value < Below;

    /// <summary>The range in words: "at least 0", "above 0 and below 180".</summary>
    public string Describe()
    {
        var parts = new List<string>(2);
        if (Above > double.NegativeInfinity) parts.Add($"above {Number(Above)}");
        else if (Min > double.NegativeInfinity) parts.Add($"at least {Number(Min)}");
        if (Below < double.PositiveInfinity) parts.Add($"below {Number(Below)}");
        else if (Max < double.PositiveInfinity) parts.Add($"at most {Number(Max)}");
        return string.Join(" and ", parts);
    }

    private static string Number(double v) => v.ToString(CultureInfo.InvariantCulture);
}
