using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>The rifle arrows, the mission panel per location code, the unlock pass and the pause a menu ends.</summary>
public class SelectionScreenTests
{
    /// <summary>
    /// One digit for each rifle in order, so "010" means that only the second is shown.
    /// </summary>
    private static string Guns(FrontEndFixture f) =>
        string.Concat(Enumerable.Range(1, 3).Select(i => f.Object($"Guns/Gun{i}").ActiveSelf ? "1" : "0"));

    /// <summary>The weapon screen with the rifles <paramref name="shown"/> switched on, after the arrow <paramref name="presses"/> (R right, L left), a frame each.</summary>
    private static FrontEndFixture Pressed(string shown, string presses, bool parentShown)
    {
        var f = new FrontEndFixture("WeaponsSelection");
        for (int i = 0; i < 3; i++) f.Object($"Guns/Gun{i + 1}").SetActive(shown[i] == '1');
        f.Object("Guns").SetActive(parentShown);
        f.Frames(1);
        var arrows = f.Component<ArowUpdate>("Screen");
        foreach (char p in presses)
        {
            if (p == 'R') arrows.NextBtn(); else arrows.BackBtn();
            f.Frames(1);
        }
        return f;
    }

    /// <summary>
    /// Rifles shown at the start ("100": the first), arrow presses (R right, L left), then the rifles
    /// shown and whether the left and right arrows take presses from the next frame on.
    /// </summary>
    [Theory]
    [InlineData("100", "", "100", false, true)]
    [InlineData("100", "R", "010", true, true)]
    [InlineData("100", "RR", "001", true, false)]
    [InlineData("100", "RRR", "001", true, false)]
    [InlineData("100", "L", "100", false, true)]
    [InlineData("001", "L", "010", true, true)]
    [InlineData("001", "LL", "100", false, true)]
    [InlineData("000", "RL", "000", true, true)]
    [InlineData("101", "R", "010", true, true)]
    [InlineData("011", "L", "010", true, true)]
    public void TheArrows_StepThroughTheRiflesWithoutWrapping(string shown, string presses, string after, bool left, bool right)
    {
        var f = Pressed(shown, presses, parentShown: true);
        Assert.Equal(after, Guns(f));
        Assert.Equal((left, right), (f.Component<UiButton>("Screen/Left").interactable, f.Component<UiButton>("Screen/Right").interactable));
    }

    /// <summary>
    /// The rifle displays switched on themselves but under a hidden parent: not shown, so no arrow
    /// steps from them and neither arrow greys out. One row for each display the arrows read.
    /// </summary>
    [Theory]
    [InlineData("100", "R")]
    [InlineData("010", "R")]
    [InlineData("001", "L")]
    [InlineData("010", "L")]
    public void UnderAHiddenParent_ARifleDisplayCountsAsNotShown(string shown, string presses)
    {
        var f = Pressed(shown, presses, parentShown: false);
        Assert.Equal(shown, Guns(f));
        Assert.Equal((true, true), (f.Component<UiButton>("Screen/Left").interactable, f.Component<UiButton>("Screen/Right").interactable));
    }

    [Fact]
    public void AnArrowGreysOut_FromTheFrameAfterTheStepThatReachesTheEnd()
    {
        var f = new FrontEndFixture("WeaponsSelection");
        f.Frames(1);
        var arrows = f.Component<ArowUpdate>("Screen");
        var right = f.Component<UiButton>("Screen/Right");
        // Both steps fall between two frames: the third rifle is reached, but the arrow still
        // takes presses until the next frame updates it.
        arrows.NextBtn();
        arrows.NextBtn();
        Assert.True(right.interactable);
        f.Frames(1);
        Assert.False(right.Click());
    }

    /// <summary>
    /// Codes 1 to 4 leave one panel each. Any other code, such as 0, 5 or -1, leaves all four
    /// showing.
    /// </summary>
    [Theory]
    [InlineData(1, "1000")]
    [InlineData(2, "0100")]
    [InlineData(3, "0010")]
    [InlineData(4, "0001")]
    [InlineData(0, "1111")]
    [InlineData(5, "1111")]
    [InlineData(-1, "1111")]
    public void TheMissionList_ShowsThePanelOfTheLocationCode(int code, string panels)
    {
        var f = new FrontEndFixture("MissionSelection", code);
        f.Frames(1);
        string shown = string.Concat(new[] { "City", "Desert", "Warship", "Island" }.Select(p => f.Object($"Panels/{p}").ActiveSelf ? "1" : "0"));
        Assert.Equal(panels, shown);
    }

    public static TheoryData<string, string, string> Unlocks()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var location in new[] { "City", "Desert", "Warship", "Island" })
        {
            // stored keys ("k=v,..." of <Location>Level<k>), missions open afterwards
            data.Add(location, "", "1");
            data.Add(location, "2=1,3=1,4=1", "1,2,3,4");
            data.Add(location, "7=1", "1,7");
            data.Add(location, "2=2,3=-1,10=1", "1,10");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void TheUnlockPass_OpensMissionOneAndEachMissionStoredAsOne(string location, string stored, string open)
    {
        int code = Array.IndexOf(new[] { "City", "Desert", "Warship", "Island" }, location) + 1;
        var f = new FrontEndFixture("MissionSelection", code, beforeLoad: w =>
        {
            foreach (var pair in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
                w.Settings.Write($"{location}Level{pair.Split('=')[0]}", int.Parse(pair.Split('=')[1]));
        });
        f.Frames(1);
        var opened = Enumerable.Range(1, 10).Where(k => f.Component<UiButton>($"Panels/{location}/Mission{k}").interactable);
        Assert.Equal(open, string.Join(",", opened));
    }

    [Fact]
    public void AMissionObjectWithoutAButton_StopsThePassThere()
    {
        var f = new FrontEndFixture("MissionSelection", 1, beforeLoad: w =>
        {
            // Every mission is stored as open, so the ones that stay shut can only be due to the
            // pass stopping.
            for (int k = 2; k <= 10; k++) w.Settings.Write($"CityLevel{k}", 1);
        });
        var panel = f.Component<LevelSelectionCity>("Panels/City");
        // Puts an object without a button in fifth place before the first frame. Missions 1 to 4
        // are opened, 5 to 10 are not, and one error names the object.
        panel.level5 = f.Object("Panels/Warship");
        f.Frames(1);
        var opened = Enumerable.Range(1, 10).Where(k => f.Component<UiButton>($"Panels/City/Mission{k}").interactable);
        Assert.Equal([1, 2, 3, 4], opened);
        Assert.Contains("Warship", Assert.Single(f.Errors).Message);
    }

    [Theory]
    [InlineData("Menu", 0)]
    [InlineData("SoundSetting", 0)]
    [InlineData("PlayerSelection", 0)]
    [InlineData("MissionSelection", 1)]
    [InlineData("MissionSelection", 2)]
    public void EnteringAMenuOrAPanelFromAPausedMission_EndsThePause(string scene, int location)
    {
        var f = new FrontEndFixture(scene, location, beforeLoad: w =>
        {
            // Sets both halves of a pause, the stopped clock and the stored flag, since entering
            // the scene has to undo both.
            w.Time.Scale = 0;
            w.Settings.Write(SettingKeys.pausemenu, 1);
        });
        f.Frames(1);
        Assert.Equal(1f, f.World.Time.Scale);
        Assert.Equal(0, f.World.Settings.Read(SettingKeys.pausemenu));
    }

    /// <summary>
    /// The counterpart of the test above: on these two screens a stopped clock must still be
    /// stopped after the first frame.
    /// </summary>
    [Fact]
    public void TheWeaponAndLocationScreens_LeaveThePauseAsItIs()
    {
        foreach (var scene in new[] { "WeaponsSelection", "LocationSelect" })
        {
            var f = new FrontEndFixture(scene, beforeLoad: w => w.Time.Scale = 0);
            f.Frames(1);
            Assert.Equal(0f, f.World.Time.Scale);
        }
    }
}
