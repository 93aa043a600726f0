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

    private static ModelledPlayer Play(World world, SceneObject soldier, string contrast, PlayerSkill? skill = null, float seconds = 6f, Action<Rifle>? rifle = null)
    {
        var (rig, _, _) = KitScene.Rig(world, rifle);
        world.CreateObject("Card").AddComponent<RangeCard>(c => c.rig = rig);
        var player = world.CreateObject("Player").AddComponent<ModelledPlayer>(p => p.rig = rig);
        player.Skill = skill ?? PlayerSkill.Novice;
        player.Eyes = new Eyesight(ContrastTable.Parse("scene\tview\tband_m\tcontrast_min\tcontrast_median\tsamples\n" + contrast, "test"), Scene);
        player.Figures = new Listed([soldier]);
        KitScene.Run(world, (int)(seconds * 60));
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

    /// <summary>Walks its figure to the right at a steady pace.</summary>
    private sealed class Walker : Component
    {
        public float speed;

        protected override void OnFrame() => Transform.Position += Vector3.UnitX * speed * Time.FrameTime;
    }

    /// <summary>
    /// A slow rifle (400 m/s, zeroed along the sight) and a soldier 160 m off: the bullet falls about
    /// 0.8 m and a walker at 2 m/s moves 0.8 m while it flies. Only a skill that holds over strikes
    /// the chest of one standing, and only one that also leads strikes a walker's.
    /// </summary>
    [Theory]
    [InlineData("novice", 0f, false)]
    [InlineData("regular", 0f, true)]
    [InlineData("regular", 2f, false)]
    [InlineData("expert", 2f, true)]
    public void TheFirstShot_StrikesTheChest_OnlyForASkillThatHoldsOverAndLeads(string skillName, float walking, bool strikesBody)
    {
        var world = KitScene.NewWorld();
        KitScene.Plate(world, "Ground", new Vector3(0f, FeetY - 0.5f, 0f), new Vector3(2000f, 1f, 2000f));
        var soldier = Soldier(world, new Vector3(-6f, FeetY, 160f));
        soldier.AddComponent<Walker>(w => w.speed = walking);
        var strikes = KitScene.RecordStrikes(world);
        var skill = PlayerSkill.All.Single(s => s.Name == skillName);
        var player = Play(world, soldier, Bands(100, 150), skill, seconds: 9f, rifle: r =>
        {
            r.muzzleVelocity = 400f;
            r.drag = 0f;
        });

        Assert.True(player.ShotsFired > 0, $"{skillName} never fired");
        var first = strikes[0];
        bool vital = first.Object.Name is "Chest" or "Head";
        Assert.True(strikesBody == vital, $"{skillName}: the first shot struck {first.Object.Name} at {first.Point}, the soldier at {soldier.Transform.Position}");
        if (!strikesBody && walking == 0f) Assert.True(first.Point.Y < FeetY + 1.0f, $"{skillName}: struck at {first.Point.Y - FeetY:0.00} m up, not short");
    }
}
