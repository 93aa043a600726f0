namespace Longshot.Desktop.Tests;

/// <summary>A command line the game cannot use is refused with a line that names the option and what it needs.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("longshot-options-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string[], string> Refused => new()
    {
        { "empty settings folder", ["--settings-dir", ""], "--settings-dir needs the folder for the settings and the log, not an empty value." },
        { "empty script", ["--headless", "--script", ""], "--script needs the script file to play, not an empty value." },
        { "empty trace", ["--trace", ""], "--trace needs the file to write the trace to, not an empty value." },
        { "empty content folder", ["--content", " "], "--content needs the content folder, not an empty value." },
        { "empty ads file", ["--ads", ""], "--ads needs the ad settings file, not an empty value." },
        { "empty screenshot", ["--screenshot", ""], "--screenshot needs the PNG file to write, not an empty value." },
        { "empty screenshots folder", ["--screenshots-dir", ""], "--screenshots-dir needs the folder for the screenshots, not an empty value." },
        { "a path with a null character", ["--trace", "a\0b"], "--trace needs the file to write the trace to; the value given holds a null character, which no path can." },
        { "ads file that is a folder", ["--ads", "{dir}"], "--ads {dir}: a folder, not an ad settings file." },
        { "ads file that is empty", ["--ads", "{dir}/empty.txt"], "--ads {dir}/empty.txt, line 1: expected the header \"# longshot ads v1\", found an empty file." },
        { "ads file without its header", ["--ads", "{dir}/headless.txt"], "--ads {dir}/headless.txt, line 1: expected the header \"# longshot ads v1\", found \"fill=0.5\"." },
        { "ads file with another header", ["--ads", "{dir}/v2.txt"], "--ads {dir}/v2.txt, line 1: expected the header \"# longshot ads v1\", found \"# longshot ads v2\"." },
        { "ads file setting a key twice", ["--ads", "{dir}/twice.txt"], "--ads {dir}/twice.txt, line 4: fill is set again (first on line 2); expected each setting once." },
        { "no ad failures", ["--ads-fail", ""], "--ads-fail: expected a list of init, nofill, show, empty, all or none, not an empty value." },
        { "only a comma", ["--ads-fail", ","], "--ads-fail: expected a list of init, nofill, show, empty, all or none with a name between each two commas, not \",\"." },
        { "an empty entry", ["--ads-fail", "init,,show"], "--ads-fail: expected a list of init, nofill, show, empty, all or none with a name between each two commas, not \"init,,show\"." },
        { "a size past the renderer", ["--size", "20000x900"], "--size takes WIDTHxHEIGHT in pixels (at least 800x450, at most 16384x16384 and the display's size), not 20000x900." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AnOptionTheGameCannotUse_IsRefusedNamingItAndWhatItNeeds(string _, string[] args, string message)
    {
        File.WriteAllText(Path.Combine(dir, "empty.txt"), "");
        File.WriteAllText(Path.Combine(dir, "headless.txt"), "fill=0.5\n");
        File.WriteAllText(Path.Combine(dir, "v2.txt"), "# longshot ads v2\nfill=0.5\n");
        File.WriteAllText(Path.Combine(dir, "twice.txt"), "# longshot ads v1\nfill=0.5\nseed=2\nfill=0.7\n");

        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args.Select(a => a.Replace("{dir}", dir)).ToArray()));

        Assert.StartsWith(message.Replace("{dir}", dir), e.Message);
        Assert.DoesNotContain("Parameter", e.Message);
    }

    [Fact]
    public void AGoodAdsFile_WithCommentsAtTheEndsOfLines_AndAFailureList_AreTaken()
    {
        var file = Path.Combine(dir, "ads.txt");
        File.WriteAllText(file, "# longshot ads v1\r\nfill=0.25   # a quarter\r\n\r\n# a note\r\nseed=4#no space\r\n");

        var c = CommandLine.Parse(["--ads", file, "--ads-fail", "init, show"]);

        Assert.Equal((0.25f, 4, Longshot.Ads.AdFailures.Initialisation | Longshot.Ads.AdFailures.Show), (c.Ads.FillRate, c.Ads.Seed, c.Ads.Failures));
    }
}
