using System.Reflection;

namespace Longshot.Game;

/// <summary>
/// The two web pages the main menu opens, fixed when the game is built (the StorePageLink and
/// SocialPageLink properties of Longshot.Game.csproj, or -p: on the build command line).
/// </summary>
public static class BuildLinks
{
    public static string StorePage { get; } = Read("StorePage");
    public static string SocialPage { get; } = Read("SocialPage");

    /// <summary>Only absolute https addresses with a host are opened from the menu.</summary>
    public static bool IsHttps(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    private static string Read(string key)
    {
        foreach (var a in typeof(BuildLinks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value ?? "";
        return "";
    }
}
