using System.Reflection;
using System.Runtime.InteropServices;

namespace Longshot.Engine;

/// <summary>The game's version, set once for the whole build (the Version of Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>The version number, such as <c>0.9.0</c>.</summary>
    public static string Number { get; } = Read(typeof(GameVersion).Assembly);

    /// <summary>The game's name and version, as the window's title and <c>--version</c> show them.</summary>
    public static string Title => $"Longshot {Number}";

    /// <summary>The first line of a session's log: which build, on what, wrote what follows.</summary>
    public static string Heading => $"{Title} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}) started";

    /// <summary>The assembly's informational version without any build metadata after a '+'.</summary>
    internal static string Read(Assembly assembly)
    {
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }
}
