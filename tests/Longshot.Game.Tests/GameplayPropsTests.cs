using Longshot.WeaponKit;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>The shootable props, spinners and patrols the scene tool places in every gameplay scene.</summary>
public class GameplayPropsTests
{
    private static List<SceneObject> Children(CityScene scene, string path)
    {
        var parent = scene.Object(path);
        var list = new List<SceneObject>();
        for (int i = 0; i < parent.ChildCount; i++) list.Add(parent.Child(i));
        return list;
    }

    /// <summary>Clusters are placed as runs of neighbours: setting off the first must take every barrel of its run.</summary>
    [Theory]
    [InlineData(SceneNames.GameplayCity, 0, 4)]
    [InlineData(SceneNames.GameplayCity, 4, 4)]
    [InlineData(SceneNames.GameplayDesert, 0, 5)]
    [InlineData(SceneNames.GameplayDesert, 5, 4)]
    [InlineData(SceneNames.GameplayWarship, 0, 4)]
    [InlineData(SceneNames.GameplayWarship, 4, 3)]
    [InlineData(SceneNames.GameplayIsland, 0, 5)]
    [InlineData(SceneNames.GameplayIsland, 5, 4)]
    public void SettingOffTheFirstBarrelOfACluster_SetsOffTheWholeCluster(string sceneName, int first, int count)
    {
        var scene = new CityScene(scene: sceneName);
        scene.Frames(2);
        var barrels = Children(scene, "Props/Barrels");
        // The run covers the indices from first up to but not including first + count: with 4 and
        // 4, barrels 4 to 7 are the cluster and the rest are the others.
        var others = barrels.Where((_, i) => i < first || i >= first + count).ToList();
        barrels[first].GetComponent<explosive>()!.Damage(100);
        // Only the first barrel is damaged directly; the rest of the run has 180 frames to be set
        // off by its neighbours.
        scene.Frames(180);
        for (int i = first; i < first + count; i++) Assert.True(barrels[i].IsDestroyed, $"{sceneName}: barrel {i + 1} still stands");
        // One barrel outside the run must survive, otherwise a blast that clears the whole scene
        // would pass as well.
        Assert.Contains(others, b => !b.IsDestroyed);
        Assert.Empty(scene.Errors);
    }

    [Theory]
    [InlineData(SceneNames.GameplayCity)]
    [InlineData(SceneNames.GameplayDesert)]
    [InlineData(SceneNames.GameplayWarship)]
    [InlineData(SceneNames.GameplayIsland)]
    public void Patrols_StandOnTheGround_WalkToTheirPosts_AndAreNoMissionsEnemies(string sceneName)
    {
        var scene = new CityScene(scene: sceneName);
        var patrols = Children(scene, "Props/Patrols");
        Assert.InRange(patrols.Count, 2, 6);
        var start = patrols.Select(p => p.Transform.Position).ToList();
        scene.RunUntil(10);
        for (int i = 0; i < patrols.Count; i++)
        {
            var patrol = patrols[i].GetComponent<Enemyold>()!;
            var at = patrols[i].Transform.Position;
            Assert.True(patrol.isGrounded, $"{sceneName}: patrol {i + 1} is not on the ground at {at}");
            Assert.InRange(at.Y, -0.05f, 0.35f);
            // The post is read after the run, and both distances below are measured to it on the
            // ground plane, so height plays no part.
            var post = new Vector2(patrol.targetPosition.X, patrol.targetPosition.Z);
            // The patrol must end more than 5 units nearer than it began; one placed 5 units or
            // less from its post could not pass.
            Assert.True(Vector2.Distance(new(at.X, at.Z), post) < Vector2.Distance(new(start[i].X, start[i].Z), post) - 5,
                $"{sceneName}: patrol {i + 1} did not walk toward its post");
            Assert.Null(patrols[i].GetComponent<Enemy>());
        }
        Assert.Equal(0, KillCount.kill);
        Assert.Empty(scene.Errors);
    }

    /// <summary>A patrol looks like an enemy, so it takes the player's hits like one, but it is no mission's kill.</summary>
    [Theory]
    [InlineData(SceneNames.GameplayCity)]
    [InlineData(SceneNames.GameplayDesert)]
    public void APatrol_TakesHits_FlinchesAndFalls_ButCountsNoKillAndNoScore(string sceneName)
    {
        var scene = new CityScene(scene: sceneName);
        scene.RunUntil(9);
        var patrol = Children(scene, "Props/Patrols")[0];
        var marker = scene.Component<HitMarker>("Scope");
        var flinch = patrol.GetComponent<HitFlinch>()!;
        var score = scene.Component<ScoreKeeper>("Score");
        var rig = scene.Object("Player");
        void Shoot(float damage)
        {
            var chest = patrol.Child(HumanoidParts.Chest)!.Transform.Position;
            var from = chest + new Vector3(0, 0, -20);
            BulletFlight.For(scene.World).Fire(BulletLaunch.Along(from, chest - from, 800f, damage) with { Shooter = rig, LayerMask = KitLayers.PlayerFire });
            scene.Frames(3);
        }

        Shoot(40);
        Assert.Equal(1, marker.Hits);
        Assert.Equal(1, flinch.Flinches);
        Assert.True(patrol.ActiveSelf);

        Shoot(200);
        Assert.Equal(2, marker.Hits);
        Assert.False(patrol.ActiveSelf);
        var body = scene.World.Find(sceneName == SceneNames.GameplayCity ? "DeadSoldierCity" : "DeadSoldierDesert")!;
        Assert.NotNull(body);
        Assert.True(Vector3.Distance(body.Transform.Position, patrol.Transform.Position) < 0.5f, "the body lies where the patrol stood");
        scene.Frames(120);
        Assert.True(body.Child(HumanoidParts.Hips)!.Transform.Position.Y < patrol.Child(HumanoidParts.Hips)!.Transform.Position.Y - 0.4f, "the body did not fall");
        Assert.Equal(0, KillCount.kill);
        Assert.Equal(0, score.Score);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void TheDesertsRadarAndFan_Turn_AndItsFlagFacesTheWind()
    {
        var desert = new CityScene(scene: SceneNames.GameplayDesert);
        desert.Frames(2);
        var radar = desert.Object("Props/Radar/Head").Transform.Rotation;
        var fan = desert.Object("Props/Generator/Fan").Transform.Rotation;
        desert.Frames(30);
        Assert.NotEqual(radar, desert.Object("Props/Radar/Head").Transform.Rotation);
        Assert.NotEqual(fan, desert.Object("Props/Generator/Fan").Transform.Rotation);
        // The cloth runs along its pivot's +X: flattened, that points down the wind the bullets feel.
        var cloth = desert.Object("Props/Flag/Cloth").Transform.Right;
        var wind = desert.World.Module<BulletFlight>()!.WindVelocity;
        var along = Vector3.Normalize(new Vector3(cloth.X, 0, cloth.Z));
        // Both vectors have unit length, so the dot product is the cosine of the angle between
        // them: 0.97 allows about 14 degrees.
        Assert.True(Vector3.Dot(along, Vector3.Normalize(new Vector3(wind.X, 0, wind.Z))) > 0.97f, $"cloth {cloth}, wind {wind}");
    }
}
