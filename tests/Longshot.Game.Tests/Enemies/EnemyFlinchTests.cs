using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>A hit the enemy survives makes it flinch over what it is doing; a kill does not.</summary>
public class EnemyFlinchTests
{
    [Theory]
    [InlineData(40f, 1.25f, true)]   // a chest hit it survives
    [InlineData(20f, 1.68f, true)]   // a head hit it survives (×3)
    [InlineData(400f, 1.25f, false)] // a kill
    public void AStrikeItSurvives_PlaysTheAdditiveFlinch_OverItsClip(float damage, float height, bool flinches)
    {
        var s = new EnemyScene(new Vector3(0, 0, 300));
        s.Frames(2);
        var flinch = s.EnemyObject.GetComponent<HitFlinch>()!;
        string clip = s.Clips.CurrentClipName!;
        var chest = s.EnemyObject.Child(HumanoidParts.Chest)!.Transform;

        BulletFlight.For(s.World).Fire(BulletLaunch.Along(new Vector3(0, height, 20), -Vector3.UnitZ, 800f, damage) with { Shooter = s.Player, LayerMask = KitLayers.PlayerFire });
        s.Frames(3);

        Assert.Equal(flinches ? 1 : 0, flinch.Flinches);
        Assert.Equal(flinches, s.EnemyObject.ActiveSelf);
        if (flinches)
        {
            // The clip it was playing goes on beneath; the flinch moves the chest off its pose for a moment.
            Assert.Equal(clip, s.Clips.CurrentClipName);
            Assert.Equal(1, s.Clips.AdditiveCount);
            var during = chest.LocalRotation;
            s.Frames(40);
            Assert.Equal(0, s.Clips.AdditiveCount);
            Assert.True(Rotations.Angle(during, chest.LocalRotation) > 1f, "the flinch did not move the chest");
        }
        Assert.Empty(s.Errors);
    }
}
