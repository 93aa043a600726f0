using Longshot.Bench;

// The bare program the startup benchmark launches as its baseline.
if (args.Length > 0 && args[0] == StartupBench.BareCommand) return StartupBench.Bare(args);
// One measured walk through the scenes, in a fresh process, for the scene-change benchmark.
if (args.Length > 0 && args[0] == SceneChangeBench.ChildCommand) return SceneChangeBench.RunChild();
// One cold check of the Menu's big template, in a fresh process, for the content-check benchmark.
if (args.Length > 0 && args[0] == ContentCheckBench.ChildCommand) return ContentCheckBench.RunChild(args);
// A share of the difficulty table's runs, in a fresh process (the game's statics allow one world at a time).
if (args.Length > 0 && args[0] == DifficultyBench.ChildCommand) return DifficultyBench.RunChild(args);

// Name → runner. A new benchmark is one line here plus its class; the name is what goes on the command line.
Benchmark[] benchmarks =
[
    new("mission", "fixture mission with 1,000 kill-marker bodies and 1,000 blinking objects: simulated fps, bytes per frame", MissionBench.Run),
    new("settings", "a pause press storing a setting on disk: its cost in the frame against a frame without one; bytes per frame", SettingsBench.Run),
    new("frame-loop", "per-component cost of World.Step against a bare loop of virtual calls; bytes allocated per frame", FrameLoopBench.Run),
    ..PhysicsBench.All,
    new("stress", "a city of 2,000 static and 200 moving meshes, 50 widgets, one immediate texture in a 1280x720 window: frame median and p99 against a clear-only frame; bytes per frame", StressBench.Run, Window: true),
    new("animation", "100 soldier rigs cross-fading two clips: us per frame against an empty frame and a bare blend loop; bytes per frame", AnimationBench.Run),
    new("ads", "the Splash with the banner up against it without (real window): frame median ratio; bytes per frame with the banner and while a full-screen ad shows", AdsBench.Run, Window: true),
    new("chain", "a ten-barrel explosion chain with crates and street lights in a 1280x720 window: worst frame against a quiet frame of the scene; bytes per frame once the debris settled", ChainBench.Run, Window: true),
    new("gameplay", "city mission 10 (the range until the city lands) played by the autopilot, headless: simulated fps, bytes per frame, scene load time", GameplayBench.Headless),
    new("gameplay-window", "the same scene in a 1280x720 window under the default graphics options and under 4x multisampling, against a clear-only frame", GameplayBench.Windowed, Window: true),
    new("startup", "a fresh process to its first drawn frame: the game opening the Splash and the Menu against a bare window program", StartupBench.Run, Window: true),
    new("scene-changes", "every scene change of a walk from the splash through the menus into a city mission and the range, cold, in a window: the stall until frames are steady again; peak memory", SceneChangeBench.Run, Window: true),
    new("scene-build", "each big scene checked on a worker, then its build frame on the main thread, headless, in fresh worlds: against an empty scene's", SceneBuildBench.Run),
    new("content-check", "a cold check of the Menu's 1 MB backdrop template in fresh processes on the game's ahead-of-time build, against other builds interleaved", ContentCheckBench.Run),
    new("replay", "the final-shot recorder's share of a mission frame, bytes per frame while recording, and a frame with the replay playing against one without", ReplayBench.Run),
    new("dust", "the wind dust of the desert, the city and the Range, headless: a frame with it against the same world without; bytes per frame", DustBench.Headless),
    new("dust-window", "the same in a 1280x720 window, drawn from the hip: frame with the dust against frame without", DustBench.Windowed, Window: true),
    new("soldiers", "city mission 10 with its 20 soldiers against 300, everyone walking, headless: frame time ratio against the mission without soldiers; bytes per frame", SoldierCountBench.Run),
    new("difficulty", "the modelled novice, regular and expert over 10 seeds, both locations, missions 1, 2, 5, 10, headless: the difficulty table, and the wall time it took", DifficultyBench.Run),
    new("difficulty-standing-out", "the same runs with every soldier standing out at every distance (contrast assumed away): what the rest of the content and the rules of sight leave", DifficultyBench.RunStandingOut),
    new("bullets", "200 bullets in flight over a range of static and hit-zone colliders: ns per bullet per physics step against the empty step; bytes per step", BulletBench.Run),
];

// The arguments go on unchanged, even when there are none, and the returned number becomes the
// exit code of the process. Building the table has measured nothing: its entries hold the runners
// as delegates, and a benchmark starts only when its delegate is called. A name that equalled one
// of the child commands above could not be reached as the first argument, since those tests return
// before this line.
return BenchCommand.Run(args, benchmarks);
