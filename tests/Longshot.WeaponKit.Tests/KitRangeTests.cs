/*
 * Plays one shot through the loaded KitRange scene, from aiming and the HUD's fire button to the
 * fallen target, the score and its text, and expects a log with nothing above Info.
 */
using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

/// <summary>The kit's own range scene, read from its file with only the engine's and the kit's classes.</summary>
public class KitRangeTests
{
    [Fact]
    public void A_headshot_from_the_fire_button_drops_the_target_and_scores_it()
    {
        var world = LoadScene("KitRange");
        var rig = world.FindFirst<SniperRig>()!;
        // Sway would move the sight off the head between aiming and firing.
        rig.ActiveRifle!.sway = 0f;
        var target = world.Find("Target100")!;
        var head = target.Child("Figure/" + HumanoidParts.Head)!.Transform.TransformPoint(new Vector3(0, 0.1f, 0));
        var d = head - rig.view!.Transform.Position;
        // Look turns by an amount, so the current yaw and pitch are taken off the wanted angles.
        // Yaw is zero along +Z, hence X before Z in the first Atan2.
        rig.Look(MathF.Atan2(d.X, d.Z) * Rotations.RadToDeg - rig.Yaw, MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Rotations.RadToDeg - rig.Pitch);
        rig.SetZoomLevel(3);
        world.Step(Frame);
        Assert.Equal($"{MathF.Round(world.FindFirst<ScopeView>()!.Range)} m", world.Find("Player/Hud/Range")!.GetComponent<UiText>()!.Text);

        Assert.True(world.Find("Player/Hud/Fire")!.GetComponent<UiButton>()!.Click());
        RunUntilLanded(world);

        Assert.True(target.GetComponent<RangeTarget>()!.IsDown);
        Assert.Equal(150, world.FindFirst<ScoreKeeper>()!.Score);
        Assert.Equal("150", world.Find("Player/Hud/Score")!.GetComponent<UiText>()!.Text);
        Assert.Empty(world.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));
    }
}
