using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

public class RigControlsTests
{
    /// <summary>
    /// The turn in degrees is the movement times the sensitivity, divided by the zoom. The scoped
    /// share multiplies it at the zoomed levels tested but not at level 0. At 12x with a share of
    /// 2, 40 × 0.12 / 12 × 2 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.12f, 1f, 0, false, 40f, 0f, 4.8f, 0f)]
    [InlineData(0.24f, 1f, 0, false, 40f, 0f, 9.6f, 0f)]
    [InlineData(0.12f, 0.5f, 0, false, 40f, 0f, 4.8f, 0f)]      // the scoped share leaves hip aim alone
    [InlineData(0.12f, 0.5f, 1, false, 40f, 0f, 0.6f, 0f)]      // 4x: a quarter, then half of that
    [InlineData(0.12f, 2f, 3, false, 40f, 0f, 0.8f, 0f)]        // 12x, twice as quick
    [InlineData(0.12f, 1f, 0, false, 0f, 40f, 0f, -4.8f)]       // the mouse drawn back tips the view down
    [InlineData(0.12f, 1f, 0, true, 0f, 40f, 0f, 4.8f)]         // inverted: it lifts it
    [InlineData(0.12f, 0.5f, 1, true, 0f, -40f, 0f, -0.6f)]
    public void SensitivityAndInvertY_SetTheTurn(float sensitivity, float scoped, int zoomLevel, bool invertY, float dx, float dy, float yaw, float pitch)
    {
        var world = NewWorld();
        var (rig, _, _) = Rig(world, rigSetUp: r =>
        {
            r.sensitivity = sensitivity;
            r.scopedSensitivity = scoped;
            r.zoomLevel = zoomLevel;
            r.invertY = invertY;
        });

        world.Step(Frame, null, new TestInput { Delta = new Vector2(dx, dy) });

        Assert.Equal(yaw, rig.Yaw, 4);
        Assert.Equal(pitch, rig.Pitch, 4);
    }

    public enum Action { Fire, Zoom, Reload, Breath, SwitchRifle, PreviousRifle }

    [Theory]
    [InlineData(Action.Fire, Key.Space)]
    [InlineData(Action.Zoom, Key.Z)]
    [InlineData(Action.Reload, Key.E)]
    [InlineData(Action.Breath, Key.C)]
    [InlineData(Action.SwitchRifle, Key.Tab)]
    [InlineData(Action.PreviousRifle, Key.G)]
    public void AReboundAction_AnswersToItsNewKey_AndNoLongerToTheOldOne(Action action, Key key)
    {
        var world = NewWorld();
        var (rig, rifle, _) = Rig(world, rigSetUp: r =>
        {
            r.releaseKey = Key.None;
            var binding = ControlBinding.Of(key);
            switch (action)
            {
                case Action.Fire: r.controls.fire = binding; break;
                case Action.Zoom: r.controls.zoom = binding; break;
                case Action.Reload: r.controls.reload = binding; break;
                case Action.Breath: r.controls.breath = binding; break;
                case Action.SwitchRifle: r.controls.switchRifle = binding; break;
                case Action.PreviousRifle: r.controls.previousRifle = binding; break;
            }
        });
        var second = world.CreateObject("Second", rig.view!.Object).AddComponent<Rifle>();
        rig.rifles = [rifle, second];
        var input = new TestInput();
        if (action == Action.Reload)
        {
            rig.TryFire();
            Run(world, 120, input);
        }

        Func<bool> done = action switch
        {
            Action.Fire => () => rifle.Rounds < rifle.magazineSize,
            Action.Zoom => () => rig.IsScoped,
            Action.Reload => () => rig.IsReloading,
            Action.Breath => () => rig.BreathHeld,
            _ => () => rig.activeRifle == 1,
        };
        Key oldKey = action switch { Action.Reload => Key.R, Action.Breath => Key.LeftShift, Action.SwitchRifle => Key.Q, Action.PreviousRifle => Key.X, _ => Key.None };

        // The old control first: the default key, or the pointer button.
        if (oldKey != Key.None)
        {
            input.Held.Add(oldKey);
            Run(world, 2, input);
            input.Held.Remove(oldKey);
        }
        else input.Click(world, right: action == Action.Zoom);
        Run(world, 1, input);
        Assert.False(done(), $"{action} still answers to its old control");

        input.Held.Add(key);
        Run(world, 2, input);
        Assert.True(done(), $"{action} does not answer to {key}");
    }

    /// <summary>
    /// The share left is one minus the reduction: 0.8 leaves 0.2 of the sway.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.2f)]
    [InlineData(1f, 0f)]
    public void SwayReduction_TakesItsShareOffTheSway(float reduction, float share)
    {
        // Runs a fresh world for 60 frames at the given reduction. The two runs are compared frame
        // by frame, which needs the sway to follow the same path in both.
        Vector2[] SwayOver(float r)
        {
            var world = NewWorld();
            var (rig, _, _) = Rig(world, rifle => rifle.sway = 2f, rig => rig.swayReduction = r);
            var seen = new Vector2[60];
            for (int i = 0; i < seen.Length; i++)
            {
                world.Step(Frame, null, null);
                seen[i] = rig.Sway;
            }
            return seen;
        }

        var full = SwayOver(0f);
        var reduced = SwayOver(reduction);
        // Without some real sway in the full run, the comparison below would hold for zeros at any
        // share.
        Assert.Contains(full, s => s.Length() > 0.05f);
        for (int i = 0; i < full.Length; i++)
        {
            Assert.Equal(full[i].X * share, reduced[i].X, 4);
            Assert.Equal(full[i].Y * share, reduced[i].Y, 4);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(999, false)]
    [InlineData(1003, false)]
    [InlineData((int)Key.R, true)]
    [InlineData(ControlBinding.ButtonBase + 2, true)]
    public void ACode_StandsForAKeyOrAButton_OrForNothing(int code, bool valid)
    {
        // An accepted code must come back unchanged from the binding, and a refused one must leave
        // an empty binding in the out value.
        Assert.Equal(valid, ControlBinding.TryFromCode(code, out var binding));
        if (valid) Assert.Equal(code, binding.Code);
        else Assert.True(binding.IsNone);
    }
}
