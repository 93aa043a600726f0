using Longshot.Desktop.Window;
using System.Globalization;
using Longshot.Desktop.Rendering.Graphics;
using Longshot.Engine;

namespace Longshot.Desktop;

/// <summary>The options the game takes on its command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? Scene { get; private set; }
    public int Frames { get; private set; } = 600;
    public float Step { get; private set; } = 1f / 60f;
    public int Seed { get; private set; }
    public string? SettingsDirectory { get; private set; }
    public string? ScreenshotsDirectory { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? TraceFile { get; private set; }
    public string? ContentDirectory { get; private set; }
    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// 0 stands for no cap, so --fps 0 is accepted and means the same as leaving the option out.
    /// </summary>
    public int FrameRateCap { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>
    /// False does not force pausing: a windowed start also looks at the stored setting, and either
    /// one is enough.
    /// </summary>
    public bool RunInBackground { get; private set; }
    /// <summary>
    /// Tells a typed --frames 600 from the default of 600, which Frames alone cannot do.
    /// </summary>
    public bool FramesGiven { get; private set; }

    /// <summary>How the offline ad networks behave: the --ads file, then the single --ads-* options over it.</summary>
    public Longshot.Ads.OfflineAdSettings Ads { get; private set; } = Longshot.Ads.OfflineAdSettings.Default;

    /// <summary>The graphics options given here, over the stored ones; unset ones are not given.</summary>
    public GraphicsOptions Graphics { get; private set; } = new();

    public const string Usage = """
        Longshot, a sniper game.

        Usage:
          Longshot [options]

        Options:
          --fullscreen          start full screen (F11 toggles; F12 saves a screenshot)
          --size WxH            window size in pixels (default 1280x720, at least 800x450, at most the display's size)
          --fps N               cap the frame rate at N (default: the display's, by vsync)
          --run-in-background   keep playing while the window is minimised or unfocused
          --antialiasing MODE   off, smooth (edge smoothing after the frame), 2x, 4x (multisampling) or auto
                                (default: stored setting, else chosen from the renderer)
          --render-scale PCT    draw the 3D scene at PCT% of the window's size, 50 to 100 (default: stored, else 100)
          --screenshot FILE     render --frames frames at a fixed step, save the last to FILE, quit
          --headless            run with no window: a fixed step for a set number of frames
          --scene NAME          start in this scene instead of the first of the catalogue
          --frames N            frames to run headless (default 600)
          --step SECONDS        fixed frame step headless (default 0.0166667; at most 0.1)
          --seed N              seed of the game's random numbers (default 0)
          --settings-dir DIR    keep stored settings and the log in DIR instead of the user folders
          --screenshots-dir DIR save F12 screenshots in DIR instead of the pictures folder
          --script FILE         headless: play the timed inputs of FILE (docs/headless.md);
                                a script with a fault is refused (exit code 2)
          --trace FILE          write what happened to FILE as JSON lines (docs/headless.md; its
                                folder must exist)
          --content DIR         read content from DIR (default: the content folder beside the game)
          --ads FILE            offline ad networks' settings file (docs/ads.md)
          --ads-fill RATE       share of ad loads filled, 0 to 1 (default 1)
          --ads-latency SECONDS seconds before an ad network answers (default 0.5)
          --ads-fail LIST       ad failures to produce: init,nofill,show,empty,mixed, all or none
          --ads-seed N          seed of the ad networks' own random numbers (default 0)
          --ads-preview KIND    show an interstitial or rewarded house ad 1 s in, to look at it
          --version             show the game's version
          --help                show this text
        """;

    /// <summary>Where the game keeps its files on this machine, for the end of --help.</summary>
    public static string FilesText() => "\n\n" + $"""
        Files:
          settings              {Path.Combine(UserFolders.ConfigDirectory(), "settings.txt")}
          log                   {Path.Combine(UserFolders.StateDirectory(), "longshot.log")}
          F12 screenshots       {UserFolders.PicturesDirectory()}
          start-up cache        {UserFolders.CacheDirectory()} (safe to delete)
          (--settings-dir moves the settings and the log; --screenshots-dir the screenshots)
        """;

    /// <summary>Parses the arguments; throws ArgumentException naming the bad option.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        string? adsFile = null;
        var adOptions = new List<(string Key, string Value, string Option)>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value.");
                return args[++i];
            }
            // A path given empty would otherwise be refused in the runtime's words ("Parameter 'path'").
            string PathValue(string what)
            {
                var v = Value();
                if (v.Trim().Length == 0)
                    throw new ArgumentException($"{arg} needs {what}, not an empty value.");
                if (v.Contains('\0'))
                    throw new ArgumentException($"{arg} needs {what}; the value given holds a null character, which no path can.");
                try { return Path.GetFullPath(v); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw new ArgumentException($"{arg} {v}: not a usable path ({e.Message})");
                }
            }
            switch (arg)
            {
                case "--headless": c.Headless = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--run-in-background": c.RunInBackground = true; break;
                case "--fps": c.FrameRateCap = ParseInt(arg, Value(), min: 0); break;
                case "--screenshot": c.ScreenshotFile = PathValue("the PNG file to write"); break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < WindowOptions.MinWidth || h < WindowOptions.MinHeight || w > WindowOptions.MaxSide || h > WindowOptions.MaxSide)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT in pixels (at least {WindowOptions.MinWidth}x{WindowOptions.MinHeight}, at most {WindowOptions.MaxSide}x{WindowOptions.MaxSide} and the display's size), not {v}.");
                    c.Width = w;
                    c.Height = h;
                    break;
                }
                case "--antialiasing":
                {
                    var v = Value();
                    if (!GraphicsOptions.TryParseAntiAliasing(v, out var mode))
                        throw new ArgumentException($"--antialiasing takes off, smooth, 2x, 4x or auto, not {v}.");
                    c.Graphics = c.Graphics with { AntiAliasing = mode };
                    break;
                }
                case "--render-scale":
                {
                    var v = Value().TrimEnd('%');
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var percent)
                        || percent < GraphicsOptions.MinScalePercent || percent > GraphicsOptions.MaxScalePercent)
                        throw new ArgumentException($"--render-scale takes a percentage from {GraphicsOptions.MinScalePercent} to {GraphicsOptions.MaxScalePercent}, not {v}.");
                    c.Graphics = c.Graphics with { RenderScalePercent = percent };
                    break;
                }
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--screenshots-dir": c.ScreenshotsDirectory = PathValue("the folder for the screenshots"); break;
                case "--scene": c.Scene = Value(); break;
                case "--frames": c.Frames = ParseInt(arg, Value(), min: 0); c.FramesGiven = true; break;
                case "--step":
                {
                    var v = Value();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || !(step > 0f) || step > GameClock.MaxStep)
                        throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                            $"--step takes seconds above 0 and at most {GameClock.MaxStep} (the engine's longest frame step), not {v}."));
                    c.Step = step;
                    break;
                }
                case "--seed": c.Seed = ParseInt(arg, Value(), min: int.MinValue); break;
                case "--settings-dir": c.SettingsDirectory = PathValue("the folder for the settings and the log"); break;
                case "--script": c.ScriptFile = PathValue("the script file to play"); break;
                case "--trace": c.TraceFile = PathValue("the file to write the trace to"); break;
                case "--content": c.ContentDirectory = PathValue("the content folder"); break;
                case "--ads":
                    // The file is the base; single options given before or after it still win.
                    adsFile = PathValue("the ad settings file");
                    break;
                case "--ads-fill": adOptions.Add(("fill", Value(), arg)); break;
                case "--ads-latency": adOptions.Add(("latency", Value(), arg)); break;
                case "--ads-fail": adOptions.Add(("fail", Value(), arg)); break;
                case "--ads-seed": adOptions.Add(("seed", Value(), arg)); break;
                case "--ads-preview": adOptions.Add(("preview", Value(), arg)); break;
                default: throw new ArgumentException($"Unknown option {arg}. Try --help.");
            }
        }
        try
        {
            var ads = adsFile is null ? Longshot.Ads.OfflineAdSettings.Default : Longshot.Ads.OfflineAdSettings.Load(adsFile);
            foreach (var (key, value, option) in adOptions) ads = ads.With(key, value, option);
            c.Ads = ads;
        }
        catch (Longshot.Ads.AdSettingsException e)
        {
            // Faults of single options already start with the option's name; those of the file get it here.
            throw new ArgumentException(e.Message.StartsWith("--", StringComparison.Ordinal) ? e.Message : "--ads " + e.Message);
        }
        return c;
    }

    /// <summary>
    /// Shared by the whole-number options. A sign and surrounding spaces are accepted; a fraction,
    /// or a number too large for an int, fails just like one below min. The message states a bound
    /// only when min is 0: --fps -1 gives "--fps takes a whole number of 0 or more, not -1."
    /// </summary>
    private static int ParseInt(string option, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new ArgumentException($"{option} takes a whole number{(min == 0 ? " of 0 or more" : "")}, not {value}.");
        return n;
    }
}
