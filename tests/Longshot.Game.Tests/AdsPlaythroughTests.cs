/*
 * Plays the built game as a separate headless process and judges it by its exit code, its output
 * and the trace file it writes. Run saves a script of button presses at fixed frame numbers,
 * starts Longshot.dll with it, waits for the end and parses the trace. The tests then filter the
 * trace by event type and compare frames with MissionEnds. Since frames go on counting while an ad
 * holds game time, presses and mission ends can be given as exact frame numbers, but changing one
 * press shifts the mission ends after it.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Longshot.Game.Tests;

/// <summary>
/// The game's executable, run headless from the fixture's ad splash into the fixture mission and
/// through four mission ends (restarting after each), with the ad networks answering as configured.
/// </summary>
public sealed class AdsPlaythroughTests : IDisposable
{
    // Frames of the run: the mission takes 662 frames from its load, a restart 180 after its press.
    private static readonly long[] MissionEnds = [752, 1642, 2692, 3582];

    /// <summary>
    /// Holds the script, the trace and the game's settings of one test, so runs do not see each
    /// other's saved state. Dispose removes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("longshot-ads-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The press at frame 90 loads the mission, which takes 662 frames: 90 + 662 = 752, the first
    /// mission end.
    /// </summary>
    private static readonly object[] Play = [new { frame = 90, press = "Canvas/Play" }];

    /// <summary>
    /// Extra arguments are appended after the common ones. The 4200 frames leave room for the last
    /// press at 3910 and the scene change it causes.
    /// </summary>
    private (int Code, string Output, List<JsonElement> Trace) Run(object[] script, params string[] extra)
    {
        var scriptFile = Path.Combine(dir, "script.json");
        File.WriteAllText(scriptFile, JsonSerializer.Serialize(script));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Longshot.dll"));
        foreach (var a in new[] { "--headless", "--content", MissionFixture.ContentRoot, "--scene", "AdsSplash", "--frames", "4200",
                     "--step", "0.0166667", "--settings-dir", dir, "--script", scriptFile, "--trace", Path.Combine(dir, "trace.jsonl") }.Concat(extra))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Error output is read in the background while standard output is read to its end. Reading
        // them one after the other could hang both processes once the unread pipe is full.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the headless run did not finish");
        // The trace has one JSON object on each line, in the order the events were written.
        var trace = File.ReadAllLines(Path.Combine(dir, "trace.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (process.ExitCode, stdout + stderr.Result, trace);
    }

    private static IEnumerable<JsonElement> OfType(List<JsonElement> trace, string type) => trace.Where(e => e.GetProperty("type").GetString() == type);

    /// <summary>
    /// Gives the frames at which the object at this path was switched to the wanted state, in trace
    /// order.
    /// </summary>
    private static List<long> Activations(List<JsonElement> trace, string path, bool active) =>
        OfType(trace, "active").Where(e => e.GetProperty("path").GetString() == path && e.GetProperty("active").GetBoolean() == active)
            .Select(e => e.GetProperty("frame").GetInt64()).ToList();

    /// <summary>
    /// Finds the first line with exactly this message, and throws if there is none, which fails the
    /// test.
    /// </summary>
    private static JsonElement Log(List<JsonElement> trace, string message) =>
        OfType(trace, "log").First(e => e.GetProperty("message").GetString() == message);

    [Fact]
    public void TheRota_ShowsAnInterstitialAtTheSecondMissionEnd_AndARewardedAdAtTheFourth_WithGameTimeStillWhileTheyShow()
    {
        // A restart takes 180 frames and the mission 662, so each restart press leads to an end
        // 842 frames later: 800 gives 1642, 1850 gives 2692 and 2740 gives 3582. An ad has to be
        // closed before the next press on the screen beneath it.
        object[] script =
        [
            .. Play,
            new { frame = 800, press = "Screens/Complete/Restart" },
            new { frame = 1840, press = "Ad Screen/Close" }, // the interstitial's close button, after its delay
            new { frame = 1850, press = "Screens/Complete/Restart" },
            new { frame = 2740, press = "Screens/Complete/Restart" },
            new { frame = 3900, press = "Ad Screen/Close" }, // after the reward
            new { frame = 3910, press = "Screens/Complete/Menu" },
        ];
        var (code, output, trace) = Run(script);

        Assert.True(code == 0, output);
        Assert.DoesNotContain(OfType(trace, "log"), e => e.GetProperty("level").GetString() == "error");
        Assert.Equal(MissionEnds, Activations(trace, "Screens/Complete", true));
        // The ad appears one frame after the second and fourth ends. The first and third have no
        // entry, which is the rota.
        Assert.Equal([MissionEnds[1] + 1, MissionEnds[3] + 1], Activations(trace, "Ad Screen", true));
        Assert.Equal([MissionEnds[1] + 1, 1840, 3900], Activations(trace, "Ad Screen", false)); // made hidden, then closed twice

        var shown = Log(trace, "Showing interstitial ad.");
        Assert.Equal(MissionEnds[1] + 1, shown.GetProperty("frame").GetInt64());
        var reward = Log(trace, "Rewarded ad rewarded the user. Type: Reward, amount: 10.");
        // About 300 frames of 1/60 s after the ad opens, so 5 s of showing, with a few frames
        // allowed either way. The close press at 3900 lies behind the latest accepted frame, 3887.
        Assert.InRange(reward.GetProperty("frame").GetInt64(), MissionEnds[3] + 295, MissionEnds[3] + 305);
        Assert.Equal(4, OfType(trace, "log").Count(e => e.GetProperty("message").GetString() == "Loading the interstitial ad."));

        // Game time stood still while each ad showed and went on from there.
        double TimeAt(long frame) => trace.First(e => e.GetProperty("frame").GetInt64() >= frame).GetProperty("time").GetDouble();
        // The frame at which the ad opened and the one at which it was closed must carry the same
        // game time, although about 200 frames lie between them.
        Assert.Equal(TimeAt(MissionEnds[1] + 1), TimeAt(1840));
        Assert.Equal(TimeAt(MissionEnds[3] + 1), TimeAt(3900));
        Assert.Equal("Menu", OfType(trace, "scene").Last().GetProperty("name").GetString());
    }

    [Fact]
    public void WithEveryFailureModeOn_PlayIsNeverBlocked_AndEachFailureIsLogged()
    {
        // The same presses without the ones that close ads, since no ad is expected to open. A
        // blocked screen would make a restart fail and shift the mission ends.
        object[] script =
        [
            .. Play,
            new { frame = 800, press = "Screens/Complete/Restart" },
            new { frame = 1850, press = "Screens/Complete/Restart" },
            new { frame = 2740, press = "Screens/Complete/Restart" },
            new { frame = 3910, press = "Screens/Complete/Menu" },
        ];
        // Turns on all failure modes, sets the fill to 0 and fixes the seed, so that repeated runs
        // behave alike.
        var (code, output, trace) = Run(script, "--ads-fail", "all", "--ads-fill", "0", "--ads-seed", "3");

        // The ends fall on the same frames as in the run with working ads, so failures cost the
        // player no frames.
        Assert.Equal(MissionEnds, Activations(trace, "Screens/Complete", true));
        Assert.Empty(Activations(trace, "Ad Screen", true));
        Assert.Equal("Menu", OfType(trace, "scene").Last().GetProperty("name").GetString());

        var errors = OfType(trace, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()!).ToList();
        Assert.Equal(1, code); // the failed loads are logged as errors
        // Accepts just these known ad errors; any other error in the log fails the test and is
        // shown as its message.
        Assert.All(errors, e => Assert.True(
            e.StartsWith("interstitial ad failed to load an ad with error : Code: 4 (NotStarted)") || e.StartsWith("Rewarded ad failed to load an ad with error : Code: 4 (NotStarted)")
            || e == "Interstitial ad is not ready yet.", e));
        Assert.Equal(4, errors.Count(e => e.StartsWith("interstitial ad failed")));
        // Comes up once in the four mission ends, while a failed interstitial load is logged four
        // times.
        Assert.Equal(1, errors.Count(e => e == "Interstitial ad is not ready yet."));
        // Collects the messages of all levels, not just info. The Orvex failures are looked for
        // here because they are not among the errors accepted above.
        var info = OfType(trace, "log").Select(e => e.GetProperty("message").GetString()!).ToList();
        Assert.Contains(info, l => l.StartsWith("Orvex Ads Initialization Failed: InternalError - "));
        Assert.Contains(info, l => l.StartsWith("Error loading Ad Unit Interstitial: Initialisation - "));
        Assert.Contains(info, l => l.StartsWith("Error showing Ad Unit Interstitial: NotInitialised - "));
        Assert.Contains(info, l => l.StartsWith("Error showing Ad Unit video: NotInitialised - "));
    }
}
