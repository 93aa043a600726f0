/*
 * Checks what a world does with the outcome of saving its settings: the trace entries, the
 * on-screen notice after a failure, and the waiting done by scene loads and shutdown. Each test
 * works in a temporary folder, and WorldOn can make saving there fail. Tests write settings, then
 * let a Step, Flush, scene load or Shutdown settle the save before they look at the trace, the
 * world's roots or the file.
 */
using System.Text;
using System.Text.Json;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>How a world reports what became of its stored settings: the trace, and the player's notice.</summary>
public sealed class SettingsSavingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("longshot-saving-").FullName;
    /// <summary>
    /// Handed to both the stored settings and the world, so an empty list at the end means that
    /// neither had anything to report.
    /// </summary>
    private readonly DebugLog _log = new(echoToStandardError: false);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private World WorldOn(bool blocked)
    {
        // A folder where the file should be stops even root from saving.
        if (blocked) Directory.CreateDirectory(Path.Combine(_root, StoredSettings.FileName));
        return new World(new WorldOptions { Settings = StoredSettings.Open(_root, _log), Log = _log });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_trace_marks_each_write_stored_or_failed_in_the_frame_it_was_made(bool blocked)
    {
        var world = WorldOn(blocked);
        var stream = new MemoryStream();
        // The trace is detached from the world and disposed before the stream is read, so its
        // output is complete; ToArray still works on a closed MemoryStream.
        using (var trace = new JsonTrace(world, stream))
        {
            world.Tracer = trace;
            world.Step(0.1f);
            world.Settings.Write("CityLevel2", 1);
            world.Settings.Write("pausemenu", 1);
            world.Step(0.1f);
            world.Tracer = null;
        }

        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("type").GetString() == "setting").ToList();
        Assert.Equal(["CityLevel2", "pausemenu"], lines.Select(e => e.GetProperty("key").GetString()));
        Assert.All(lines, e =>
        {
            // The first Step was frame 1, and the writes made after it belong to frame 2, the one
            // whose Step follows.
            Assert.Equal(2, e.GetProperty("frame").GetInt64());
            Assert.Equal(1, e.GetProperty("value").GetInt32());
            Assert.Equal(!blocked, e.GetProperty("stored").GetBoolean());
            // The error property exists only on a failed write; a stored one leaves it out
            // altogether.
            Assert.Equal(blocked, e.TryGetProperty("error", out var error));
            if (blocked) Assert.Contains("settings.txt is a folder, not a file", error.GetString());
        });
    }

    [Fact]
    public void A_failed_save_is_told_to_the_player_once_with_the_reason_and_the_notice_goes_after_a_few_seconds_even_when_paused()
    {
        var world = WorldOn(blocked: true);
        world.Settings.Write("pausemenu", 1);
        // Flush waits for the save to be tried, so the failure is known before the Step that
        // should show the notice.
        world.Settings.Flush();
        world.Step(0.05f);
        world.Settings.Write("CityLevel3", 1);
        world.Settings.Flush();
        world.Step(0.05f);

        // Two saves have failed by now, yet only one notice may exist.
        var notices = world.Roots.Where(r => r.Name == SaveProblemNotice.ObjectName).ToList();
        var notice = Assert.Single(notices);
        Assert.True(notice.KeptAcrossLoads);
        Assert.NotNull(notice.GetComponent<Canvas>());
        var text = notice.Child("Panel/Text")!.GetComponent<UiText>()!;
        Assert.StartsWith("Progress cannot be saved: ", text.Text);
        Assert.Contains("is a folder, not a file", text.Text);
        Assert.True(UserInterface.For(world).Canvases[^1] == notice.GetComponent<Canvas>(), "the notice draws over every canvas");

        // With game time stopped, the notice can go away only if its age is counted in unscaled
        // time.
        world.Time.Scale = 0;
        int frames = 0;
        while (!notice.IsDestroyed && frames++ < 1000) world.Step(0.1f);
        // The notice has already been through a short frame or two before counting starts, and
        // steps of 0.1 do not add up exactly, so a few frames either way are allowed. The cap of
        // 1000 above stops the loop if it never goes.
        Assert.InRange(frames, (int)(SaveProblemNotice.ShownSeconds / 0.1f) - 1, (int)(SaveProblemNotice.ShownSeconds / 0.1f) + 2);

        world.Settings.Write("CityLevel4", 1);
        world.Settings.Flush();
        world.Step(0.1f);
        // A third failure after the notice has gone does not bring it back: the player is told
        // once per world, not once per showing.
        Assert.DoesNotContain(world.Roots, r => r.Name == SaveProblemNotice.ObjectName);
    }

    [Fact]
    public void Saves_that_succeed_show_nothing_and_the_world_s_shutdown_leaves_them_on_disk()
    {
        var world = WorldOn(blocked: false);
        world.Step(0.1f);
        world.Settings.Write("CityLevel5", 1);
        world.Step(0.1f);
        world.Settings.Flush();
        world.Step(0.1f);
        Assert.DoesNotContain(world.Roots, r => r.Name == SaveProblemNotice.ObjectName);
        // No Flush follows this write, so only Shutdown can put it on disk.
        world.Settings.Write("CityLevel6", 1);
        world.Shutdown();

        var reopened = StoredSettings.Open(_root, _log);
        Assert.Equal((1, 1), (reopened.Read("CityLevel5"), reopened.Read("CityLevel6")));
        Assert.Empty(_log.Lines);
    }

    public static TheoryData<string> Waiters => new() { "scene load", "shutdown" };

    [Theory]
    [MemberData(nameof(Waiters))]
    public void Scene_loads_and_shutdown_wait_for_a_slow_save(string waiter)
    {
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "catalogue.json"), """{ "scenes": ["Quiet"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "Quiet.json"), """{ "objects": [] }""");
        string folder = Path.Combine(_root, "settings");
        var settings = StoredSettings.Open(folder, _log);
        // Delays every save by 300 ms just before the file is replaced, so a caller that did not
        // wait would find the file missing below.
        settings.Folder!.BeforeReplace = () => Thread.Sleep(300);
        var world = new World(new WorldOptions { ContentRoots = [content], Settings = settings, Log = _log });

        settings.Write("CityLevel7", 1);
        if (waiter == "scene load") Assert.True(world.LoadSceneNow("Quiet"));
        else world.Shutdown();

        // Reads the file itself, not the settings object, since only the file shows that the save
        // had finished when the call returned.
        Assert.Equal(1, StoredSettingsCrashTests.ParseStrictly(Path.Combine(folder, StoredSettings.FileName))["CityLevel7"]);
        Assert.Empty(_log.Lines);
    }
}
