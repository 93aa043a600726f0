namespace Longshot.Ads.Tests;

public class AdSettingsTests
{
    [Fact]
    public void AFile_SetsEveryValue_AndCommentsAndBlankLinesAreSkipped()
    {
        var s = OfflineAdSettings.Parse("# longshot ads v1\n\nfill=0.25\nlatency = 2\nfail=init, show\nseed=-7\nclose-delay=1.5\nrewarded-length=8\npreview=rewarded\n", "ads.txt");
        Assert.Equal(0.25f, s.FillRate);
        Assert.Equal(2f, s.Latency);
        Assert.Equal(AdFailures.Initialisation | AdFailures.Show, s.Failures);
        Assert.Equal(-7, s.Seed);
        Assert.Equal(1.5f, s.InterstitialCloseDelay);
        Assert.Equal(8f, s.RewardedLength);
        Assert.Equal(AdKind.Rewarded, s.Preview);
        Assert.Equal(AdFailures.All, OfflineAdSettings.ParseFailures("all", "--ads-fail"));
        Assert.Equal(AdFailures.NoFill | AdFailures.EmptyResponse, OfflineAdSettings.ParseFailures("nofill,empty", "--ads-fail"));
        Assert.Equal(AdFailures.AdAndError, OfflineAdSettings.ParseFailures("mixed", "--ads-fail"));
    }

    [Theory]
    [InlineData("fill=1.5", "line 2", "fill rate")]
    [InlineData("latency=soon", "line 2", "seconds")]
    [InlineData("fail=sometimes", "line 2", "sometimes")]
    [InlineData("seed=1.5", "line 2", "whole number")]
    [InlineData("colour=red", "line 2", "unknown ad setting")]
    [InlineData("just words", "line 2", "key=value")]
    [InlineData("preview=banner", "line 2", "interstitial, rewarded or none")]
    public void ABadLine_IsRefusedNamingTheFileLineAndWhatWasExpected(string line, string where, string expected)
    {
        var e = Assert.Throws<AdSettingsException>(() => OfflineAdSettings.Parse("# longshot ads v1\n" + line + "\n", "ads.txt"));
        Assert.Contains("ads.txt, " + where, e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AMissingFile_IsRefusedByName()
    {
        // Assert.Throws accepts only this exact type, so a bare file-system exception would fail
        // the test.
        var e = Assert.Throws<AdSettingsException>(() => OfflineAdSettings.Load("/nowhere/ads.txt"));
        Assert.Contains("/nowhere/ads.txt", e.Message);
    }
}
