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

    /// <summary>Presses and holds keys and mouse buttons at the start of every frame.</summary>
    private sealed class Hands : IInputSource
    {
        public bool Right, Shift, LeftTrigger;

        public void Feed(World world)
        {
            world.Input.SetButton(PointerButton.Right, Right);
            world.Input.SetKey(Key.LeftShift, Shift);
            world.Input.SetPadAxis(PadAxis.LeftTrigger, LeftTrigger ? 1f : 0f);
        }
    }

    // What the zoom level is after each step: the control pressed (held two frames), then let go.
    public static TheoryData<string, int, int, int, int> ZoomControls => new()
    {
        // control, levels: held, let go, held again, let go again
        { "mouse steps", 1, 1, 2, 2 },
        { "mouse holds", 1, 0, 1, 0 },
        { "trigger holds", 1, 0, 1, 0 },
        { "trigger toggles", 1, 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ZoomControls))]
    public void TheZoomControls_HoldOrStepOrToggle_AsChosen(string control, int held, int letGo, int heldAgain, int letGoAgain)
    {
        var world = KitScene.NewWorld();
        var (rig, _, _) = KitScene.Rig(world, r => r.zoomLevels = [1f, 4f, 8f], r =>
        {
            r.zoomControlHolds = control == "mouse holds";
            r.padZoomHolds = control != "trigger toggles";
        });
        var hands = new Hands();
        bool mouse = control.StartsWith("mouse", StringComparison.Ordinal);
        var seen = new List<int>();
        for (int round = 0; round < 2; round++)
        {
            if (mouse) hands.Right = true; else hands.LeftTrigger = true;
            KitScene.Run(world, 2, hands);
            seen.Add(rig.zoomLevel);
            hands.Right = hands.LeftTrigger = false;
            KitScene.Run(world, 2, hands);
            seen.Add(rig.zoomLevel);
        }
        Assert.Equal([held, letGo, heldAgain, letGoAgain], seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBreath_IsHeldWhileTheKeyIs_OrFromOnePressToTheNext(bool toggles)
    {
        var world = KitScene.NewWorld();
        var (rig, _, _) = KitScene.Rig(world, rigSetUp: r => r.breathToggles = toggles);
        var hands = new Hands { Shift = true };
        KitScene.Run(world, 2, hands);
        Assert.True(rig.BreathHeld);
        hands.Shift = false;
        KitScene.Run(world, 2, hands);
        Assert.Equal(toggles, rig.BreathHeld);
        hands.Shift = true;
        KitScene.Run(world, 2, hands);
        Assert.Equal(!toggles, rig.BreathHeld);
    }
}
