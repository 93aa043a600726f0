using System.Globalization;
using Longshot.Ads;
using Longshot.Desktop;
using Longshot.Desktop.Rendering;
using Longshot.Desktop.Rendering.Graphics;
using Longshot.Desktop.Ui;
using Longshot.Desktop.Window;
using Longshot.Engine;
using Longshot.Game;
using Longshot.WeaponKit;
using Raylib_cs;

// Frames of the final-shot replay from a real run: a city mission played to the end by the weapon
// kit's autopilot at a fixed step, the replay started from the mission-complete screen's button,
// and frames saved as it plays — the flight, the impact, the fall and the body at rest.
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project tools/ReplayFrames -- [MISSION|range] [OUT_DIR]
// Writes OUT_DIR/replay-1-flight.png, replay-2-impact.png, replay-3-fall.png, replay-4-fallen.png
// (default: mission 3, docs/screens). "range" plays the firing range instead, the autopilot's first
// kill watched with the range's V key, into OUT_DIR/range-replay-*.png.
const int Width = 1280, Height = 720;
const float Step = 1f / 60f;
bool onRange = args.Length > 0 && args[0] == "range";
int mission = args.Length > 0 && !onRange ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
var content = GameContent.FindRoot() ?? throw new InvalidOperationException("no content folder found from the working directory");
var output = args.Length > 1 ? args[1] : Path.Combine(Path.GetDirectoryName(content)!, "docs", "screens");

Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "Longshot replay frames");
try
{
    var world = new World(new WorldOptions
    {
        ContentRoots = [content],
        ComponentAssemblies = GameAssemblies.All,
        Modules = GameModules.With(OfflineAdSettings.Default with { Latency = 0f, InterstitialCloseDelay = 0f }),
        ScreenWidth = Width,
        ScreenHeight = Height,
    });
    world.Settings.Write(SettingKeys.CityLevelnumber, mission - 1);
    world.Settings.Write(Assists.ReplayAutoPlayKey, 0);
    if (!world.LoadSceneNow(onRange ? "Range" : SceneNames.GameplayCity)) throw new InvalidOperationException(string.Join("\n", world.Log.Lines.Select(l => l.Message)));
    var pilot = world.CreateObject("Autopilot").AddComponent<RigAutopilot>();
    if (onRange)
    {
        var recorder = world.FindFirst<FinalShotRecorder>()!;
        while (world.Time.Now < 120 && !recorder.Shot.HasShot) world.Step(Step);
        if (!recorder.Shot.HasShot) throw new InvalidOperationException("no kill on the range");
        pilot.holdFire = true;
        for (int i = 0; i < 150; i++) world.Step(Step);
    }
    else
    {
        pilot.Targets = new EnemyTargets(world);
        var complete = world.FindAnyAtPath("Screens/Complete")!;
        while (world.Time.Now < 300 && !complete.ActiveSelf) world.Step(Step);
        if (!complete.ActiveSelf) throw new InvalidOperationException($"mission {mission} was not won by {world.Time.Now:0} s");
        for (int i = 0; i < 600 && (world.IsHeld || i < 2); i++)
        {
            // An end-screen ad holds the world; a player closes it.
            world.FindAnyAtPath("Ad Screen/Close")?.GetComponent<UiButton>()?.Click();
            world.Step(Step);
        }
    }
    var replay = world.FindFirst<FinalShotReplay>()!;
    var shot = replay.recorder!.Shot;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{(onRange ? "range" : $"mission {mission}")} at {world.Time.Now:0.0} s; final shot {shot.Distance:0} m, {shot.FlightSeconds:0.000} s of flight, {shot.FallFrames} frames of fall ({shot.FallTime(shot.FallFrames - 1):0.00} s)"));

    using var textures = new TextureCache();
    using var fonts = new FontCache(Path.Combine(content, "fonts", "DejaVuSans.ttf"));
    using var ui = new UiRenderer(textures, fonts);
    using var scene = new SceneRenderer(textures);
    using var compositor = new SceneCompositor(new GraphicsOptions().Resolve(RendererInfo.Current()));
    var drawer = new Drawer(compositor, scene, ui);

    if (onRange)
    {
        world.Step(Step, drawer, new KeyPress(Key.V, true));
        world.Step(Step, drawer, new KeyPress(Key.V, false));
    }
    else if (!world.FindAnyAtPath("Screens/Complete/Watch")!.GetComponent<UiButton>()!.Click())
        throw new InvalidOperationException("the Watch the final shot button did not answer");
    if (!replay.Playing) throw new InvalidOperationException("the replay did not start");
    string prefix = onRange ? "range-" : "";
    // Where each frame is taken: a third of the way along the flight, mid-impact, mid-fall, at rest.
    int holdFrames = 0;
    var wanted = new (string Name, Func<bool> Due)[]
    {
        ("replay-1-flight", () => replay.Phase == 0 && replay.FlightClock >= shot.FlightSeconds * 0.35f),
        ("replay-2-impact", () => replay.Phase == 1 && ++holdFrames >= 14),
        ("replay-3-fall", () => replay.Phase == 2 && replay.FallClock >= 0.3f),
        ("replay-4-fallen", () => replay.Phase == 2 && replay.FallClock >= MathF.Min(shot.StillFrom(), shot.FallTime(shot.FallFrames - 1)) - 0.01f),
    };
    int next = 0;
    for (int i = 0; i < 60 * 60 && replay.Playing && next < wanted.Length; i++)
    {
        drawer.SaveTo = null;
        world.Step(Step, drawer);
        if (!replay.Playing || !wanted[next].Due()) continue;
        // Drawn again, still, with the frame read back: the same picture the frame just showed.
        drawer.SaveTo = Path.Combine(output, prefix + wanted[next].Name + ".png");
        drawer.Render(world);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{drawer.SaveTo}: phase {replay.Phase}, flight {replay.FlightClock:0.000} s, fall {replay.FallClock:0.00} s"));
        next++;
    }
    if (next < wanted.Length) throw new InvalidOperationException($"the replay ended before {wanted[next].Name}");
    int errors = world.Log.Lines.Count(l => l.Level == LogLevel.Error);
    if (errors > 0) throw new InvalidOperationException(world.Log.Lines.First(l => l.Level == LogLevel.Error).Message);
    return 0;
}
finally
{
    Raylib.CloseWindow();
}

/// <summary>What the game's window draws each frame: the scene through the compositor, then the interface; saves it when asked.</summary>
internal sealed class Drawer(SceneCompositor compositor, SceneRenderer scene, UiRenderer ui) : IFrameRenderer
{
    public string? SaveTo;

    public void Render(World world)
    {
        Raylib.BeginDrawing();
        compositor.Draw(scene, world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        ui.Draw(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (SaveTo is { } path && !Screenshots.Save(path)) throw new IOException($"could not write {path}");
        Raylib.EndDrawing();
    }
}

internal sealed class KeyPress(Key key, bool down) : IInputSource
{
    public void Feed(World world) => world.Input.SetKey(key, down);
}
