using Longshot.Engine;

namespace Longshot.Ads;

/// <summary>The house ads the offline networks serve, in the order they rotate.</summary>
public static class HouseAds
{
    public static IReadOnlyList<HouseAd> All { get; } =
    [
        new("brightbrew", "Brightbrew Coffee", "Wake up on target.", Hex("#3B2418"), Hex("#F2A33A"), Hex("#FFF4E2")),
        new("cloudhop", "Cloudhop Air", "Fly farther for less.", Hex("#123A6B"), Hex("#7FD3FF"), Hex("#FFFFFF")),
        new("pocketgarden", "Pocket Garden", "Herbs on any windowsill.", Hex("#1F4A2A"), Hex("#9BE06B"), Hex("#F3FFE8")),
        new("ironpeak", "Ironpeak Boots", "Built for the long walk.", Hex("#2E2F33"), Hex("#E0523F"), Hex("#F5F5F5")),
        new("starlit", "Starlit Puzzles", "A new puzzle every night.", Hex("#2A1B4F"), Hex("#FFD45C"), Hex("#F4EEFF")),
    ];

    private static Color Hex(string text) =>
        Color.TryParseHex(text, out var c) ? c : throw new ArgumentException($"{text} is not a colour.");

    /// <summary>The house ad at a position of the rotation, wrapping round.</summary>
    public static HouseAd At(int index) => All[((index % All.Count) + All.Count) % All.Count];
}
