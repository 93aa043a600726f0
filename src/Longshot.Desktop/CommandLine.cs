using Longshot.Desktop.Window;
using System.Globalization;

namespace Longshot.Desktop;

/// <summary>The options the game takes on its command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    public string? Scene { get; private set; }
    public int Frames { get; private set; } = 600;
    public float Step { get; private set; } = 1f / 60f;
    public int Seed { get; private set; }
    public string? SettingsDirectory { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? TraceFile { get; private set; }
    public string? ContentDirectory { get; private set; }
    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int FrameRateCap { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public bool RunInBackground { get; private set; }
    public bool FramesGiven { get; private set; }

    public const string Usage = """
        Longshot, a sniper game.

        Usage:
          Longshot [options]

        Options:
          --fullscreen          start full screen (F11 toggles; F12 saves a screenshot)
          --size WxH            window size in pixels (default 1280x720, at least 800x450)
          --fps N               cap the frame rate at N (default: the display's, by vsync)
          --run-in-background   keep playing while the window is minimised or unfocused
          --screenshot FILE     render --frames frames at a fixed step, save the last to FILE, quit
          --headless            run with no window: a fixed step for a set number of frames
          --scene NAME          start in this scene instead of the first of the catalogue
          --frames N            frames to run headless (default 600)
          --step SECONDS        fixed frame step headless (default 0.0166667)
          --seed N              seed of the game's random numbers (default 0)
          --settings-dir DIR    keep stored settings and the log in DIR instead of the user folders
          --script FILE         headless: play the timed inputs of FILE (docs/headless.md)
          --trace FILE          write what happened to FILE as JSON lines (docs/headless.md)
          --content DIR         read content from DIR (default: the content folder beside the game)
          --help                show this text
        """;

    /// <summary>Parses the arguments; throws ArgumentException naming the bad option.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": c.Headless = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--run-in-background": c.RunInBackground = true; break;
                case "--fps": c.FrameRateCap = ParseInt(arg, Value(), min: 0); break;
                case "--screenshot": c.ScreenshotFile = Path.GetFullPath(Value()); break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < WindowOptions.MinWidth || h < WindowOptions.MinHeight || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT in pixels (at least {WindowOptions.MinWidth}x{WindowOptions.MinHeight}), not {v}.");
                    c.Width = w;
                    c.Height = h;
                    break;
                }
                case "--help" or "-h": c.Help = true; break;
                case "--scene": c.Scene = Value(); break;
                case "--frames": c.Frames = ParseInt(arg, Value(), min: 0); c.FramesGiven = true; break;
                case "--step":
                {
                    var v = Value();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || !(step > 0f) || step > 1f)
                        throw new ArgumentException($"--step takes seconds between 0 and 1, not {v}.");
                    c.Step = step;
                    break;
                }
                case "--seed": c.Seed = ParseInt(arg, Value(), min: int.MinValue); break;
                case "--settings-dir": c.SettingsDirectory = Path.GetFullPath(Value()); break;
                case "--script": c.ScriptFile = Path.GetFullPath(Value()); break;
                case "--trace": c.TraceFile = Path.GetFullPath(Value()); break;
                case "--content": c.ContentDirectory = Path.GetFullPath(Value()); break;
                default: throw new ArgumentException($"Unknown option {arg}. Try --help.");
            }
        }
        return c;
    }

    private static int ParseInt(string option, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new ArgumentException($"{option} takes a whole number{(min == 0 ? " of 0 or more" : "")}, not {value}.");
        return n;
    }
}
