/*
 * Checks the shipped enemy templates against what the damage and firing code needs from them, then
 * checks the template files against the generator that writes them. The first part copies a
 * template into an EnemyScene and walks its body parts. The second compares text and loads no
 * world.
 */
using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>The shipped enemy templates are what a scene can place and the weapon kit can kill.</summary>
public class EnemyTemplateTests
{
    [Theory]
    [InlineData("EnemyCity", "DeadEnemyCity")]
    [InlineData("EnemyDesert", "DeadEnemyDesert")]
    public void AnEnemyTemplate_HasZonesRootedAtItsEnemy_AGunBarrel_AndAMarkedBodyForEveryZone(string template, string dead)
    {
        var s = new EnemyScene(new Vector3(0, 0, 300), template);
        s.Frames(1);
        var enemy = s.Enemy;

        // Three entries give zones 0, 1 and 2 a body each; a kill through a higher zone number
        // finds none.
        Assert.Equal(3, enemy.deadbody.Count);
        Assert.All(enemy.deadbody, t => Assert.Equal(dead, t.Name));
        Assert.NotNull(s.EnemyObject.GetComponent<CharacterController>());
        Assert.Equal(KitLayers.Shells, s.EnemyObject.GetComponent<CharacterController>()!.layer);
        Assert.True(enemy.gunBarrel!.IsInside(s.EnemyObject));
        // The barrel starts switched off, since its active state is how firing shows; the player
        // is 300 away here.
        Assert.False(enemy.gunBarrel.ActiveSelf);

        foreach (var (path, _) in HumanoidParts.Parts)
        {
            var part = s.EnemyObject.Child(path)!;
            var zone = part.GetComponent<HitZone>();
            Assert.NotNull(zone);
            // Compared by reference: root and receiver must be this copy's own object and enemy,
            // not those of the template.
            Assert.Same(s.EnemyObject, zone!.RootObject);
            Assert.Same(enemy, zone.Receiver);
            // The head alone is zone 2, the one with five times the points; the other parts are
            // zone 0.
            Assert.Equal(path == HumanoidParts.Head ? 2 : 0, zone.zone);
            Assert.Equal(KitLayers.Targets, part.GetComponent<Collider>()!.layer);
        }
        Assert.NotNull(s.World.Copy(s.World.Content.Template(dead), new Vector3(5, 0, 0), Quaternion.Identity).GetComponent<CheckEnimieyHit>());
        Assert.Empty(s.Errors);
    }
}

/// <summary>The figure templates are the generator's output: nobody edits them by hand.</summary>
public class FigureGenTests
{
    [Fact]
    public void TheGenerator_StillWritesExactlyTheCommittedFigureTemplates()
    {
        var made = FigureTemplates.Make(EnemyScene.RepositoryContent);
        // Keeps the loop below from passing on an empty result.
        Assert.Contains(made, m => m.Name == "EnemyCity");
        foreach (var (name, text) in made)
        {
            var path = Path.Combine(EnemyScene.RepositoryContent, "templates", name + ".json");
            Assert.True(File.Exists(path), $"{path} is missing: run dotnet run --project tools/FigureGen");
            // The whole text is compared, so even a difference in spacing or line ends fails.
            Assert.True(text == File.ReadAllText(path), $"{path} differs from what tools/FigureGen writes: run it and commit the result");
        }
    }
}
