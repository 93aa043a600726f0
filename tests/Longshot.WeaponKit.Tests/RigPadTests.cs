using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.WeaponKit.Tests;

/// <summary>The rig played by a gamepad: the stick's turn (dead zone, sensitivity, zoom), the triggers, the shoulders and the face buttons.</summary>
public class RigPadTests
{
    /// <summary>Holds the given axes and buttons at the start of every frame.</summary>
    private sealed class Pad : IInputSource
    {
        public float X, Y, LeftTrigger, RightTrigger;
        public readonly HashSet<PadButton> Down = new();

        public void Feed(World world)
        {
            var input = world.Input;
            input.SetPadAxis(PadAxis.LeftX, X);
            input.SetPadAxis(PadAxis.LeftY, Y);
            input.SetPadAxis(PadAxis.LeftTrigger, LeftTrigger);
            input.SetPadAxis(PadAxis.RightTrigger, RightTrigger);
            foreach (var b in Enum.GetValues<PadButton>())
                if (b is not (PadButton.LeftTrigger or PadButton.RightTrigger)) input.SetPadButton(b, Down.Contains(b));
        }
    }

    // Half a second of play with the stick held: degrees turned right and up.
    public static TheoryData<string, float, float, int, float, float> Leans => new()
    {
        { "full right, no zoom", 1f, 0f, 0, 45f, 0f },
        { "full up, held at the rig's limit", 0f, -1f, 0, 0f, 25f },
        { "inside the dead zone", 0.14f, 0f, 0, 0f, 0f },
        { "half past the dead zone", 0.575f, 0f, 0, 22.5f, 0f },
        { "full right through a 4x scope", 1f, 0f, 1, 11.25f, 0f },
    };

    [Theory]
    [MemberData(nameof(Leans))]
    public void TheStick_TurnsFromItsDeadZone_UpToItsSensitivity_OverTheZoom(string lean, float x, float y, int zoomLevel, float right, float up)
    {
        var world = KitScene.NewWorld();
        var (rig, _, _) = KitScene.Rig(world, r => r.zoomLevels = [1f, 4f]);
        rig.SetZoomLevel(zoomLevel);
        float yaw = rig.Yaw, pitch = rig.Pitch;
        KitScene.Run(world, 30, new Pad { X = x, Y = y });
        Assert.True(MathF.Abs(rig.Yaw - yaw - right) < 0.2f && MathF.Abs(rig.Pitch - pitch - up) < 0.2f,
            $"{lean}: turned {rig.Yaw - yaw:0.00} right and {rig.Pitch - pitch:0.00} up, not {right} and {up}");
    }

    [Fact]
    public void TheTriggers_FireAndHoldTheScope_TheShouldersStepIt_AndTheFaceButtonsAct()
    {
        var world = KitScene.NewWorld();
        var (rig, rifle, _) = KitScene.Rig(world, r => r.zoomLevels = [1f, 4f, 8f]);
        var pad = new Pad();
        int rounds = rifle.Rounds;

        pad.RightTrigger = 0.45f;
        KitScene.Run(world, 2, pad);
        Assert.Equal(rounds, rifle.Rounds);
        pad.RightTrigger = 0.9f;
        KitScene.Run(world, 2, pad);
        Assert.Equal(rounds - 1, rifle.Rounds);
        pad.RightTrigger = 0f;

        pad.LeftTrigger = 1f;
        KitScene.Run(world, 2, pad);
        Assert.Equal(1, rig.zoomLevel);
        pad.Down.Add(PadButton.RightShoulder);
        KitScene.Run(world, 2, pad);
        Assert.Equal(2, rig.zoomLevel);
        pad.Down.Clear();
        pad.LeftTrigger = 0f;
        KitScene.Run(world, 2, pad);
        Assert.Equal(0, rig.zoomLevel);
        // The next pull brings back the step it was let go at.
        pad.LeftTrigger = 1f;
        KitScene.Run(world, 2, pad);
        Assert.Equal(2, rig.zoomLevel);
        pad.LeftTrigger = 0f;

        pad.Down.Add(PadButton.A);
        KitScene.Run(world, 2, pad);
        Assert.True(rig.BreathHeld);
        pad.Down.Clear();
        KitScene.Run(world, 60, pad);
        Assert.False(rig.BreathHeld);
        pad.Down.Add(PadButton.X);
        KitScene.Run(world, 2, pad);
        Assert.True(rig.IsReloading);
    }
}
