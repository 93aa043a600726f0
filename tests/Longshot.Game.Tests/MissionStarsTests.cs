using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>The best stars kept by the mission summaries, as the mission buttons show them.</summary>
public class MissionStarsTests
{
    private static World Open(StoredSettings settings, int location)
    {
        SelectLocation.checkLocation = location;
        var world = new World(new WorldOptions { ContentRoots = [Path.Combine(AppContext.BaseDirectory, "content")], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder, Settings = settings });
        Assert.True(world.LoadSceneNow("MissionSelection"), string.Join("\n", world.Log.Lines));
        return world;
    }

    private static string Shown(World world, string panel, int mission) =>
        world.FindAnyAtPath($"Canvas/{panel}/Mission{mission}/Stars")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void EveryMissionButton_ShowsItsOwnBestStars_OutOfRangeValuesHeldToZeroToThree()
    {
        var settings = StoredSettings.InMemory();
        // mission k of the city holds k-2 (so -1 and 4.. appear), of the desert 3-k
        for (int k = 1; k <= 10; k++)
        {
            settings.Write($"GameplayCityStars{k}", k - 2);
            settings.Write($"GameplayDesertStars{k}", 3 - k);
            if (k >= 2) settings.Write(SettingKeys.CityLevel(k), 1);
            if (k >= 2) settings.Write(SettingKeys.DesertLevel(k), 1);
        }
        var city = Open(settings, 1);
        city.Step(1f / 60f);
        var desert = Open(settings, 2);
        desert.Step(1f / 60f);
        for (int k = 1; k <= 10; k++)
        {
            Assert.Equal(MissionStars.Row(Math.Clamp(k - 2, 0, 3)), Shown(city, "City", k));
            Assert.Equal(MissionStars.Row(Math.Clamp(3 - k, 0, 3)), Shown(desert, "Desert", k));
        }
        Assert.Equal(["☆☆☆", "★☆☆", "★★☆", "★★★"], Enumerable.Range(0, 4).Select(MissionStars.Row));
    }

    [Fact]
    public void AMissionNotOpenYet_SaysLocked_WhereItsStarsWouldBe()
    {
        var settings = StoredSettings.InMemory();
        settings.Write(SettingKeys.CityLevel(2), 1);
        settings.Write("GameplayCityStars3", 2);
        var world = Open(settings, 1);
        world.Step(1f / 60f);
        Assert.Equal(["☆☆☆", "☆☆☆", MissionStars.LockedText, MissionStars.LockedText], Enumerable.Range(1, 4).Select(k => Shown(world, "City", k)));
    }

    [Fact]
    public void ABetterRunStoredWhileTheListIsOpen_ShowsOnTheNextFrame()
    {
        var settings = StoredSettings.InMemory();
        for (int k = 2; k <= 5; k++) settings.Write(SettingKeys.DesertLevel(k), 1);
        var world = Open(settings, 2);
        world.Step(1f / 60f);
        Assert.Equal("☆☆☆", Shown(world, "Desert", 4));
        world.Settings.Write("GameplayDesertStars4", 2);
        world.Step(1f / 60f);
        Assert.Equal("★★☆", Shown(world, "Desert", 4));
        Assert.Equal("☆☆☆", Shown(world, "Desert", 5));
    }
}
