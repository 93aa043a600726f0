using System.Runtime.CompilerServices;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The difficulty the player chooses, kept in the stored settings under keys of the kit's own: the
/// ballistic layer the player's shots obey, the aim guide (off unless chosen) and the wind read-out
/// (on unless turned off). Anything may read them at any time; the settings and pause screens change them.
/// </summary>
public static class Assists
{
    public const string BallisticsKey = "AssistBallistics";
    public const string AimGuideKey = "AssistAimGuide";
    public const string WindReadoutKey = "WindReadout";

    /// <summary>Whether the sea's swell moves the aim of a rifle fired from a ship (on unless turned off).</summary>
    public const string SeaSwellKey = "AssistSeaSwell";

    /// <summary>When the final-shot replay plays by itself: 0 never, 1 long shots, 2 always.</summary>
    public const string ReplayAutoPlayKey = "ReplayAutoPlay";

    // The stored values already reported as out of range, per world: the assists are read every frame.
    private static readonly ConditionalWeakTable<World, HashSet<(string, int)>> Reported = new();

    public static int ReplayAutoPlay(World world)
    {
        if (!world.Settings.Contains(ReplayAutoPlayKey)) return 1;
        int v = world.Settings.Read(ReplayAutoPlayKey);
        if (v is >= 0 and <= 2) return v;
        OutOfRange(world, ReplayAutoPlayKey, v, "1 (long shots)");
        return 1;
    }

    public static BallisticLayer Ballistics(World world)
    {
        if (!world.Settings.Contains(BallisticsKey)) return BallisticLayer.DropAndWind;
        int v = world.Settings.Read(BallisticsKey);
        if (v is >= 0 and <= 2) return (BallisticLayer)v;
        OutOfRange(world, BallisticsKey, v, $"{(int)BallisticLayer.DropAndWind} ({Name(BallisticLayer.DropAndWind).ToLowerInvariant()})");
        return BallisticLayer.DropAndWind;
    }

    /// <summary>Logs, once per world and value, a stored assist the game cannot take (a hand edit) and what is used instead.</summary>
    private static void OutOfRange(World world, string key, int value, string used)
    {
        if (!Reported.GetOrCreateValue(world).Add((key, value))) return;
        world.Log.Warning($"Stored setting {key} = {value} is not one of 0, 1, 2; using {used}.");
    }

    public static bool AimGuide(World world) => world.Settings.Contains(AimGuideKey) && world.Settings.Read(AimGuideKey) != 0;

    public static bool WindReadout(World world) => !world.Settings.Contains(WindReadoutKey) || world.Settings.Read(WindReadoutKey) != 0;

    public static bool SeaSwell(World world) => !world.Settings.Contains(SeaSwellKey) || world.Settings.Read(SeaSwellKey) != 0;

    public static void SetSeaSwell(World world, bool on) => world.Settings.Write(SeaSwellKey, on ? 1 : 0);

    public static void SetBallistics(World world, BallisticLayer layer) => world.Settings.Write(BallisticsKey, (int)layer);

    public static void SetAimGuide(World world, bool on) => world.Settings.Write(AimGuideKey, on ? 1 : 0);

    public static void SetWindReadout(World world, bool on) => world.Settings.Write(WindReadoutKey, on ? 1 : 0);

    public static string Name(BallisticLayer layer) => layer switch
    {
        BallisticLayer.None => "NO DROP OR WIND",
        BallisticLayer.DropOnly => "DROP ONLY",
        _ => "DROP AND WIND",
    };

    /// <summary>The assists in force, for a summary: "none" when the player plays the full game.</summary>
    public static string InForce(World world)
    {
        var layer = Ballistics(world);
        bool guide = AimGuide(world), wind = WindReadout(world);
        if (layer == BallisticLayer.DropAndWind && !guide && !wind) return "NONE";
        var text = layer == BallisticLayer.DropAndWind ? "" : "BALLISTICS " + Name(layer);
        if (guide) text += (text.Length > 0 ? ", " : "") + "AIM GUIDE";
        if (wind) text += (text.Length > 0 ? ", " : "") + "WIND READOUT";
        return text;
    }
}
