using System.Diagnostics;

namespace Longshot.Game.Tests.Window;

/// <summary>The windowed game where it cannot draw: one clear line on the console and in the log, and a failing exit code.</summary>
[Collection(GameWindowCollection.Name)]
public class StartupFailureTests
{
    /// <summary>
    /// Columns are a label for the test's name, the DISPLAY value, whether to limit OpenGL, and the
    /// start of the expected line. A null display removes the variable, while an empty one keeps
    /// the inherited value.
    /// </summary>
    public static TheoryData<string, string?, bool, string> NoGraphics => new()
    {
        { "no display", null, false, "Longshot needs a graphical display (an X server, or Wayland with XWayland): DISPLAY is not set." },
        { "a display that is not there", ":987", false, "Longshot needs a graphical display: could not open the X display :987." },
        // Mesa's override makes the test's own display offer only OpenGL 3.0.
        { "OpenGL 3.0 only", "", true, "Longshot needs OpenGL 3.3 or newer; the graphics driver on display" },
    };

    [SkippableTheory]
    [MemberData(nameof(NoGraphics))]
    public void WithoutUsableGraphics_TheGameSaysWhatItNeedsAndFound_AndExitsNonZero(string _, string? display, bool oldOpenGl, string line)
    {
        // Only the OpenGL case needs a working display; the other two are about not having one.
        if (oldOpenGl) Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var dir = Directory.CreateTempSubdirectory("longshot-nogl-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Longshot.dll"));
            start.ArgumentList.Add("--settings-dir");
            start.ArgumentList.Add(dir);
            // Otherwise a Wayland session on the developer's machine could supply a display and
            // the expected failure would not come.
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is null) start.Environment.Remove("DISPLAY");
            else if (display.Length > 0) start.Environment["DISPLAY"] = display;
            if (oldOpenGl)
            {
                start.Environment["MESA_GL_VERSION_OVERRIDE"] = "3.0";
                start.Environment["MESA_GLSL_VERSION_OVERRIDE"] = "130";
            }
            using var process = Process.Start(start)!;
            var err = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(60_000), "the game did not give up");
            var said = err.Result;
            var log = File.ReadAllText(Path.Combine(dir, "longshot.log"));
            Assert.Equal(1, process.ExitCode);
            // Single fails on no match as well as on two, so the message must be printed exactly
            // once.
            var printed = said.Split('\n').Single(l => l.StartsWith("Longshot needs", StringComparison.Ordinal)).Trim();
            Assert.StartsWith(line, printed);
            // The log must hold the full printed line, not just the expected beginning.
            Assert.Contains("[error] " + printed, log);
            if (oldOpenGl) Assert.Contains("offers OpenGL 3.0", printed);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, bool, int, string> ContentProblems => new()
    {
        { "missing folder", false, 2, "The content folder {0}/nope does not exist." },
        { "missing folder", true, 2, "The content folder {0}/nope does not exist." },
        { "no catalogue", false, 1, "The content folder {0}/empty has no scene catalogue: {0}/empty/scenes/catalogue.json is missing." },
        { "no catalogue", true, 1, "The content folder {0}/empty has no scene catalogue: {0}/empty/scenes/catalogue.json is missing." },
        { "broken first scene", true, 1, "Refused content file {0}/broken/scenes/Broken.json:1: objects[0].components[0].class: unknown component class Nope" },
        { "empty catalogue", false, 1, "No scene to run: the scene catalogue {0}/none/scenes/catalogue.json lists no scenes." },
        { "empty catalogue", true, 1, "No scene to start: the scene catalogue {0}/none/scenes/catalogue.json lists no scenes." },
        { "catalogued scene without its file", false, 1, "No scene to run: the scene catalogue is refused: {0}/ghost/scenes/catalogue.json:1: scenes[1]: the catalogue lists Ghost, which has no scene file (scenes/Ghost.json)." },
    };

    [SkippableTheory]
    [MemberData(nameof(ContentProblems))]
    public void AWrongContentFolder_IsNamedForWhatIsWrong_AndTheWindowShowsIt(string problem, bool window, int exitCode, string message)
    {
        if (window) Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var dir = Directory.CreateTempSubdirectory("longshot-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "empty", "scenes"));
            Directory.CreateDirectory(Path.Combine(dir, "broken", "scenes"));
            File.WriteAllText(Path.Combine(dir, "broken", "scenes", "catalogue.json"), """{ "scenes": ["Broken"] }""");
            File.WriteAllText(Path.Combine(dir, "broken", "scenes", "Broken.json"), """{ "objects": [ { "name": "X", "components": [ { "class": "Nope" } ] } ] }""");
            Directory.CreateDirectory(Path.Combine(dir, "none", "scenes"));
            File.WriteAllText(Path.Combine(dir, "none", "scenes", "catalogue.json"), """{ "scenes": [] }""");
            Directory.CreateDirectory(Path.Combine(dir, "ghost", "scenes"));
            File.WriteAllText(Path.Combine(dir, "ghost", "scenes", "catalogue.json"), """{ "scenes": ["Here", "Ghost"] }""");
            File.WriteAllText(Path.Combine(dir, "ghost", "scenes", "Here.json"), """{ "objects": [] }""");
            var content = Path.Combine(dir, problem switch
            {
                "missing folder" => "nope",
                "no catalogue" => "empty",
                "empty catalogue" => "none",
                "catalogued scene without its file" => "ghost",
                _ => "broken",
            });
            var shot = Path.Combine(dir, "shot.png");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Longshot.dll"));
            foreach (var a in window ? ["--content", content, "--settings-dir", dir, "--screenshot", shot, "--frames", "2"] : new[] { "--content", content, "--settings-dir", dir, "--headless", "--frames", "2" })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var err = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(60_000), "the game did not give up");
            Assert.Equal(exitCode, process.ExitCode);
            Assert.Contains(string.Format(message, dir), err.Result);
            Assert.DoesNotContain("catalogue is empty", err.Result);
            if (!window) return;
            Assert.Contains(string.Format(message, dir), File.ReadAllText(Path.Combine(dir, "longshot.log")));
            // The failure screen: a title and the reason on a plain backdrop.
            var image = PngImage.Load(shot);
            Assert.True(image.Detail(100, 120, 700, 60) > 20, "no title on the failure screen");
            Assert.True(image.Detail(100, 200, 1000, 70) > 10, "no reason on the failure screen");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
