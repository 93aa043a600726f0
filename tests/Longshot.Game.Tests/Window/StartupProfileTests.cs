/*
 * Starts the real game window twice against a throwaway cache folder and checks which profile file
 * is left there. The first start must remove a file planted under another build's name and write
 * its own. The second finds random bytes under its own name, and must still run and replace them.
 */
using Longshot.Desktop.Window;

namespace Longshot.Game.Tests.Window;

/// <summary>The start's compile profile: kept in the player's cache folder, one for the build, and never a reason not to start.</summary>
[Collection(GameWindowCollection.Name)]
public class StartupProfileTests
{
    [SkippableFact]
    public void AStartLeavesItsProfileInTheCacheFolder_AndADamagedProfileOnlyMeansASlowerStart()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        Skip.IfNot(OperatingSystem.IsLinux(), "the cache folder is set through XDG_CACHE_HOME here");
        var cache = Directory.CreateTempSubdirectory("longshot-cache-").FullName;
        try
        {
            var environment = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cache };
            var profile = Path.Combine(cache, "longshot", StartupProfile.FileName);
            var another = Path.Combine(cache, "longshot", "startup-0123456789abcdef0123456789abcdef.jitprofile");
            // File.WriteAllText does not create folders, so the folder the game will use is made
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(another)!);
            File.WriteAllText(another, "another build's");
            GameWindow.Capture("Menu", 2, 800, 450, environment: environment);
            Assert.False(File.Exists(another), "another build's profile was kept");
            Assert.True(File.Exists(profile), "the start left no profile");
            Assert.True(new FileInfo(profile).Length > 0, "the profile is empty");

            var damaged = new byte[4096];
            // The fixed seed gives the same damage on each run, and the bytes are kept so that the
            // file can be compared with them after the second start.
            new Random(7).NextBytes(damaged);
            File.WriteAllBytes(profile, damaged);
            GameWindow.Capture("Menu", 2, 800, 450, environment: environment);
            Assert.False(File.ReadAllBytes(profile).AsSpan().SequenceEqual(damaged), "the damaged profile was not recorded afresh");
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }
}
