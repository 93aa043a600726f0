namespace Longshot.Engine;

/// <summary>Where the game keeps the player's files on each desktop system. Nothing here creates folders.</summary>
public static class UserFolders
{
    /// <summary>Stored settings and other configuration.</summary>
    public static string ConfigDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Longshot");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Application Support", "Longshot");
        return Path.Combine(XdgFolder("XDG_CONFIG_HOME") ?? Path.Combine(Home(), ".config"), "longshot");
    }

    /// <summary>Logs and other files the player never edits.</summary>
    public static string StateDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Longshot");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Logs", "Longshot");
        return Path.Combine(XdgFolder("XDG_STATE_HOME") ?? Path.Combine(Home(), ".local", "state"), "longshot");
    }

    /// <summary>Files the game can make again whenever they are lost, kept only to start faster.</summary>
    public static string CacheDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Longshot", "Cache");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Caches", "Longshot");
        return Path.Combine(XdgFolder("XDG_CACHE_HOME") ?? Path.Combine(Home(), ".cache"), "longshot");
    }

    /// <summary>Screenshots.</summary>
    public static string PicturesDirectory()
    {
        string? pictures = XdgFolder("XDG_PICTURES_DIR");
        if (pictures is null)
        {
            string known = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            pictures = known.Length > 0 ? known : Path.Combine(Home(), "Pictures");
        }
        return Path.Combine(pictures, "Longshot");
    }

    // XDG folders must be absolute; a relative value is treated as unset.
    private static string? XdgFolder(string variable)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : null;
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
