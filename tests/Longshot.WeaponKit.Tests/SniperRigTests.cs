using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

public class SniperRigTests
{
    /// <summary>
    /// The movement is far larger than the limits allow, so the view must stop at 75 degrees to
    /// either side, 25 up or 35 down. Inverting the pitch swaps which limit the same movement
    /// reaches.
    /// </summary>
    [Theory]
    [InlineData(100_000f, 0f, false, 75f, 0f)]
    [InlineData(-100_000f, 0f, false, -75f, 0f)]
    [InlineData(0f, -100_000f, false, 0f, 25f)]
    [InlineData(0f, 100_000f, false, 0f, -35f)]
    [InlineData(0f, -100_000f, true, 0f, -35f)]
    public void MouseLook_StaysWithinTheYawAndPitchLimits(float dx, float dy, bool invertY, float yaw, float pitch)
    {
        var world = NewWorld();
        var (rig, _, camera) = Rig(world, rigSetUp: r => r.invertY = invertY);
        var input = new TestInput { Delta = new Vector2(dx, dy) };

        world.Step(Frame, null, input);

        // Compared without a tolerance, because a clamped angle is the limit itself.
        Assert.Equal(yaw, rig.Yaw);
        Assert.Equal(pitch, rig.Pitch);
        // The camera turns with it: right is +X, up is +Y.
        var forward = camera.Transform.Forward;
        // A yaw of 75 with level pitch gives 0.966 along X, and a pitch of 25 gives 0.423 along Y.
        Assert.Equal(MathF.Sin(yaw * Rotations.DegToRad) * MathF.Cos(pitch * Rotations.DegToRad), forward.X, 4);
        Assert.Equal(MathF.Sin(pitch * Rotations.DegToRad), forward.Y, 4);
    }

    [Fact]
    public void Zoom_StepsThroughTheRiflesLevels_AndTheFieldOfViewAndTheNearPlaneFollow()
    {
        var world = NewWorld();
        var (rig, _, camera) = Rig(world);
        var input = new TestInput();
        float near = camera.nearClip;

        for (int i = 0; i < 6; i++) rig.ZoomIn();
        Assert.Equal((3, 12f, 5f), (rig.zoomLevel, rig.Zoom, camera.fieldOfView));
        // Out with the zoom, for the depth buffer's sake at the far end of the scope's view.
        Assert.Equal(near * 12f, camera.nearClip, 5);
        rig.SetZoomLevel(-4);
        Assert.Equal((0, 60f), (rig.zoomLevel, camera.fieldOfView));
        Assert.Equal(near, camera.nearClip, 5);

        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            input.Click(world, right: true);
            seen.Add(rig.Zoom);
        }
        Assert.Equal(new[] { 4f, 8f, 12f, 1f, 4f }, seen);

        input.Wheel = -1f;
        world.Step(Frame, null, input);
        Assert.Equal(1f, rig.Zoom);
        Assert.False(rig.IsScoped);
    }

    /// <summary>
    /// 40 × 0.12 gives 4.8 degrees at 1x, then 4.8 / 8 = 0.6 and 4.8 / 12 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(0, 4.8f)]
    [InlineData(2, 0.6f)]
    [InlineData(3, 0.4f)]
    public void MouseSensitivity_ScalesWithOneOverTheZoom(int zoomLevel, float expectedYaw)
    {
        var world = NewWorld();
        var (rig, _, _) = Rig(world, rigSetUp: r => { r.sensitivity = 0.12f; r.zoomLevel = zoomLevel; });

        world.Step(Frame, null, new TestInput { Delta = new Vector2(40f, 0f) });

        Assert.Equal(expectedYaw, rig.Yaw, 4);
    }

    [Fact]
    public void TheBoltAndTheReload_RunOnGameTime()
    {
        var world = NewWorld();
        var (rig, rifle, _) = Rig(world, r => { r.magazineSize = 2; r.boltCycleTime = 1f; r.reloadTime = 2f; });
        var flight = BulletFlight.For(world);

        Assert.True(rig.TryFire());
        Assert.True(rig.IsCyclingBolt);
        Run(world, 57);                 // 0.95 s
        // A refused shot must not cost a round, which the next line confirms.
        Assert.False(rig.TryFire());
        Assert.Equal(1, rifle.Rounds);

        // Five seconds of frames pass at scale 0. If the bolt ran on frame time, it would have
        // finished here.
        world.Time.Scale = 0f;
        Run(world, 300);
        Assert.False(rig.TryFire());
        world.Time.Scale = 1f;

        Run(world, 6);                  // 1.05 s
        Assert.True(rig.TryFire());
        Assert.Equal(0, rifle.Rounds);
        Assert.Equal(2, flight.InFlight);

        Run(world, 63);                 // the bolt has cycled on an empty magazine: the reload begins
        Assert.True(rig.IsReloading);
        Assert.False(rig.TryFire());
        Run(world, 114);                // 1.9 s into the reload
        Assert.True(rig.IsReloading);
        // Nine more frames, 0.15 s, carry the reload past its 2 s mark.
        Run(world, 9);
        Assert.False(rig.IsReloading);
        Assert.Equal(2, rifle.Rounds);
        Assert.True(rig.TryFire());
    }

    [Fact]
    public void TheHud_ShowsTheRoundsLeft_ReloadingWhileItReloads_TheHeldRiflesName_AndTheBreathLeft()
    {
        var world = NewWorld();
        var ammo = world.CreateObject("Ammo").AddComponent<UiText>();
        var name = world.CreateObject("Name").AddComponent<UiText>();
        var bar = world.CreateObject("Breath").AddComponent<UiRect>();
        var (rig, _, camera) = Rig(world, r => { r.displayName = "Marksman"; r.magazineSize = 2; r.boltCycleTime = 0.1f; r.reloadTime = 1f; },
            r => { r.ammoText = ammo; r.rifleText = name; r.breathBar = bar; r.breathHoldSeconds = 4f; });
        Assert.Equal(("2 / 2", "Marksman"), (ammo.Text, name.Text));

        Assert.True(rig.TryFire());
        Assert.Equal("1 / 2", ammo.Text);
        Run(world, 12);
        Assert.True(rig.TryFire());
        Run(world, 12);                 // the bolt has cycled on an empty magazine: the reload begins
        Assert.Equal("RELOADING", ammo.Text);
        Run(world, 60);
        Assert.Equal("2 / 2", ammo.Text);

        var carbine = world.CreateObject("Carbine", camera.Object).AddComponent<Rifle>(r => { r.displayName = "Carbine"; r.magazineSize = 3; });
        rig.rifles = [rig.rifles[0], carbine];
        Run(world, 1);
        rig.SelectRifle(1);
        Assert.Equal(("3 / 3", "Carbine"), (ammo.Text, name.Text));

        Assert.Equal(1f, bar.Transform.LocalScale.X);
        rig.HoldBreath();
        Run(world, 60);                 // a second of a four-second hold
        Assert.Equal(0.75f, bar.Transform.LocalScale.X, 2);
        Assert.Equal(1f, bar.Transform.LocalScale.Y);
    }

    [Fact]
    public void TheFireButton_FiresAlongTheView_FromTheEye()
    {
        var world = NewWorld();
        var (rig, _, camera) = Rig(world, rigSetUp: r => { r.startYaw = 30f; r.startPitch = 10f; });
        rig.Object.Transform.Position = new Vector3(3, 2, 1);
        var input = new TestInput();

        input.Click(world);

        // Room for two, so a count of 1 means one bullet was fired and not that the buffer was
        // full.
        Span<BulletState> bullets = stackalloc BulletState[2];
        Assert.Equal(1, BulletFlight.For(world).CopyInFlight(bullets));
        Assert.Equal(new Vector3(3, 2, 1), bullets[0].Origin);
        var fired = Vector3.Normalize(bullets[0].Velocity);
        // A dot product above 0.9999 allows about 0.8 degrees between shot and view, which leaves
        // room for the small lift of the zero.
        Assert.True(Vector3.Dot(fired, camera.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void HoldingTheBreath_CalmsTheSway_ForAboutFourSeconds_ThenCannotBeHeldWhileRecovering()
    {
        var world = NewWorld();
        var (rig, _, _) = Rig(world, r => r.sway = 0.5f, r => { r.breathHoldSeconds = 4f; r.breathRecoverySeconds = 3f; r.swaySpeed = 2f; });
        var input = new TestInput();
        // Steps the world and returns the largest sway seen. It also serves to pass time, as in
        // the call below that drops its result.
        float Widest(int frames)
        {
            float widest = 0f;
            for (int i = 0; i < frames; i++)
            {
                world.Step(Frame, null, input);
                widest = MathF.Max(widest, rig.Sway.Length());
            }
            return widest;
        }

        float idle = Widest(240);
        input.Held.Add(Key.LeftShift);
        Widest(30);                      // the body settles over a moment
        Assert.True(rig.BreathHeld);
        float held = Widest(180);        // 3.5 s held in all
        Assert.True(rig.BreathHeld);
        Assert.True(held < idle * 0.4f, $"held {held} against idle {idle}");

        Run(world, 40, input);          // past 4 s: out of breath
        Assert.False(rig.BreathHeld);
        Assert.True(rig.BreathRecovering);
        // The key is let go for a frame and pressed again, so the refusal below concerns a fresh
        // press and not the old hold. By then about 1.2 s of the 3 s recovery have passed.
        input.Held.Remove(Key.LeftShift);
        world.Step(Frame, null, input);
        input.Held.Add(Key.LeftShift);
        Run(world, 60, input);
        Assert.False(rig.BreathHeld);

        // This brings the recovery to about 3.3 s. The key has stayed down throughout, so no new
        // press is needed for the next hold.
        Run(world, 130, input);         // recovered after 3 s: the held key takes a fresh breath
        Assert.False(rig.BreathRecovering);
        Assert.True(rig.BreathHeld);
    }

    [Fact]
    public void ThePointer_IsTakenWhileAiming_AndLetGoWhenTheRigIsHidden()
    {
        var world = NewWorld();
        var (rig, _, _) = Rig(world);
        Assert.True(world.Input.PointerCaptured);

        rig.Object.SetActive(false);
        // The capture is checked after a frame has run with the rig hidden, and likewise after it
        // is shown again.
        world.Step(Frame);
        Assert.False(world.Input.PointerCaptured);

        rig.Object.SetActive(true);
        world.Step(Frame);
        Assert.True(world.Input.PointerCaptured);

        new TestInput().Tap(world, Key.Escape);
        Assert.False(world.Input.PointerCaptured);
        Assert.False(rig.Aiming);

        new TestInput().Click(world);
        Assert.True(world.Input.PointerCaptured);
        Assert.Equal(0, BulletFlight.For(world).InFlight);  // the click that takes the pointer back does not fire
    }

    [Fact]
    public void NumberKeys_ChangeTheRifle_AndItsZoomSteps()
    {
        var world = NewWorld();
        var (rig, first, _) = Rig(world);
        var second = world.CreateObject("Carbine", rig.view!.Object).AddComponent<Rifle>(r => r.zoomLevels = [1f, 3f]);
        rig.rifles = [first, second];
        // Level 3 does not exist on the second rifle, which has two steps, so the switch must
        // bring the index down to 1, its last.
        rig.SetZoomLevel(3);

        new TestInput().Tap(world, Key.Digit2);

        Assert.Same(second, rig.ActiveRifle);
        Assert.Equal((1, 3f), (rig.zoomLevel, rig.Zoom));
        Assert.False(second.Object.ActiveSelf);     // scoped: the rifle model is out of the way
        Assert.False(first.Object.ActiveSelf);
    }
}
