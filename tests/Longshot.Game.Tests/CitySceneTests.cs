using System.Numerics;
using System.Reflection;
using Longshot.Engine;
using Longshot.SceneGen;

namespace Longshot.Game.Tests;

/// <summary>The city gameplay scene as the generator writes it: its files, its missions' data, the mission choice and the screens' flow.</summary>
public class CitySceneTests
{
    [Fact]
    public void TheGenerator_StillWritesExactlyTheCommittedFiles()
    {
        var content = CityScene.Content();
        foreach (var file in SceneFiles.All())
        {
            var path = Path.Combine(content, file.RelativePath);
            Assert.True(File.Exists(path), $"{file.RelativePath} is not committed; run dotnet run --project tools/SceneGen");
            // Compares the whole text, so a change in spacing or line ends alone fails too. Files
            // on disk that the generator does not list are not noticed.
            Assert.True(File.ReadAllText(path) == file.Text, $"{file.RelativePath} differs from what tools/SceneGen writes; run it and commit the result");
        }
    }

    /// <summary>
    /// Mission scripts are separate classes, Level1 to Level10, with numbered field names, so their
    /// fields are reached by name. A misspelt or non-public field ends in a null reference
    /// exception.
    /// </summary>
    private static T Field<T>(Component script, string name) =>
        (T)script.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(script)!;

    /// <summary>Whether a dead-body template carries a kill marker, judged on a copy taken and thrown away before it can start.</summary>
    private static bool LeavesAKill(World world, Template body)
    {
        // A template is examined through a live copy, placed far below the ground. No frame is
        // stepped between copying and destroying it.
        var copy = world.Copy(body, new Vector3(0, -500, 0), Quaternion.Identity);
        bool marked = HasMarker(copy);
        copy.SetActive(false);
        world.Destroy(copy);
        return marked;

        static bool HasMarker(SceneObject o)
        {
            // The marker may sit on any object of the body, so the search goes down through the
            // children and stops at the first one found.
            if (o.GetComponent<CheckEnimieyHit>() is not null) return true;
            for (int i = 0; i < o.ChildCount; i++)
                if (HasMarker(o.Child(i))) return true;
            return false;
        }
    }

    [Theory]
    [InlineData(SceneNames.GameplayCity)]
    [InlineData(SceneNames.GameplayDesert)]
    [InlineData(SceneNames.GameplayWarship)]
    [InlineData(SceneNames.GameplayIsland)]
    public void EveryMission_TotalIsTheKillsItsEnemiesCanMake_AndItsLaterGroupsWait(string scene)
    {
        var city = new CityScene(scene: scene);
        // Remembers the answer for each body template, so one shared by many enemies is copied
        // once.
        var marked = new Dictionary<Template, bool>();
        for (int n = 1; n <= 10; n++)
        {
            var mission = city.Object($"Missions/Mission{n}");
            var script = mission.Components.Single(c => c.GetType().Name == $"Level{n}");
            // Missions 1 to 4 have one group, 5 to 7 have two, and 8 to 10 have three.
            int groups = n >= 8 ? 3 : n >= 5 ? 2 : 1;
            int kills = 0;
            for (int g = 1; g <= groups; g++)
            {
                var group = mission.Child($"Group{g}")!;
                Assert.Equal(g == 1, group.ActiveSelf);
                // The script must hold the very group found under the mission, since a later group
                // starts inactive and has to be switched on through a reference. The first starts
                // active and is not checked this way.
                if (g > 1) Assert.Same(group, Field<SceneObject>(script, $"group{g}"));
                for (int i = 0; i < group.ChildCount; i++)
                {
                    var enemy = group.Child(i).GetComponent<Enemy>();
                    Assert.NotNull(enemy);
                    Assert.Same(city.Object("Player"), enemy.playerSniper);
                    // A kill is counted when the body for the struck zone (body 0, head 2) starts its marker.
                    bool counts = enemy.deadbody.Count >= 3 && new[] { 0, 2 }.All(zone =>
                    {
                        var body = enemy.deadbody[zone];
                        if (!marked.TryGetValue(body, out var m)) marked[body] = m = LeavesAKill(city.World, body);
                        return m;
                    });
                    if (counts) kills++;
                }
            }
            // No group may exist beyond the expected number, or its enemies would be missing from
            // the kills counted above.
            Assert.Null(mission.Child($"Group{groups + 1}"));
            Assert.Equal(kills, Field<int>(script, "totalEnimiesCount"));
            Assert.Same(mission, Field<SceneObject>(script, $"level{n}"));
            // The clock outlasts a steady win: ten seconds a soldier, plus the intro.
            Assert.True(Field<float>(script, "time") >= 7 + 10 * kills, $"mission {n}");
        }
    }

    [Theory]
    [InlineData(SceneNames.GameplayCity)]
    [InlineData(SceneNames.GameplayDesert)]
    [InlineData(SceneNames.GameplayWarship)]
    [InlineData(SceneNames.GameplayIsland)]
    public void TheFirstAndTheLastMission_SpanTheirDistances(string scene)
    {
        var city = new CityScene(scene: scene);
        float[] Ranges(int n)
        {
            // The firing position is read from mission 1's script whichever mission is measured.
            // Distances are taken over the ground, from X and Z, so the rooftop's height does not
            // lengthen them.
            var rig = new Vector2(city.Component<Level1>("Missions/Mission1").xposition, city.Component<Level1>("Missions/Mission1").zposition);
            var mission = city.Object($"Missions/Mission{n}");
            var list = new List<float>();
            // Goes through the groups by number until one is missing, including those still
            // inactive, so the last mission's three groups all count.
            for (int g = 1; mission.Child($"Group{g}") is { } group; g++)
                for (int i = 0; i < group.ChildCount; i++)
                {
                    var p = group.Child(i).Transform.Position;
                    list.Add(Vector2.Distance(new Vector2(p.X, p.Z), rig));
                }
            return list.ToArray();
        }
        var first = Ranges(1);
        Assert.InRange(first.Length, 4, 6);
        Assert.All(first, d => Assert.InRange(d, 60, 150));
        var last = Ranges(10);
        Assert.InRange(last.Length, 18, 22);
        Assert.InRange(last.Max(), 350, 400);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    public void TheStoredMissionNumber_PlaysThatMission_FromItsIntoIntoPlay(int n)
    {
        var city = new CityScene(n);
        city.Frames(2);
        for (int k = 1; k <= 10; k++) Assert.Equal(k == n, city.Object($"Missions/Mission{k}").ActiveSelf);
        Assert.True(city.Object($"Missions/Mission{n}/Intro").ActiveInHierarchy);
        Assert.True(city.Object($"Missions/Mission{n}/IntroCanvas").ActiveInHierarchy);
        Assert.False(city.Object("Player").ActiveSelf);
        var introStart = city.Object($"Missions/Mission{n}/Intro").Transform.Position;

        city.RunUntil(7.1);
        Assert.NotEqual(introStart, city.Object($"Missions/Mission{n}/Intro").Transform.Position);
        Assert.False(city.Object($"Missions/Mission{n}/Intro").ActiveSelf);
        Assert.False(city.Object($"Missions/Mission{n}/IntroCanvas").ActiveSelf);
        Assert.True(city.Object("Player").ActiveInHierarchy);
        Assert.True(city.Object("Player/Hud").ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 18, -5f), city.Object("Player").Transform.Position);
        Assert.True(city.World.Input.PointerCaptured);
        Assert.Equal(1, SelectLocation.checkLocation);
        Assert.Empty(city.Errors);
    }

    [Fact]
    public void HoldingFire_TheSoldiersWalkUpTheAvenue_AndTheirShotsReachTheRooftop()
    {
        var city = new CityScene(1);
        city.RunUntil(60);
        var group = city.Object("Missions/Mission1/Group1");
        for (int i = 0; i < group.ChildCount; i++)
        {
            var p = group.Child(i).Transform.Position;
            Assert.InRange(p.X, -12, 12);
            Assert.Equal(0, p.Y);
        }
        Assert.InRange(city.Component<PlayerHealth>("Player/Body").Playerhealth, 0.1f, 98.5f);
        // The shots that miss crack past the rooftop and mark where they came from.
        Assert.True(city.Component<DamageMarker>("Player/Body").NearMisses > 0, "no shot passed close by");
        Assert.Empty(city.Errors);
    }

    [Fact]
    public void Esc_PausesAndResumes_FreeingThePointerWhilePaused()
    {
        var city = new CityScene();
        city.RunUntil(8);
        city.Tap(Key.Escape);
        Assert.True(city.Object("Screens/Pause").ActiveSelf);
        Assert.False(city.Object("Player").ActiveSelf);
        // Pausing works through the time scale: at 0 frames still run, so Esc is still read, but
        // game time does not advance.
        Assert.Equal(0f, city.World.Time.Scale);
        Assert.False(city.World.Input.PointerCaptured);
        // The city stays in view behind the screen, seen from where the player looked.
        Assert.True(city.Object("ScreenView").ActiveSelf);
        Assert.Equal(city.Object("Player/Eye").Transform.Position, city.Object("ScreenView").Transform.Position);

        city.Tap(Key.Escape);
        city.Frames(2);
        Assert.False(city.Object("ScreenView").ActiveSelf);
        Assert.False(city.Object("Screens/Pause").ActiveSelf);
        Assert.True(city.Object("Player").ActiveSelf);
        Assert.True(city.Object("Player/Hud").ActiveSelf);
        Assert.Equal(1f, city.World.Time.Scale);
        Assert.True(city.World.Input.PointerCaptured);
    }

    [Fact]
    public void PausingWhileScoped_TakesTheScopeMaskDownWithTheRifle()
    {
        var city = new CityScene();
        city.RunUntil(8);
        // Zoom is set on the rifle directly, with no input, and two frames let the mask appear.
        // The mask is looked up outside the player's object, so hiding the player would not by
        // itself hide it.
        city.Component<Longshot.WeaponKit.SniperRig>("Player").SetZoomLevel(3);
        city.Frames(2);
        Assert.True(city.Object("ScopeMask").ActiveSelf);
        city.Tap(Key.Escape);
        city.Frames(1);
        Assert.False(city.Object("ScopeMask").ActiveSelf);
    }

    [Fact]
    public void APauseDuringTheIntro_ResumesIntoTheIntro_NotIntoPlay()
    {
        var city = new CityScene(3);
        city.RunUntil(3);
        city.Tap(Key.Escape);
        Assert.True(city.Object("Screens/Pause").ActiveSelf);
        // Unlike a pause in play, one during the intro leaves the stand-by view off.
        Assert.False(city.Object("ScreenView").ActiveSelf);
        city.Frames(30);
        // Thirty frames would add half a second to a running clock. Rounding to one decimal leaves
        // room for the frames used by the tap.
        Assert.Equal(3, city.World.Time.Now, 1);

        city.Tap(Key.Escape);
        Assert.False(city.Object("Player").ActiveSelf);
        Assert.False(city.Object("Player/Hud").ActiveSelf);
        Assert.True(city.Object("Missions/Mission3/Intro").ActiveSelf);
        // Because the clock stood still, the intro still ends at its usual game time, however long
        // the pause lasted.
        city.RunUntil(7.2);
        Assert.True(city.Object("Player").ActiveSelf);
        Assert.Empty(city.Errors);
    }

    [Fact]
    public void TheGameOverScreen_PutsTheRifleAway_AndEscCannotPauseBehindIt()
    {
        var city = new CityScene();
        city.RunUntil(8);
        // Death is brought on by emptying the health directly; two seconds are then left for the
        // screen to come up.
        city.Component<PlayerHealth>("Player/Body").Playerhealth = 0;
        city.RunUntil(10);
        Assert.True(city.Object("Screens/GameOver").ActiveSelf);
        Assert.False(city.Object("Player").ActiveSelf);
        Assert.False(city.World.Input.PointerCaptured);
        Assert.True(city.Object("ScreenView").ActiveSelf);
        Assert.StartsWith("SCORE", city.Component<UiText>("Screens/GameOver/ScoreText").Text);

        city.Tap(Key.Escape);
        // Esc has another meaning on this screen: it leaves for the mission choice, as the last
        // test shows.
        Assert.False(city.Object("Screens/Pause").ActiveSelf);
        Assert.Equal(1f, city.World.Time.Scale);
    }

    [Fact]
    public void WhenBothEndScreensWouldShow_OnlyTheFirstStays()
    {
        var city = new CityScene();
        city.RunUntil(8);
        // Two frames pass before the second screen is switched on, so there is a clear first. The
        // kill text reads 0 because the count was reset and no shot was fired.
        city.Object("Screens/Complete").SetActive(true);
        city.Frames(2);
        city.Object("Screens/GameOver").SetActive(true);
        city.Frames(2);
        Assert.True(city.Object("Screens/Complete").ActiveSelf);
        Assert.False(city.Object("Screens/GameOver").ActiveSelf);
        Assert.Equal("HOSTILES DOWN  0", city.Component<UiText>("Screens/Complete/KillText").Text);
    }

    [Theory]
    [InlineData("Screens/Complete")]
    [InlineData("Screens/GameOver")]
    public void Esc_OnAnEndScreen_GoesBackToTheMissionChoice_AsItsSelectLocationButtonDoes(string panel)
    {
        var city = new CityScene();
        city.RunUntil(8);
        city.Object(panel).SetActive(true);
        city.Frames(2);

        city.Tap(Key.Escape);
        // Leaving is delayed: right after the tap the city is still the active scene. The wait is
        // counted from then, with a tenth of a second to spare.
        Assert.Equal(SceneNames.GameplayCity, city.World.ActiveSceneName);
        city.RunUntil(city.World.Time.Now + CompleteScreen.LeaveDelay + 0.1);

        Assert.Equal(SceneNames.LocationSelect, city.World.ActiveSceneName);
        Assert.Empty(city.Errors);
    }
}
