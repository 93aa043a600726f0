/*
 * Reports contacts to a player that has a DamageMarker and a tilted camera, then follows the mark
 * through its life. The bearing is checked twice, as the marker's own number and as the place
 * where its rectangles are drawn on a 1280 by 720 screen. Later frames must show the mark growing
 * fainter and then gone.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>Each enemy hit puts a mark on the display toward the shooter, which fades.</summary>
public class DamageMarkerTests
{
    /// <summary>
    /// The bearing is the angle from +Z toward +X: (100, 0) gives 90 and (-50, 50) gives -45.
    /// </summary>
    public static TheoryData<float, float, float> Shooters => new()
    {
        // shooter x, z (the player looks along +Z), bearing in degrees
        { 0, 100, 0 },
        { 100, 0, 90 },
        { -50, 50, -45 },
        { 0, -80, 180 },
    };

    [Theory]
    [MemberData(nameof(Shooters))]
    public void AHit_MarksTheShootersSide_AndFadesAway(float x, float z, float bearing)
    {
        var world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720, Modules = GameModules.InFrameOrder });
        var player = world.CreateObject("Player");
        player.AddComponent<BoxCollider>(b => b.size = new Vector3(0.6f, 1.2f, 0.6f));
        var marker = player.AddComponent<DamageMarker>();
        var eye = world.CreateObject("Eye", player);
        eye.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        eye.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        eye.AddComponent<Camera>();
        var round = world.CreateObject("Round");
        round.Tag = Tags.emebullet;
        round.Transform.Position = new Vector3(x, 3, z);
        var stray = world.CreateObject("Stray");
        world.Step(1f / 60f);

        // An object without the bullet tag hits first, with the same force, and must leave no
        // mark.
        world.ReportContact(stray, player, 800);
        world.Step(1f / 60f);
        Assert.Equal(0, marker.Showing);
        world.ReportContact(round, player, 800);
        world.Step(1f / 60f);

        Assert.Equal(1, marker.Showing);
        float got = marker.Bearing(0);
        // IEEERemainder folds the difference into -180 to 180, so a result of -180 matches an
        // expected 180.
        Assert.True(MathF.Abs(MathF.IEEERemainder(got - bearing, 360)) < 1f, $"bearing {got}, expected {bearing}");
        var commands = world.Immediate.Commands;
        Assert.Equal(marker.marks, commands.Length);
        // The middle rectangle stands for the whole mark. Its offset is taken from the screen
        // centre (640, 360), and Y is negated because screen Y grows downward: straight above
        // gives 0, to the right gives 90.
        var middle = commands[marker.marks / 2].Rect.Center - new Vector2(640, 360);
        float drawn = MathF.Atan2(middle.X, -middle.Y) * Rotations.RadToDeg;
        Assert.True(MathF.Abs(MathF.IEEERemainder(drawn - bearing, 360)) < 2f, $"drawn at {drawn}");
        float alpha = commands[0].Color.A;

        // After 48 frames, 0.8 seconds, the mark must have lost over 40 percent of its opacity; 60
        // frames later nothing may be drawn.
        for (int i = 0; i < 48; i++) world.Step(1f / 60f);
        Assert.True(world.Immediate.Commands[0].Color.A < alpha * 0.6f);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(0, marker.Showing);
        Assert.Equal(0, world.Immediate.Commands.Length);
    }
}
