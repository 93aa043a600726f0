/*
 * Checks when a scene change takes effect, what survives it and how a bad request is refused. Each
 * test gets a temporary content folder from TwoScenes, and Start builds a world on it with "First"
 * loaded and one frame run. SceneMarker components write their start, destruction and resumption
 * to a static list that the tests read. Most tests request a scene, step the world and look at the
 * active scene and the log; others call PrepareScene first, so the scene file is checked before
 * the load is asked for.
 */
using System.Collections;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public sealed class SceneMarker : Component
{
    /// <summary>
    /// Static because markers are created by the scene loader, where a test has no instance to hand
    /// a list to. Tests that use it must not overlap, and Start empties it.
    /// </summary>
    public static readonly List<string> Events = new();
    public string id = "";
    protected override void OnStart() => Events.Add($"{id}:start");
    protected override void OnDestroyed() => Events.Add($"{id}:destroyed");

    /// <summary>
    /// Needs a host that outlives the load, since a routine ends with its object. The scene name is
    /// read after the wait, so the entry shows which scene was active on resumption.
    /// </summary>
    public IEnumerator LoadAndReport(string scene)
    {
        var load = World.BeginLoadScene(scene);
        yield return load;
        Events.Add($"{id}:resumed:{World.ActiveSceneName}");
    }

    public IEnumerator Forever()
    {
        while (true) yield return null;
    }
}

/// <summary>A throwaway content folder with two tiny scenes, "First" and "Second".</summary>
public sealed class TwoScenes : IDisposable
{
    /// <summary>
    /// The catalogue's order gives the scene indices: First is 0 and Second is 1. Each scene holds
    /// one root named after it, with a SceneMarker whose id is the scene's name.
    /// </summary>
    public TwoScenes()
    {
        Root = Directory.CreateTempSubdirectory("longshot-scenes-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Write("scenes/catalogue.json", """{ "scenes": ["First", "Second"] }""");
        foreach (var name in new[] { "First", "Second" })
            Write($"scenes/{name}.json", $$"""
                { "objects": [ { "name": "{{name}}Root", "components": [ { "class": "SceneMarker", "id": "{{name}}" } ] } ] }
                """);
    }

    public string Root { get; }

    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

    /// <summary>
    /// The test assembly is passed in so that the class name "SceneMarker" in the scene files can
    /// be resolved to the component above.
    /// </summary>
    public World NewWorld() => new(new WorldOptions { ContentRoots = [Root], ComponentAssemblies = [typeof(SceneMarker).Assembly] });

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

[Collection("journal")]
public class SceneLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a scene file overwritten by one
    /// test is not seen by the next.
    /// </summary>
    private readonly TwoScenes content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Clears the shared events before anything loads. Each call builds a separate world on the
    /// same folder, so a test may call it twice to compare two runs.
    /// </summary>
    private World Start()
    {
        SceneMarker.Events.Clear();
        var world = content.NewWorld();
        Assert.True(world.LoadSceneNow("First"));
        world.Step(0.1f);
        return world;
    }

    [Fact]
    public void SynchronousLoad_HappensAtTheEndOfTheFrame()
    {
        var world = Start();
        var old = world.Find("FirstRoot")!.GetComponent<SceneMarker>()!;
        old.StartRoutine(old.Forever());
        world.LoadScene("Second");
        // LoadScene only records the request: the old scene is still whole here and is replaced
        // during the next Step.
        Assert.Equal("First", world.ActiveSceneName);
        Assert.NotNull(world.Find("FirstRoot"));
        world.Step(0.1f);
        Assert.Equal("Second", world.ActiveSceneName);
        Assert.Equal(1, world.ActiveSceneIndex);
        Assert.Null(world.Find("FirstRoot"));
        Assert.Contains("First:destroyed", SceneMarker.Events);
        Assert.Equal(0, world.Routines.Active);
        // The new scene's objects exist once the load is done, but their OnStart is looked for
        // only after one more frame.
        world.Step(0.1f);
        Assert.Contains("Second:start", SceneMarker.Events);
    }

    [Fact]
    public void AsynchronousLoad_CompletesOnALaterFrame_AndWakesRoutinesOnKeptObjects()
    {
        var world = Start();
        var keeper = world.CreateObject("Keeper");
        // Without this the keeper would be destroyed with the first scene, and its waiting routine
        // would end before it could report.
        keeper.KeepAcrossLoads();
        var marker = keeper.AddComponent<SceneMarker>(m => m.id = "keeper");
        world.Step(0.1f);
        marker.StartRoutine(marker.LoadAndReport("Second"));
        Assert.Equal("First", world.ActiveSceneName);
        // The background part takes real time, so each turn sleeps briefly and then steps. The
        // limit of 200 turns makes a load that never finishes fail the assertion below instead of
        // hanging.
        for (int i = 0; i < 200 && world.ActiveSceneName == "First"; i++)
        {
            Thread.Sleep(1);
            world.Step(0.01f);
        }
        Assert.Equal("Second", world.ActiveSceneName);
        Assert.Contains("keeper:resumed:Second", SceneMarker.Events);
        Assert.False(keeper.IsDestroyed);
        Assert.DoesNotContain("keeper:destroyed", SceneMarker.Events);
    }

    [Fact]
    public void Load_KeepsTimeScaleVolumeAndSettings_AndLoadsByIndex()
    {
        var world = Start();
        // A time scale of 0 must neither stop the load from happening nor be reset by it.
        world.Time.Scale = 0;
        world.MasterVolume = 0;
        world.Settings.Write("vol", 1);
        world.LoadScene(1);
        world.Step(0.1f);
        Assert.Equal("Second", world.ActiveSceneName);
        Assert.Equal(0f, world.Time.Scale);
        Assert.Equal(0f, world.MasterVolume);
        Assert.Equal(1, world.Settings.Read("vol"));
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    public void UnknownScene_LogsAnErrorAndTheGameGoesOn(string name)
    {
        var world = Start();
        world.LoadScene(name);
        world.Step(0.1f);
        Assert.Equal("First", world.ActiveSceneName);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("catalogue"));
    }

    [Fact]
    public void OutOfRangeIndex_LogsAnError()
    {
        var world = Start();
        // The catalogue has two scenes, so only indices 0 and 1 exist.
        world.LoadScene(7);
        world.Step(0.1f);
        Assert.Equal("First", world.ActiveSceneName);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void BrokenSceneFile_IsRefused_AndTheCurrentSceneStays()
    {
        var world = Start();
        // Valid JSON, but the name is a number where text is expected. The file is a single line,
        // hence the ":1" in the message.
        content.Write("scenes/Second.json", "{ \"objects\": [ { \"name\": 3 } ] }");
        world.LoadScene("Second");
        world.Step(0.1f);
        Assert.Equal("First", world.ActiveSceneName);
        Assert.NotNull(world.Find("FirstRoot"));
        var error = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Second.json:1", error.Message);
    }

    /// <summary>Waits in real time, without running a frame, until the prepared check is over (a worker's, so it may take a while on a busy machine).</summary>
    private static void AwaitPrepared(World world, string name)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        // The check reads the file; once it has, changing the file no longer reaches the load.
        while (DateTime.UtcNow < until && world.PreparedCheck is { IsCompleted: false }) Thread.Sleep(1);
        // Also shows that the world has not dropped the prepared scene in the meantime.
        Assert.Equal(name, world.PreparedSceneName);
        Assert.True(world.PreparedCheck!.IsCompleted, $"checking {name} took over 10 s");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APreparedScene_LoadsOnTheFrameItWouldWithout_AndBuildsWhatWasCheckedAhead(bool inBackground)
    {
        var world = Start();
        world.PrepareScene("Second");
        AwaitPrepared(world, "Second");
        // The load builds the plan checked ahead, not the file as it is now.
        content.Write("scenes/Second.json", "{ \"objects\": [ { \"name\": 3 } ] }");
        if (inBackground)
        {
            var load = world.BeginLoadScene("Second");
            // The check is already over, so the background load is ready at once and, like the
            // plain one, needs only the single Step below.
            Assert.True(load.IsReady);
        }
        else world.LoadScene("Second");
        world.Step(0.1f);
        Assert.Equal("Second", world.ActiveSceneName);
        Assert.NotNull(world.Find("SecondRoot"));
        Assert.Null(world.PreparedSceneName);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void APreparedSceneThatIsRefused_IsReportedByTheLoad_WithTheMessageOfAnUnpreparedOne()
    {
        var world = Start();
        content.Write("scenes/Second.json", "{ \"objects\": [ { \"name\": 3 } ] }");
        world.LoadScene("Second");
        world.Step(0.1f);
        var unprepared = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error).Message;

        var again = Start();
        again.PrepareScene("Second");
        AwaitPrepared(again, "Second");
        again.Step(0.1f);
        // A failed check stays silent until the scene is actually asked for: preparing is only a
        // hint, and the player may never go there.
        Assert.DoesNotContain(again.Log.Lines, l => l.Level == LogLevel.Error);
        again.LoadScene("Second");
        again.Step(0.1f);
        Assert.Equal("First", again.ActiveSceneName);
        Assert.NotNull(again.Find("FirstRoot"));
        // The first world's message is the reference, so preparing must change neither the wording
        // nor the number of errors.
        Assert.Equal(unprepared, Assert.Single(again.Log.Lines, l => l.Level == LogLevel.Error).Message);
        Assert.Null(again.PreparedSceneName);
    }

    [Fact]
    public void PreparingOneSceneThenLoadingAnother_LoadsTheOther_AndTheFirstIsCheckedAfreshLater()
    {
        // The third scene has to be in the catalogue before Start builds the world that will load
        // it.
        content.Write("scenes/catalogue.json", """{ "scenes": ["First", "Second", "Third"] }""");
        content.Write("scenes/Third.json", """{ "objects": [ { "name": "ThirdRoot" } ] }""");
        var world = Start();
        world.PrepareScene("Second");
        AwaitPrepared(world, "Second");
        world.LoadScene("Third");
        world.Step(0.1f);
        Assert.Equal("Third", world.ActiveSceneName);
        Assert.Null(world.PreparedSceneName);
        // What the earlier scene prepared is gone with it: this load reads the file as it is now.
        content.Write("scenes/Second.json", "{ \"objects\": [ { \"name\": 3 } ] }");
        world.LoadScene("Second");
        world.Step(0.1f);
        Assert.Equal("Third", world.ActiveSceneName);
        Assert.Contains("Second.json:1", Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void PreparingASceneOutsideTheCatalogue_DoesNothing_AndItsLoadStillSaysSo()
    {
        var world = Start();
        // Covers both ways to name a scene, by text and by index; neither is in the catalogue, so
        // nothing is prepared and nothing logged.
        world.PrepareScene("Nowhere");
        world.PrepareScene(9);
        Assert.Null(world.PreparedSceneName);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
        world.LoadScene("Nowhere");
        world.Step(0.1f);
        Assert.Contains("catalogue", Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void FirstSynchronousRequestOfAFrameWins()
    {
        var world = Start();
        world.LoadScene("Second");
        // Asks for the scene that is already active, so if the later request won, the name below
        // would be "First".
        world.LoadScene("First");
        world.Step(0.1f);
        Assert.Equal("Second", world.ActiveSceneName);
    }
}

/// <summary>
/// Keeps the tests in this collection from running in parallel with others, because
/// SceneMarker.Events is shared by the whole process.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public class JournalCollection { }
