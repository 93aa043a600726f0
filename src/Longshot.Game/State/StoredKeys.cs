using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Every stored-settings key of our own, in one list: the game's (<see cref="SettingKeys"/>, the
/// settings screen's <see cref="Preferences"/> and the controls table), the weapon kit's assists and
/// the range's wind, and the desktop host's. Each reader takes the key's name from here or from the
/// list this one is made of; docs/settings.md is checked against it.
/// </summary>
public static class StoredKeys
{
    public const string Game = "game", Kit = "weapon kit", Desktop = "desktop";

    public static IReadOnlyList<StoredKey> All { get; } = Make();

    /// <summary>Whether the desktop game runs on behind other windows: any stored value but 0 (unset, no).</summary>
    public static bool RunInBackground(StoredSettings settings) => settings.Read(SettingKeys.runInBackground) != 0;

    public static StoredKey? ByKey(string key)
    {
        foreach (var k in All)
            if (k.Key == key) return k;
        return null;
    }

    private static List<StoredKey> Make()
    {
        var keys = new List<StoredKey>
        {
            new(SettingKeys.CityLevelnumber, "a mission's index, from 0", "0", Game),
            new(SettingKeys.DesertLevelnumber, "a mission's index, from 0", "0", Game),
            new(SettingKeys.WarshipLevelnumber, "a mission's index, from 0", "0", Game),
            new(SettingKeys.IslandLevelnumber, "a mission's index, from 0", "0", Game),
            new("CityLevel{n}", "0 or 1", "0", Game),
            new("DesertLevel{n}", "0 or 1", "0", Game),
            new("WarshipLevel{n}", "0 or 1", "0", Game),
            new("IslandLevel{n}", "0 or 1", "0", Game),
            new("GameplayCityStars{n}", "0–3", "0", Game),
            new("GameplayDesertStars{n}", "0–3", "0", Game),
            new("GameplayWarshipStars{n}", "0–3", "0", Game),
            new("GameplayIslandStars{n}", "0–3", "0", Game),
            new(SettingKeys.vol, "0 on, any other off", "0", Game),
            new(SettingKeys.pausemenu, "0 or 1", "0", Game),
        };
        // The host's options (unset, the host picks) are the desktop's to read; the screen only sets them.
        foreach (var p in Preferences.All)
            keys.Add(new(p.Key, Range(p), p.UnsetIsAutomatic ? "absent" : p.Default.ToString(), p.UnsetIsAutomatic ? Desktop : Game));
        foreach (var row in KeyBindings.Table)
            keys.Add(new(row.SettingKey, "a key's number, or 1000–1002 for a mouse button", row.Default.Name, Game));
        foreach (var row in KeyBindings.Table)
            keys.Add(new(row.PadSettingKey, "2000 and a pad button's number", row.PadDefault.Name, Game));
        keys.Add(new(Assists.BallisticsKey, "0, 1 or 2", ((int)BallisticLayer.DropAndWind).ToString(), Kit));
        keys.Add(new(Assists.AimGuideKey, "0 or 1", "0", Kit));
        keys.Add(new(Assists.WindReadoutKey, "0 or 1", "1", Kit));
        keys.Add(new(Assists.ReplayAutoPlayKey, "0, 1 or 2", "1", Kit));
        keys.Add(new(Assists.SeaSwellKey, "0 or 1", "1", Kit));
        keys.Add(new("windSpeed", "metres per second", "absent", Kit));
        keys.Add(new(SettingKeys.runInBackground, "0 no, any other yes", "0", Desktop));
        return keys;
    }

    /// <summary>"20–300" for a stepped range, "0, 1, 2 or 4" for a list.</summary>
    private static string Range(Preference p) =>
        p.IsRange ? $"{p.Min}–{p.Max}" : string.Join(", ", p.Values.Take(p.Values.Count - 1)) + " or " + p.Max;
}
