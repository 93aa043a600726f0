using Longshot.Engine;

namespace Longshot.Game.Tests;

public class LevelChoiceTests
{
    [Fact]
    public void NoStoredNumber_PlaysTheFirstMission()
    {
        var m = new MissionFixture();
        m.Frames(1);
        Assert.True(m.Object("Missions/Mission1").ActiveSelf);
        for (int n = 2; n <= 10; n++) Assert.False(m.Object($"Missions/Mission{n}").ActiveSelf);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(99, 10)]
    [InlineData(int.MaxValue, 10)]
    [InlineData(-1, 1)]
    [InlineData(int.MinValue, 1)]
    public void AnOutOfRangeNumber_PlaysTheNearestMission_AndWarnsNamingKeyAndValue(int stored, int played)
    {
        var m = new MissionFixture(missionIndex: stored);
        m.Frames(5);
        for (int n = 1; n <= 10; n++) Assert.Equal(n == played, m.Object($"Missions/Mission{n}").ActiveSelf);
        Assert.Empty(m.Errors);
        var warning = Assert.Single(m.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("names no mission"));
        Assert.StartsWith($"Stored setting CityLevelnumber={stored} names no mission", warning.Message);
        Assert.Contains($"playing mission {played} ", warning.Message);
        Assert.Equal(stored, m.World.Settings.Read(SettingKeys.CityLevelnumber));
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(-2147483648, 0)]
    public void AnOutOfRangeDesertNumber_PlaysTheNearestDesertMission(int stored, int played)
    {
        var world = new World(new WorldOptions { Modules = GameModules.InFrameOrder });
        var missions = Enumerable.Range(1, 3).Select(i => world.CreateObject($"M{i}")).ToArray();
        world.Settings.Write(SettingKeys.DesertLevelnumber, stored);
        world.CreateObject("Choice").AddComponent<DesertIngamelevel>(c => c.levels = missions);
        world.Step(0.1f);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == played), missions.Select(o => o.ActiveSelf));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"Stored setting DesertLevelnumber={stored} names no mission"));
    }

    [Fact]
    public void DesertChoice_ReadsTheDesertKey()
    {
        var world = new World(new WorldOptions { Modules = GameModules.InFrameOrder });
        var missions = Enumerable.Range(1, 3).Select(i => world.CreateObject($"M{i}")).ToArray();
        world.Settings.Write(SettingKeys.DesertLevelnumber, 2);
        // The two keys hold different numbers, so reading the city key by mistake would show the
        // second object instead of the third.
        world.Settings.Write(SettingKeys.CityLevelnumber, 1);
        world.CreateObject("Choice").AddComponent<DesertIngamelevel>(c => c.levels = missions);
        world.Step(0.1f);
        Assert.Equal([false, false, true], missions.Select(o => o.ActiveSelf));
    }

    [Theory]
    [InlineData("Warship", 2, 2)]
    [InlineData("Island", 9, 9)]
    [InlineData("Warship", 10, 9)]
    [InlineData("Island", -4, 0)]
    public void TheWarshipAndIslandChoices_ReadTheirOwnKeys(string location, int stored, int played)
    {
        var world = new World(new WorldOptions { Modules = GameModules.InFrameOrder });
        var missions = Enumerable.Range(1, 10).Select(i => world.CreateObject($"M{i}")).ToArray();
        world.Settings.Write($"{location}Levelnumber", stored);
        // Every other location's key names another mission: only the scene's own may decide.
        foreach (var other in new[] { "City", "Desert", "Warship", "Island" })
            if (other != location) world.Settings.Write($"{other}Levelnumber", 5);
        var choice = world.CreateObject("Choice");
        if (location == "Warship") choice.AddComponent<WarshipIngamelevel>(c => c.levels = missions);
        else choice.AddComponent<IslandIngamelevel>(c => c.levels = missions);
        world.Step(0.1f);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i == played), missions.Select(o => o.ActiveSelf));
    }

    /// <summary>A complete screen with ten mission objects, the given ones active.</summary>
    private static (World, SceneObject Screen) Unlocker(int location, params int[] activeMissions) => Unlocker(location, warshipIsland: false, activeMissions);

    /// <summary>The same screen carrying the warship and island unlock in place of the city and desert one, or beside it.</summary>
    private static (World, SceneObject Screen) Unlocker(int location, bool warshipIsland, params int[] activeMissions)
    {
        SelectLocation.checkLocation = location;
        var world = new World(new WorldOptions { Modules = GameModules.InFrameOrder });
        var missions = Enumerable.Range(1, 10).Select(i => world.CreateObject($"Mission{i}")).ToArray();
        for (int i = 0; i < 10; i++) missions[i].SetActive(activeMissions.Contains(i + 1));
        var screen = world.CreateObject("Complete");
        screen.SetActive(false);
        screen.AddComponent<LevelComplete1to10>(u =>
        {
            u.level1 = missions[0]; u.level2 = missions[1]; u.level3 = missions[2]; u.level4 = missions[3]; u.level5 = missions[4];
            u.level6 = missions[5]; u.level7 = missions[6]; u.level8 = missions[7]; u.level9 = missions[8]; u.level10 = missions[9];
        });
        if (warshipIsland) screen.AddComponent<LevelCompleteWarshipIsland>(u => u.levels = missions);
        return (world, screen);
    }

    /// <summary>
    /// Nine missions in two locations give 18 rows; mission 3 in location 2, for example, expects
    /// DesertLevel4. Mission 10 is absent because nothing follows it.
    /// </summary>
    public static TheoryData<int, int, string> Unlocks()
    {
        var data = new TheoryData<int, int, string>();
        for (int k = 1; k <= 9; k++)
        {
            data.Add(1, k, $"CityLevel{k + 1}");
            data.Add(2, k, $"DesertLevel{k + 1}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void CompletingMissionK_UnlocksKPlusOneOfTheLocation(int location, int mission, string key)
    {
        var (world, screen) = Unlocker(location, mission);
        screen.SetActive(true);
        world.Step(0.1f);
        // Comparing the whole store, not just the one key, also catches any extra write.
        Assert.Equal(new Dictionary<string, int> { [key] = 1 }, world.Settings.Snapshot());
    }

    /// <summary>
    /// Location 1 with mission 10 has no next mission; the other rows use locations that are
    /// neither city (1) nor desert (2).
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 3)]
    public void MissionTenAndOtherLocations_WriteNothing(int location, int mission)
    {
        var (world, screen) = Unlocker(location, mission);
        screen.SetActive(true);
        world.Step(0.1f);
        Assert.Empty(world.Settings.Snapshot());
    }

    public static TheoryData<int, int, string> WarshipIslandUnlocks()
    {
        var data = new TheoryData<int, int, string>();
        for (int k = 1; k <= 9; k++)
        {
            data.Add(3, k, $"WarshipLevel{k + 1}");
            data.Add(4, k, $"IslandLevel{k + 1}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WarshipIslandUnlocks))]
    public void CompletingWarshipOrIslandMissionK_UnlocksKPlusOneOfThatLocation(int location, int mission, string key)
    {
        var (world, screen) = Unlocker(location, warshipIsland: true, mission);
        screen.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(new Dictionary<string, int> { [key] = 1 }, world.Settings.Snapshot());
    }

    [Theory]
    [InlineData(3, 10)]
    [InlineData(4, 10)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(0, 3)]
    [InlineData(5, 3)]
    public void TheWarshipIslandUnlock_WritesNothingAfterMissionTenOrForTheOtherCodes(int location, int mission)
    {
        var (world, screen) = Unlocker(location, warshipIsland: true, mission);
        screen.SetActive(true);
        world.Step(0.1f);
        // The city and desert unlock beside it still writes its own key for codes 1 and 2, and only that.
        var written = world.Settings.Snapshot().Keys.ToArray();
        Assert.Equal(location is 1 or 2 && mission < 10 ? [location == 1 ? "CityLevel4" : "DesertLevel4"] : [], written);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-3)]
    public void AWarshipUnlockKeyThatIsNotZero_IsLeftAsItIs(int stored)
    {
        var (world, screen) = Unlocker(3, warshipIsland: true, 4);
        world.Settings.Write("WarshipLevel5", stored);
        int writes = 0;
        world.Settings.Written += (_, _) => writes++;
        screen.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(stored, world.Settings.Read("WarshipLevel5"));
        Assert.Equal(0, writes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void ALocationWithoutUnlockKeys_StopsQuietly_BeforeLookingAtTheMissions(int location)
    {
        var (world, screen) = Unlocker(location, 3);
        // Unset mission fields would stop the unlock with an error if it read them.
        var unlock = screen.GetComponent<LevelComplete1to10>()!;
        unlock.level1 = null!; unlock.level2 = null!; unlock.level3 = null!;
        screen.SetActive(true);
        world.Step(0.1f);
        Assert.Empty(world.Settings.Snapshot());
        Assert.Empty(world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-3)]
    public void AnUnlockKeyThatIsNotZero_IsLeftAsItIs(int stored)
    {
        var (world, screen) = Unlocker(1, 3);
        world.Settings.Write("CityLevel4", stored);
        int writes = 0;
        // Subscribed after the value is stored, so only writes made by the completion screen are
        // counted; even rewriting the same value would fail.
        world.Settings.Written += (_, _) => writes++;
        screen.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(stored, world.Settings.Read("CityLevel4"));
        Assert.Equal(0, writes);
    }

    [Fact]
    public void TwoActiveMissions_TheLowerDecides()
    {
        // Missions 6 and 3 are both active in the desert; the lower one gives DesertLevel4, and
        // DesertLevel7 must not be written.
        var (world, screen) = Unlocker(2, 6, 3);
        screen.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(1, world.Settings.Read("DesertLevel4"));
        Assert.False(world.Settings.Contains("DesertLevel7"));
    }

    [Fact]
    public void CompletingAMissionInTheFixture_UnlocksTheNextOnceAndOnlyOnce()
    {
        var m = new MissionFixture(missionIndex: 3);
        m.RunUntil(12);
        Assert.True(m.Object("Screens/Complete").ActiveSelf);
        Assert.Equal(1, m.World.Settings.Read("CityLevel5"));
        // The two entries are the stored mission number, 3, and the new unlock.
        Assert.Equal(2, m.World.Settings.Snapshot().Count);
    }
}
