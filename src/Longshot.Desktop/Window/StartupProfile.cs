using System.Runtime;

namespace Longshot.Desktop.Window;

/// <summary>
/// The runtime's own start-up profile: each start records which methods it had to compile, and the
/// next start compiles them on a spare core ahead of the threads that need them. The ahead-of-time
/// build cannot hold every method (the framework's collections over the game's own value types, for
/// one), and compiling those on the start's own threads cost it some 60 ms. The profile is a cache: a
/// missing or damaged one only means a slower start.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Begins recording and, when an earlier start left a profile, compiling ahead from it. Call first thing.</summary>
    public static void Begin(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }
}
