using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.WeaponKit.Tests;

/// <summary>
/// What a modelled player sees in a small world: a soldier figure 60 m ahead of the rig, in the open
/// or behind something, near or far. It sees (and fires at) only a figure in sight, tall enough and
/// standing out; anything else it scans past.
/// </summary>
public class ModelledPlayerSightTests
{
    private const string Scene = "KitField";
    private const float FeetY = -6f;

    public enum Cover { None, SolidWall, DrawnWall, Parapet }

    private sealed class Listed(List<SceneObject> roots) : FigureSource
    {
        public override void Gather(List<SceneObject> into) => into.AddRange(roots);
    }

    /// <summary>A figure with the parts an eye picks out, at the kit soldier's proportions (1.77 m to the top of the head).</summary>
    private static SceneObject Soldier(World world, Vector3 feet)
    {
        var root = world.CreateObject("Soldier");
        root.Transform.Position = feet;
        void Part(string name, Vector3 at, Vector3 size, bool sphere = false)
        {
            var part = world.CreateObject(name, root);
            part.Transform.LocalPosition = at;
            if (sphere) part.AddComponent<SphereCollider>(c => c.radius = size.X * 0.5f);
            else part.AddComponent<BoxCollider>(c => c.size = size);
        }
        Part("Head", new Vector3(0f, 1.65f, 0f), new Vector3(0.24f), sphere: true);
        Part("Chest", new Vector3(0f, 1.3f, 0f), new Vector3(0.42f, 0.5f, 0.25f));
        Part("Hips", new Vector3(0f, 0.95f, 0f), new Vector3(0.36f, 0.25f, 0.2f));
        Part("LeftLowerLeg", new Vector3(-0.1f, 0.45f, 0f), new Vector3(0.12f, 0.45f, 0.12f));
        Part("RightLowerLeg", new Vector3(0.1f, 0.45f, 0f), new Vector3(0.12f, 0.45f, 0.12f));
        Part("LeftFoot", new Vector3(-0.1f, 0.05f, 0.05f), new Vector3(0.1f, 0.1f, 0.25f));
        Part("RightFoot", new Vector3(0.1f, 0.05f, 0.05f), new Vector3(0.1f, 0.1f, 0.25f));
        return root;
    }

    private static ModelledPlayer Play(World world, SceneObject soldier, string contrast)
    {
        var (rig, _, _) = KitScene.Rig(world);
        var player = world.CreateObject("Player").AddComponent<ModelledPlayer>(p => p.rig = rig);
        player.Skill = PlayerSkill.Novice;
        player.Eyes = new Eyesight(ContrastTable.Parse("scene\tview\tband_m\tcontrast_min\tcontrast_median\tsamples\n" + contrast, "test"), Scene);
        player.Figures = new Listed([soldier]);
        KitScene.Run(world, 6 * 60);
        return player;
    }

    private static string Bands(params int[] bands) =>
        string.Concat(bands.Select(b => $"{Scene}\thip\t{b}\t0.5\t0.5\t4\n{Scene}\tscope\t{b}\t0.5\t0.5\t4\n"));

    [Theory]
    [InlineData(Cover.None, 60f, true)]
    [InlineData(Cover.SolidWall, 60f, false)]
    [InlineData(Cover.DrawnWall, 60f, false)]
    // Only the head shows over the parapet: under 6 px from the hip.
    [InlineData(Cover.Parapet, 60f, false)]
    // In the open, but at 300 m a figure is under 6 px from the hip, where the novice scans.
    [InlineData(Cover.None, 300f, false)]
    public void ItSeesAndFires_OnlyAtAFigureInSight_TallEnoughOnScreen(Cover cover, float distance, bool seen)
    {
        var world = KitScene.NewWorld();
        var soldier = Soldier(world, new Vector3(0f, FeetY, distance));
        float z = distance - 2f;
        switch (cover)
        {
            case Cover.SolidWall:
                world.CreateObject("Wall").AddComponent<BoxCollider>(c => c.size = new Vector3(8f, 10f, 0.4f)).Transform.Position = new Vector3(0f, FeetY, z);
                break;
            case Cover.DrawnWall:
                var wall = world.CreateObject("Billboard");
                wall.Transform.Position = new Vector3(0f, FeetY + 1f, z);
                wall.AddComponent<MeshRenderer>(m => { m.size = new Vector3(8f, 4f, 0.2f); m.isStatic = true; });
                break;
            case Cover.Parapet:
                // Its top on the line from the eye between the head's middle and the chin.
                float top = (FeetY + 1.65f - 0.06f) * z / distance;
                world.CreateObject("Parapet").AddComponent<BoxCollider>(c => c.size = new Vector3(8f, 4f, 0.4f)).Transform.Position = new Vector3(0f, top - 2f, z);
                break;
        }
        var player = Play(world, soldier, Bands(0, 50, 100, 150, 200, 250, 300, 350));

        Assert.Equal(seen ? 1 : 0, player.FiguresSeen);
        Assert.Equal(seen, player.ShotsFired > 0);
    }

    [Fact]
    public void AFigureInTheOpen_InABandNotMeasured_IsNotSeen()
    {
        var world = KitScene.NewWorld();
        var soldier = Soldier(world, new Vector3(0f, FeetY, 60f));
        var player = Play(world, soldier, Bands(0, 100, 150));

        Assert.Equal(0, player.FiguresSeen);
        Assert.Equal(0, player.ShotsFired);
    }
}
