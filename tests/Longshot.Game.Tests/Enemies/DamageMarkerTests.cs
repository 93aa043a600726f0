using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>Each enemy hit puts a mark on the display toward the shooter, which fades; a close miss cracks and leaves a faint one.</summary>
public class DamageMarkerTests
{
    private static (World World, SceneObject Player, DamageMarker Marker) Player(bool rig = false)
    {
        var world = new World(new WorldOptions
        {
            ScreenWidth = 1280, ScreenHeight = 720, Modules = GameModules.InFrameOrder,
            ContentRoots = [EnemyScene.RepositoryContent], ComponentAssemblies = GameAssemblies.All,
        });
        var player = world.CreateObject("Player");
        player.AddComponent<SoundSource>();
        if (rig) player.AddComponent<SniperRig>();
        var body = world.CreateObject("Body", player);
        body.AddComponent<BoxCollider>(b => b.size = new Vector3(0.6f, 1.2f, 0.6f));
        var marker = body.AddComponent<DamageMarker>(m => m.crackSound = world.Content.Asset<SoundClip>("bullet_crack"));
        var eye = world.CreateObject("Eye", player);
        eye.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        eye.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        eye.AddComponent<Camera>();
        world.Step(1f / 60f);
        return (world, body, marker);
    }

    private static float Drawn(World world, DamageMarker marker)
    {
        var middle = world.Immediate.Commands[marker.marks / 2].Rect.Center - new Vector2(640, 360);
        return MathF.Atan2(middle.X, -middle.Y) * Rotations.RadToDeg;
    }

    private static float Off(float got, float expected) => MathF.Abs(MathF.IEEERemainder(got - expected, 360));

    public static TheoryData<float, float, float, float> Shooters => new()
    {
        // shooter x, y, z (the player looks along +Z from 0.5 up), bearing in degrees
        { 0, 3, 100, 0 },
        { 100, 3, 0, 90 },
        { -50, 3, 50, -45 },
        { 0, 3, -80, 180 },
        { -60, 20, -60, -135 },  // behind and a little above: still behind
        { 0, 100, 1, 0 },        // straight overhead: the top, where the player must look
        { 50, 80, 0, 34.8f },    // high on the right: up and to the right
    };

    [Theory]
    [MemberData(nameof(Shooters))]
    public void AHit_MarksTheShootersSide_AndFadesAway(float x, float y, float z, float bearing)
    {
        var (world, player, marker) = Player();
        var round = world.CreateObject("Round");
        round.Tag = Tags.emebullet;
        round.Transform.Position = new Vector3(x, y, z);
        var stray = world.CreateObject("Stray");

        world.ReportContact(stray, player, 800);
        world.Step(1f / 60f);
        Assert.Equal(0, marker.Showing);
        world.ReportContact(round, player, 800);
        world.Step(1f / 60f);

        Assert.Equal(1, marker.Showing);
        Assert.False(marker.IsNearMiss(0));
        float got = marker.Bearing(0);
        Assert.True(Off(got, bearing) < 1f, $"bearing {got}, expected {bearing}");
        var commands = world.Immediate.Commands;
        Assert.Equal(marker.marks, commands.Length);
        Assert.True(Off(Drawn(world, marker), bearing) < 2f, $"drawn at {Drawn(world, marker)}");
        float alpha = commands[0].Color.A;
        Assert.Equal(marker.color.A, alpha, 2);
        Assert.Equal(marker.markSize * 720, commands[0].Rect.Width, 2);

        for (int i = 0; i < 48; i++) world.Step(1f / 60f);
        Assert.True(world.Immediate.Commands[0].Color.A < alpha * 0.6f);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(0, marker.Showing);
        Assert.Equal(0, world.Immediate.Commands.Length);
    }

    public static TheoryData<string, Vector3, Vector3, bool> Passes => new()
    {
        // what, from, aimed at (the player's middle is 0, 0, 0), a near miss?
        { "passes 2 m to the right, from the right", new(150, 1, 40), new(2, 0, 0), true },
        { "passes 2.5 m overhead, from behind", new(0, 2, -200), new(0, 2.5f, 0), true },
        { "passes 4 m to the left", new(-20, 1, 300), new(-4, 0, 0), false },
        { "strikes a wall 2 m behind, passing 1 m aside", new(0, 1, 120), new(1, 0, -2), true },
        { "strikes the ground 5 m short", new(0, 20, 200), new(0, -0.6f, 5), false },
        { "the player's own shot", new(0, 0.5f, 0.5f), new(0, 0.5f, 300), false },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void ABulletPassingWithinThreeMetres_Cracks_AndLeavesAFaintMarkTowardTheShooter(string what, Vector3 from, Vector3 at, bool nearMiss)
    {
        var (world, player, marker) = Player();
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, -2.5f);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(6, 3, 1));
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -1.1f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(600, 1, 600));
        var shooter = world.CreateObject("Shooter");
        shooter.Transform.Position = from;
        var sound = player.Parent!.GetComponent<SoundSource>()!;

        BulletFlight.For(world).Fire(BulletLaunch.Along(from, at - from, 800f, 1f) with { Shooter = shooter, LayerMask = KitLayers.EnemyFire, IgnoreGravity = true });
        int cracks = 0;
        for (int i = 0; i < 40; i++)
        {
            world.Step(1f / 60f);
            cracks = Math.Max(cracks, sound.VoicesOnTop);
        }

        Assert.Equal(nearMiss ? 1 : 0, marker.NearMisses);
        Assert.Equal(nearMiss ? 1 : 0, cracks);
        Assert.Equal(nearMiss ? 1 : 0, marker.Showing);
        if (!nearMiss) return;
        Assert.True(marker.IsNearMiss(0), what);
        var bearing = marker.Bearing(0);
        Assert.True(Off(Drawn(world, marker), bearing) < 2f);
        float expected = MathF.Atan2(from.X, from.Z) * Rotations.RadToDeg;
        Assert.True(Off(bearing, expected) < 2f, $"{what}: bearing {bearing}, the shooter is at {expected}");
        Assert.True(world.Immediate.Commands[0].Color.A < marker.color.A * 0.5f, "a near miss's mark is faint");
        Assert.True(world.Immediate.Commands[0].Rect.Width < marker.markSize * 720 * 0.5f, "a near miss's marks are dots, not blocks");
    }

    [Fact]
    public void WhileAReplayHasTheScreen_TheMarkWaits()
    {
        var (world, player, marker) = Player(rig: true);
        var rig = player.Parent!.GetComponent<SniperRig>()!;
        var round = world.CreateObject("Round");
        round.Tag = Tags.emebullet;
        round.Transform.Position = new Vector3(100, 3, 0);
        world.ReportContact(round, player, 800);
        world.Step(1f / 60f);
        Assert.Equal(marker.marks, world.Immediate.Commands.ToArray().Count(c => c.Color.R == marker.color.R));

        rig.OnHold = true;
        world.Step(1f / 60f);
        Assert.DoesNotContain(world.Immediate.Commands.ToArray(), c => c.Color.R == marker.color.R);
        rig.OnHold = false;
        world.Step(1f / 60f);
        Assert.Equal(marker.marks, world.Immediate.Commands.ToArray().Count(c => c.Color.R == marker.color.R));
    }
}
