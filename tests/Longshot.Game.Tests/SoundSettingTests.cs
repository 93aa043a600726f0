using Longshot.Engine;

namespace Longshot.Game.Tests;

public class SoundSettingTests
{
    private static (bool On, bool Off) Indicators(FrontEndFixture f) => (f.Object("Sound/On").ActiveSelf, f.Object("Sound/Off").ActiveSelf);

    [Theory]
    [InlineData(null, 1f, true, false)]
    [InlineData(0, 1f, true, false)]
    [InlineData(1, 0f, false, true)]
    [InlineData(5, 0f, false, true)]
    [InlineData(-1, 0f, false, true)]
    public void AtStart_TheStoredChoiceSetsTheVolumeAndShowsItsIndicator(int? vol, float volume, bool on, bool off)
    {
        var f = new FrontEndFixture("SoundSetting", beforeLoad: w =>
        {
            // A null case writes nothing, so it tests a key that is missing, not one that holds 0.
            if (vol is { } v) w.Settings.Write(SettingKeys.vol, v);
        });
        f.Frames(1);
        Assert.Equal(volume, f.World.MasterVolume);
        Assert.Equal((on, off), Indicators(f));
    }

    [Theory]
    [InlineData("OffButton", 0, 1, 0f, false, true)]
    [InlineData("OffButton,OffButton", 0, 1, 0f, false, true)]
    [InlineData("OnButton", 5, 0, 1f, true, false)]
    [InlineData("OffButton,OnButton", 0, 0, 1f, true, false)]
    [InlineData("OnButton,OnButton", 1, 0, 1f, true, false)]
    public void TheButtons_StoreTheChoice_SetTheVolume_AndSwapTheIndicators(string presses, int stored, int vol, float volume, bool on, bool off)
    {
        var f = new FrontEndFixture("SoundSetting", beforeLoad: w => w.Settings.Write(SettingKeys.vol, stored));
        f.Frames(1);
        var sound = f.Component<SoundController>("Sound");
        int writes = 0;
        // Counted only from here, after the first frame, so writes made at the start do not
        // matter. Every press must write once, even when the value stays the same: two presses of
        // OffButton make two writes.
        f.World.Settings.Written += (_, _) => writes++;
        foreach (var press in presses.Split(','))
        {
            if (press == "OnButton") sound.OnButton(); else sound.OffButton();
            f.Frames(1);
        }
        Assert.Equal(vol, f.World.Settings.Read(SettingKeys.vol));
        Assert.Equal(presses.Split(',').Length, writes);
        Assert.Equal(volume, f.World.MasterVolume);
        Assert.Equal((on, off), Indicators(f));
    }

    [Fact]
    public void SoundTurnedOff_IsStillOffAfterTheGameIsStartedAgain()
    {
        var dir = Directory.CreateTempSubdirectory("longshot-sound-").FullName;
        try
        {
            var log = new DebugLog(null, echoToStandardError: false);
            // Settings are opened on a new, empty folder, so the first run starts with the sound
            // on. The second run opens the same folder and can know of the choice only from what
            // was saved there.
            var first = new FrontEndFixture("SoundSetting", settings: StoredSettings.Open(dir, log));
            first.Frames(1);
            Assert.Equal(1f, first.World.MasterVolume);
            first.Component<SoundController>("Sound").OffButton();
            first.World.Shutdown(); // quitting waits for the background save

            var again = new FrontEndFixture("SoundSetting", settings: StoredSettings.Open(dir, log));
            again.Frames(1);
            Assert.True(0f == again.World.MasterVolume, $"sound came back on after a restart; settings file: {File.ReadAllText(Path.Combine(dir, "settings.txt"))}; log: {string.Join(" | ", log.Lines)}");
            Assert.Equal((false, true), Indicators(again));
            // Its own saves run in the background too; the folder goes only once they are done.
            again.World.Shutdown();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void TheVolume_OutlivesTheSettingsScene()
    {
        var f = new FrontEndFixture("SoundSetting");
        f.Frames(1);
        f.Component<SoundController>("Sound").OffButton();
        f.Component<MainMenu>("Menu").BackfromSetting();
        // Two frames are enough, as the way back from the settings does not wait. The volume
        // belongs to the world, not the scene, so it has to stay at 0 in the menu.
        f.Frames(2);
        Assert.Equal("Menu", f.World.ActiveSceneName);
        Assert.Equal(0f, f.World.MasterVolume);
    }
}

public class StoredSoundTests
{
    [Theory]
    [InlineData("vol=1\n", 0f)]
    [InlineData("vol=5\n", 0f)]
    [InlineData("vol=0\n", 1f)]
    [InlineData("", 1f)]
    public void ACold_StartStraightIntoAMission_HasTheStoredSoundSwitchFromItsFirstFrame(string stored, float volume)
    {
        var dir = Directory.CreateTempSubdirectory("longshot-sound-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.txt"), "# longshot settings v1\nCityLevelnumber=0\n" + stored);
            var log = new DebugLog(null, echoToStandardError: false);
            var world = new World(new WorldOptions
            {
                ContentRoots = [CityScene.Content()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder,
                Settings = StoredSettings.Open(dir, log), Log = log,
            });
            Assert.Equal(volume, world.MasterVolume);
            Assert.True(world.LoadSceneNow(SceneNames.GameplayCity), string.Join("\n", log.Lines));
            Assert.Null(world.FindFirst<SoundController>());
            world.Step(1f / 60f);
            Assert.Equal(volume, world.MasterVolume);
            Assert.True(world.Find("Ambience")!.GetComponent<SoundSource>()!.IsPlaying, "the mission's sound plays from the first frame, at the stored volume");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
