using System.Runtime;

namespace Longshot.Desktop.Window;

/// <summary>
/// The runtime's own start-up profile: each start records which methods it had to compile, and the
/// next start of the same build compiles them on a spare core ahead of the threads that need them. The
/// ahead-of-time build cannot hold every method (the framework's collections over the game's own value
/// types, for one), and compiling those on the start's own threads cost it some 60 ms. The profile is a
/// cache: a missing or damaged one only means a slower start; one left by another build is removed.
/// </summary>
public static class StartupProfile
{
    private const string Prefix = "startup-", Extension = ".jitprofile";

    /// <summary>This build's profile: a profile names methods by the build's own tables, so each build has its own.</summary>
    public static string FileName { get; } = Prefix + typeof(StartupProfile).Assembly.ManifestModule.ModuleVersionId.ToString("N") + Extension;

    /// <summary>Begins recording and, when an earlier start left a profile, compiling ahead from it. Call first thing.</summary>
    public static void Begin(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var old in Directory.EnumerateFiles(folder, Prefix + "*" + Extension))
                if (Path.GetFileName(old) != FileName) File.Delete(old);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }
}
