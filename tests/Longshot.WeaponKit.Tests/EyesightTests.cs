using Longshot.WeaponKit;

namespace Longshot.WeaponKit.Tests;

/// <summary>The measured contrast table a modelled player sees by, and the rule of what stands out.</summary>
public class EyesightTests
{
    private static readonly string Sample = Path.Combine(AppContext.BaseDirectory, "Fixtures", "perception", "contrast-sample.tsv");
    private const string Header = "scene\tview\tband_m\tcontrast_min\tcontrast_median\tsamples\n";

    [Theory]
    // Bands are 50 m from their lower edge; a band not measured, a scene or a view not listed: not seen.
    [InlineData("GameplayCity", false, 49.9f, false)]
    [InlineData("GameplayCity", false, 50f, true)]
    [InlineData("GameplayCity", false, 99.9f, true)]
    [InlineData("GameplayCity", false, 100f, false)]
    [InlineData("GameplayCity", true, 60f, true)]
    [InlineData("GameplayCity", true, 10f, false)]
    // Darker than what is behind stands out as well as lighter.
    [InlineData("GameplayDesert", false, 120f, true)]
    // Just under the threshold.
    [InlineData("GameplayDesert", false, 160f, false)]
    [InlineData("GameplayDesert", true, 120f, false)]
    [InlineData("Range", false, 60f, false)]
    [InlineData("GameplayCity", false, float.NaN, false)]
    public void AFigureStandsOut_OnlyWhereItsBandWasMeasured_AboveTheThreshold(string scene, bool scoped, float distance, bool standsOut)
    {
        var eyes = new Eyesight(ContrastTable.Load(Sample), scene);
        Assert.Equal(standsOut, eyes.StandsOut(scoped, distance));
    }

    [Fact]
    public void TheSampleFile_ReadsEveryRow_WithItsFigures()
    {
        var table = ContrastTable.Load(Sample);
        Assert.Equal(5, table.Count);
        Assert.True(table.TryGet("GameplayDesert", false, 100f, out var row));
        Assert.Equal(new ContrastTable.Row(-0.52f, -0.36f, 40), row);
        Assert.False(ContrastTable.Empty.TryGet("GameplayCity", false, 60f, out _));
    }

    [Theory]
    [InlineData("", 1, "a header line")]
    [InlineData("scene\tview\tband\tcontrast_min\tcontrast_median\tsamples\n", 1, "the header")]
    [InlineData(Header + "GameplayCity\thip\t0\t0.1\t0.2\n", 2, "6 tab-separated cells, found 5")]
    [InlineData(Header + "\nGameplayCity\tside\t0\t0.1\t0.2\t3\n", 3, "view \"hip\" or \"scope\", not \"side\"")]
    [InlineData(Header + "GameplayCity\thip\t75\t0.1\t0.2\t3\n", 2, "band_m, a whole multiple of 50 m, not \"75\"")]
    [InlineData(Header + "GameplayCity\thip\t0\tlow\t0.2\t3\n", 2, "contrast_min, a number, not \"low\"")]
    [InlineData(Header + "GameplayCity\thip\t0\t0.1\tNaN\t3\n", 2, "contrast_median, a number")]
    [InlineData(Header + "GameplayCity\thip\t0\t0.1\t0.2\t-1\n", 2, "samples, a whole number")]
    [InlineData(Header + "GameplayCity\thip\t0\t0.1\t0.2\t3\nGameplayCity\thip\t0\t0.1\t0.3\t3\n", 3, "given before")]
    public void ABadFile_IsRefused_NamingTheFileTheLineAndWhatWasExpected(string text, int line, string expected)
    {
        var error = Assert.Throws<FormatException>(() => ContrastTable.Parse(text, "contrast.tsv"));
        Assert.StartsWith($"contrast.tsv:{line}: expected ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData(640f, 360f, false, true)]
    [InlineData(1279f, 2f, false, true)]
    [InlineData(1281f, 360f, false, false)]
    [InlineData(640f, -1f, false, false)]
    // Zoomed, only the scope's circle shows: a corner of the screen is black.
    [InlineData(1279f, 2f, true, false)]
    [InlineData(640f, 40f, true, true)]
    [InlineData(640f, 10f, true, false)]
    public void OnScreen_IsTheViewAtHip_AndTheScopesCircleZoomed(float x, float y, bool scoped, bool onScreen) =>
        Assert.Equal(onScreen, Eyesight.OnScreen(new System.Numerics.Vector2(x, y), scoped, 0.9f));
}
