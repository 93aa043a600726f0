using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;

/// <summary>
/// Checks the packages in a folder as a player gets them. The Linux one is unpacked into an empty
/// folder and run there with a bare environment (no DOTNET_ROOT, a PATH on which no dotnet can be
/// found): its version, its --help, a scripted mission won headless, every scene of its content
/// headless, and a window with a screenshot. The others cannot run here: their entries are checked
/// by name (executable, window library, runtime, content) and their machine code by its header.
/// Every archive must stay under its size limit.
/// </summary>
internal sealed class PackageCheck(string folder, string version, string repository)
{
    /// <summary>The most an archive may weigh: about a quarter above what the game packs to today.</summary>
    public const long SizeLimit = 36L * 1024 * 1024;

    private readonly List<string> passed = new(), failed = new();

    /// <summary>Where the window's screenshot is copied, for the docs.</summary>
    public string? ScreenshotCopy { get; init; }

    public int Run()
    {
        CheckLinux();
        CheckListed("win-x64", ".zip", ["Longshot.exe", "raylib.dll", "coreclr.dll", "hostfxr.dll", "longshot.png"], "Longshot.exe", Machine.WindowsX64);
        CheckListed("osx-arm64", ".tar.gz", ["Longshot", "libraylib.dylib", "libcoreclr.dylib", "libhostfxr.dylib"], "Longshot", Machine.MacArm64);
        CheckListed("osx-x64", ".tar.gz", ["Longshot", "libraylib.dylib", "libcoreclr.dylib", "libhostfxr.dylib"], "Longshot", Machine.MacX64);
        foreach (var line in failed) Console.WriteLine("FAILED  " + line);
        Console.WriteLine(failed.Count == 0
            ? $"package checks: all {passed.Count} passed"
            : $"package checks: {failed.Count} of {passed.Count + failed.Count} failed");
        return failed.Count == 0 ? 0 : 1;
    }

    private string Name(string runtime) => $"Longshot-{version}-{runtime}";

    private void Check(string what, bool ok, string detail = "")
    {
        (ok ? passed : failed).Add(detail.Length == 0 ? what : $"{what}: {detail}");
        if (ok) Console.WriteLine("ok      " + what);
    }

    /// <summary>The archive's entries (paths inside its top folder) with whether each is executable; null when it is missing.</summary>
    private Dictionary<string, bool>? Entries(string runtime, string extension)
    {
        var archive = Path.Combine(folder, Name(runtime) + extension);
        if (!File.Exists(archive))
        {
            Check($"{Name(runtime)}{extension} exists", false, "not built");
            return null;
        }
        long size = new FileInfo(archive).Length;
        Check($"{Name(runtime)}{extension} is {size / 1048576.0:0.0} MiB, under {SizeLimit / 1048576} MiB", size < SizeLimit);
        var entries = new Dictionary<string, bool>(StringComparer.Ordinal);
        string top = Name(runtime) + "/";
        bool allUnderTop = true;
        if (extension == ".zip")
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                var path = e.FullName.Replace('\\', '/');
                if (!path.StartsWith(top, StringComparison.Ordinal)) allUnderTop = false;
                else if (e.Name.Length > 0) entries[path[top.Length..]] = false;
            }
        }
        else
        {
            using var file = File.OpenRead(archive);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } e)
            {
                var path = e.Name.TrimStart('.', '/');
                if (path.TrimEnd('/') == top.TrimEnd('/')) continue;
                if (!path.StartsWith(top, StringComparison.Ordinal)) allUnderTop = false;
                else if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                    entries[path[top.Length..]] = (e.Mode & UnixFileMode.UserExecute) != 0;
            }
        }
        Check($"{Name(runtime)}: everything is in the folder {top}", allUnderTop);
        return entries;
    }

    private void CheckContent(string runtime, Dictionary<string, bool> entries)
    {
        var shipped = Directory.GetFiles(Path.Combine(repository, "content"), "*", SearchOption.AllDirectories)
            .Select(f => "content/" + Path.GetRelativePath(Path.Combine(repository, "content"), f).Replace('\\', '/')).ToList();
        var missing = shipped.Where(f => !entries.ContainsKey(f)).ToList();
        Check($"{Name(runtime)}: holds all {shipped.Count} content files", missing.Count == 0, string.Join(", ", missing.Take(5)));
        Check($"{Name(runtime)}: PLAYING.txt", entries.ContainsKey("PLAYING.txt"));
    }

    private void CheckListed(string runtime, string extension, string[] names, string executable, Machine machine)
    {
        if (Entries(runtime, extension) is not { } entries) return;
        foreach (var n in names) Check($"{Name(runtime)}: {n}", entries.ContainsKey(n));
        if (extension != ".zip") Check($"{Name(runtime)}: {executable} is executable", entries.GetValueOrDefault(executable));
        CheckContent(runtime, entries);
        // The machine code is for the runtime named: the game's launcher and the window library.
        var archive = Path.Combine(folder, Name(runtime) + extension);
        foreach (var n in new[] { executable, names[1] })
        {
            var found = MachineOf(ReadEntryStart(archive, Name(runtime) + "/" + n));
            Check($"{Name(runtime)}: {n} is {machine} code", found == machine, $"found {found}");
        }
        if (machine == Machine.WindowsX64)
        {
            int subsystem = WindowsSubsystem(ReadEntryStart(archive, Name(runtime) + "/" + executable));
            Check($"{Name(runtime)}: {executable} is a windowed program (no console window beside the game)", subsystem == WindowsGui, $"subsystem {subsystem}");
        }
    }

    private void CheckLinux()
    {
        const string runtime = "linux-x64";
        if (Entries(runtime, ".tar.gz") is not { } entries) return;
        foreach (var n in new[] { "Longshot", "longshot.sh", "longshot.desktop", "longshot.png", "libraylib.so", "libcoreclr.so" })
            Check($"{Name(runtime)}: {n}", entries.ContainsKey(n));
        Check($"{Name(runtime)}: Longshot and longshot.sh are executable", entries.GetValueOrDefault("Longshot") && entries.GetValueOrDefault("longshot.sh"));
        CheckContent(runtime, entries);

        var root = Directory.CreateTempSubdirectory("longshot-package-").FullName;
        try { RunLinux(root); }
        finally { Directory.Delete(root, recursive: true); }
    }

    private void RunLinux(string root)
    {
        const string runtime = "linux-x64";
        var unpacked = Path.Combine(root, "unpacked");
        Directory.CreateDirectory(unpacked);
        using (var file = File.OpenRead(Path.Combine(folder, Name(runtime) + ".tar.gz")))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, unpacked, overwriteFiles: false);
        var game = Path.Combine(unpacked, Name(runtime));
        var launcher = Path.Combine(game, "longshot.sh");
        var home = Path.Combine(root, "home");
        var bin = Path.Combine(root, "bin");
        Directory.CreateDirectory(home);
        // The launcher's own needs, and nothing of .NET: readlink finds the folder through a link.
        Directory.CreateDirectory(bin);
        foreach (var tool in new[] { "readlink", "sed", "mkdir" })
            if (Which(tool) is { } path) File.CreateSymbolicLink(Path.Combine(bin, tool), path);
        var bare = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = bin };
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) bare["DISPLAY"] = display;
        if (Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } xauthority) bare["XAUTHORITY"] = xauthority;

        var v = Run(launcher, bare, "--version");
        Check("linux: --version in a bare environment", v.Code == 0 && v.Output.Trim() == $"Longshot {version}", v.Output + v.Errors);

        var help = Run(launcher, bare, "--help");
        var playing = File.ReadAllText(Path.Combine(game, "PLAYING.txt"));
        foreach (var (file, tilde) in new[] { (".config/longshot/settings.txt", "~/.config/longshot"), (".local/state/longshot/longshot.log", "~/.local/state/longshot"), ("Pictures/Longshot", "~/Pictures/Longshot") })
            Check($"linux: --help and PLAYING.txt say where {Path.GetFileName(file)} is", help.Output.Contains(Path.Combine(home, file)) && playing.Contains(tilde));
        Check("linux: PLAYING.txt names the version", playing.StartsWith($"Longshot {version}\n", StringComparison.Ordinal));

        // A mission of the tests' fixture, won by its script, with the settings and trace it leaves.
        var fixture = Path.Combine(repository, "tests", "Longshot.Game.Tests", "Fixtures", "content");
        var state = Path.Combine(root, "mission");
        Directory.CreateDirectory(state);
        File.WriteAllText(Path.Combine(state, "settings.txt"), "# longshot settings v1\nCityLevelnumber=8\n");
        var trace = Path.Combine(state, "trace.jsonl");
        var mission = Run(launcher, bare, "--headless", "--content", fixture, "--scene", "MissionFixture", "--frames", "1500", "--step", "0.0166667",
            "--settings-dir", state, "--script", Path.Combine(fixture, "mission9.script.json"), "--trace", trace);
        var traced = File.Exists(trace) ? File.ReadAllText(trace) : "";
        Check("linux: a scripted mission, headless, won (mission 10 unlocked and stored)",
            mission.Code == 0 && traced.Contains("\"key\":\"CityLevel10\",\"value\":1,\"stored\":true"), $"exit {mission.Code}: {Tail(mission.Errors)}");
        var log = File.Exists(Path.Combine(state, "longshot.log")) ? File.ReadAllLines(Path.Combine(state, "longshot.log")) : [];
        Check("linux: the log begins with the version", log.Length > 0 && log[0].Contains($"[info] Longshot {version} (linux-x64"), log.FirstOrDefault() ?? "no log");

        // Every scene of the game's own content, in the trimmed runtime: nothing it names was trimmed away.
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "content", "scenes", "catalogue.json")));
        var scenes = SceneNames(catalogue.RootElement);
        var broken = new List<string>();
        foreach (var scene in scenes)
        {
            var settings = Path.Combine(root, "scene-" + scene);
            Directory.CreateDirectory(settings);
            var run = Run(launcher, bare, "--headless", "--scene", scene, "--frames", "180", "--settings-dir", settings);
            if (run.Code != 0) broken.Add($"{scene} (exit {run.Code}: {Tail(run.Errors)})");
        }
        Check($"linux: each of the {scenes.Count} scenes of the content runs headless", scenes.Count > 0 && broken.Count == 0, string.Join("; ", broken));

        // A window: the menu, its last frame saved by the game.
        if (!bare.ContainsKey("DISPLAY"))
        {
            Check("linux: the menu in a window", false, "no display: run the check under xvfb-run");
            return;
        }
        var shot = Path.Combine(root, "menu.png");
        var windowState = Path.Combine(root, "window");
        var window = Run(launcher, bare, "--scene", "Menu", "--size", "1280x720", "--frames", "150", "--screenshot", shot, "--settings-dir", windowState);
        var (w, h, bytes) = File.Exists(shot) ? PngSize(shot) : (0, 0, 0L);
        // A frame of one colour packs to a few kilobytes; the menu over the city to far more.
        Check("linux: the menu in a window, saved as a 1280x720 screenshot with a picture in it",
            window.Code == 0 && (w, h) == (1280, 720) && bytes > 100_000, $"exit {window.Code}, {w}x{h}, {bytes} bytes: {Tail(window.Errors)}");
        if (ScreenshotCopy is { } copy && File.Exists(shot))
        {
            var small = Path.Combine(root, "small.png");
            var smallRun = Run(launcher, bare, "--scene", "Menu", "--size", "800x450", "--frames", "150", "--screenshot", small, "--settings-dir", windowState);
            if (smallRun.Code == 0) File.Copy(small, copy, overwrite: true);
        }

        CheckWindowIcon(launcher, bare, Path.Combine(root, "icon"));

        var data = Path.Combine(root, "data");
        var install = Run(launcher, new Dictionary<string, string>(bare) { ["XDG_DATA_HOME"] = data }, "--install-desktop-entry");
        var entry = Path.Combine(data, "applications", "longshot.desktop");
        var written = File.Exists(entry) ? File.ReadAllText(entry) : "";
        Check("linux: --install-desktop-entry writes a menu entry starting the launcher by its full path, with the icon",
            install.Code == 0 && written.Contains($"Exec=\"{launcher}\"") && written.Contains($"Icon={Path.Combine(game, "longshot.png")}")
            && written.Contains($"StartupWMClass=Longshot {version}\n"), install.Output + install.Errors + written);
        if (Which("desktop-file-validate") is { } validator)
        {
            var valid = Run(validator, bare, entry);
            Check("linux: the installed menu entry passes desktop-file-validate", valid.Code == 0 && valid.Output.Trim().Length == 0, valid.Output + valid.Errors);
        }
        else Console.WriteLine("skipped desktop-file-validate is not installed (.ci/run installs it)");
    }

    /// <summary>The game's window, found by its process, carries the package's 256-pixel icon for the desktop.</summary>
    private void CheckWindowIcon(string launcher, Dictionary<string, string> bare, string state)
    {
        if (Which("xdotool") is not { } xdotool || Which("xprop") is not { } xprop)
        {
            Check("linux: the window has the game's icon", false, "needs xdotool and xprop (.ci/run installs them)");
            return;
        }
        var start = new ProcessStartInfo(launcher) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment.Clear();
        foreach (var (name, value) in bare) start.Environment[name] = value;
        foreach (var a in new[] { "--scene", "Menu", "--size", "800x450", "--settings-dir", state }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        string icon = "";
        try
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
            {
                var window = Tool(xdotool, "search", "--onlyvisible", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window is not null && (icon = Tool(xprop, "-id", window, "-notype", "32c", "_NET_WM_ICON")).Contains("= 256, 256,")) break;
                Thread.Sleep(200);
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        Check("linux: the window has the game's icon", icon.Contains("= 256, 256,"), icon.Length > 200 ? icon[..200] : icon);
    }

    private static string Tool(string path, params string[] args)
    {
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    private static List<string> SceneNames(JsonElement catalogue)
    {
        var list = new List<string>();
        var scenes = catalogue.ValueKind == JsonValueKind.Object && catalogue.TryGetProperty("scenes", out var s) ? s : catalogue;
        if (scenes.ValueKind != JsonValueKind.Array) return list;
        foreach (var e in scenes.EnumerateArray())
            if (e.ValueKind == JsonValueKind.String) list.Add(e.GetString()!);
            else if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n)) list.Add(n.GetString()!);
        return list;
    }

    private static string Tail(string text) => text.Length <= 600 ? text.Trim() : "…" + text[^600..].Trim();

    private static (int Code, string Output, string Errors) Run(string program, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(program)! };
        // Only what is given: no DOTNET_ROOT, no PATH to an SDK.
        start.Environment.Clear();
        foreach (var (name, value) in environment) start.Environment[name] = value;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(180_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, output, "did not finish in 3 minutes");
        }
        return (process.ExitCode, output, errors.Result);
    }

    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static (int Width, int Height, long Bytes) PngSize(string path)
    {
        var head = new byte[24];
        using var file = File.OpenRead(path);
        file.ReadExactly(head);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)), file.Length);
    }

    private enum Machine { Unknown, WindowsX64, MacArm64, MacX64 }

    private static byte[] ReadEntryStart(string archive, string entry)
    {
        var buffer = new byte[4096];
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            var e = zip.Entries.FirstOrDefault(z => z.FullName.Replace('\\', '/') == entry);
            if (e is null) return [];
            using var s = e.Open();
            int n = s.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return buffer[..n];
        }
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } t)
            if (t.Name.TrimStart('.', '/') == entry && t.DataStream is { } data)
            {
                int n = data.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                return buffer[..n];
            }
        return [];
    }

    private const int WindowsGui = 2;

    /// <summary>The subsystem a PE file's optional header names (2 windowed, 3 console), or -1.</summary>
    private static int WindowsSubsystem(byte[] head)
    {
        if (head.Length < 0x40 || head[0] != 'M' || head[1] != 'Z') return -1;
        int at = BitConverter.ToInt32(head, 0x3C) + 24 + 68;
        return at > 0 && at + 2 <= head.Length ? BitConverter.ToUInt16(head, at) : -1;
    }

    /// <summary>What a Mach-O (thin) or PE file's header says it runs on.</summary>
    private static Machine MachineOf(byte[] head)
    {
        if (head.Length >= 8 && head[0] == 0xCF && head[1] == 0xFA && head[2] == 0xED && head[3] == 0xFE)
            return BitConverter.ToUInt32(head, 4) switch { 0x0100000C => Machine.MacArm64, 0x01000007 => Machine.MacX64, _ => Machine.Unknown };
        if (head.Length >= 0x40 && head[0] == 'M' && head[1] == 'Z')
        {
            int pe = BitConverter.ToInt32(head, 0x3C);
            if (pe > 0 && pe + 6 <= head.Length && head[pe] == 'P' && head[pe + 1] == 'E' && BitConverter.ToUInt16(head, pe + 4) == 0x8664) return Machine.WindowsX64;
        }
        return Machine.Unknown;
    }
}
