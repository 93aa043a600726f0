/// <summary>What goes into a package beside the published game: the player's notes and, on Linux, the desktop's files.</summary>
internal static class Packaging
{
    public static readonly string[] Runtimes = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];

    public static void AddPlayerFiles(string stage, string runtime, string version, string files)
    {
        string os = runtime[..runtime.IndexOf('-')];
        var text = File.ReadAllText(Path.Combine(files, "PLAYING.txt")).Replace("\r\n", "\n")
            .Replace("{TITLE}", "Longshot " + version)
            .Replace("{RULE}", new string('=', ("Longshot " + version).Length))
            .Replace("{START}", Start(os))
            .Replace("{SETTINGS}", Folder(os, "config") + Separator(os) + "settings.txt")
            .Replace("{LOG}", Folder(os, "state") + Separator(os) + "longshot.log")
            .Replace("{PICTURES}", Folder(os, "pictures"))
            .Replace("{CACHE}", Folder(os, "cache"))
            .Replace("{NOTES}", Notes(os));
        if (os == "win") text = text.Replace("\n", "\r\n");
        File.WriteAllText(Path.Combine(stage, "PLAYING.txt"), text);
        // The window's icon on Linux and Windows (the game sets it when it finds the file); macOS takes a window's icon from its bundle only.
        if (os != "osx") Icon.Write(Path.Combine(stage, "longshot.png"));
        if (os != "linux") return;
        Copy(files, stage, "longshot.sh", executable: true);
        // The window library names the window's class after its title, so the desktop can match the running game to its entry.
        Copy(files, stage, "longshot.desktop", executable: false, ("{WINDOW_CLASS}", "Longshot " + version));
    }

    private static void Copy(string from, string to, string name, bool executable, params (string Name, string Value)[] fill)
    {
        var target = Path.Combine(to, name);
        var text = File.ReadAllText(Path.Combine(from, name)).Replace("\r\n", "\n");
        foreach (var (placeholder, value) in fill) text = text.Replace(placeholder, value);
        File.WriteAllText(target, text);
        if (executable && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    private static string Separator(string os) => os == "win" ? "\\" : "/";

    /// <summary>The game's folders on each system, as its own user-folder rules give them.</summary>
    private static string Folder(string os, string kind) => (os, kind) switch
    {
        ("win", "config") => @"%APPDATA%\Longshot",
        ("win", "state") => @"%LOCALAPPDATA%\Longshot",
        ("win", "cache") => @"%LOCALAPPDATA%\Longshot\Cache",
        ("win", "pictures") => @"your Pictures folder, in Longshot",
        ("osx", "config") => "~/Library/Application Support/Longshot",
        ("osx", "state") => "~/Library/Logs/Longshot",
        ("osx", "cache") => "~/Library/Caches/Longshot",
        ("osx", "pictures") => "~/Pictures/Longshot",
        (_, "config") => "~/.config/longshot (or $XDG_CONFIG_HOME/longshot)",
        (_, "state") => "~/.local/state/longshot (or $XDG_STATE_HOME/longshot)",
        (_, "cache") => "~/.cache/longshot (or $XDG_CACHE_HOME/longshot)",
        _ => "~/Pictures/Longshot (or the desktop's pictures folder, in Longshot)",
    };

    private static string Start(string os) => os switch
    {
        "win" => "Unpack the folder anywhere and run Longshot.exe in it. Nothing else needs installing.\n"
            + "Windows may warn about a program from the internet it does not know: choose \"More info\", then \"Run anyway\".",
        "osx" => "Unpack the folder anywhere and run ./Longshot in it from Terminal. Nothing else needs installing.\n"
            + "The game is not signed by its makers: the first time, macOS may refuse it; allow it under System Settings,\n"
            + "Privacy & Security, or run `xattr -dr com.apple.quarantine .` in the folder. On Apple silicon, if it is\n"
            + "killed at once, sign it for this Mac: `codesign --force --sign - Longshot`.",
        _ => "Unpack the folder anywhere and run ./longshot.sh in it. Nothing else needs installing (the game\n"
            + "brings its own runtime). It needs OpenGL 3.3 and an X or Wayland desktop.\n"
            + "./longshot.sh --install-desktop-entry puts it in the desktop's application menu, with its icon.",
    };

    private static string Notes(string os) => os switch
    {
        "osx" => "\nWith the path names above, \"~\" is your home folder.\n",
        "linux" => "\nWith the path names above, \"~\" is your home folder.\n",
        _ => "",
    };
}
