using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>Fair warning: the rifle comes up onto the player, and the star over its scope shows while it takes aim, where the eye can see it, then goes.</summary>
public class OpticGlintTests
{
    private static (EnemyScene Scene, OpticGlint Glint, gunBarrel Gun, Camera View) Aiming(float distance, bool wall)
    {
        var s = new EnemyScene(new Vector3(0, 0, distance));
        // Once anyone is down every enemy fires from where it stands, however far.
        KillCount.kill = 1;
        var eye = s.World.CreateObject("Eye", s.Player);
        eye.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        eye.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var view = eye.AddComponent<Camera>(c => c.farClip = 2500);
        if (wall)
        {
            var block = s.World.CreateObject("Wall");
            block.Transform.Position = new Vector3(0, 1.5f, distance / 2);
            block.AddComponent<BoxCollider>(b => b.size = new Vector3(6, 6, 0.5f));
        }
        s.Frames(20);
        var gun = s.GunBarrel.GetComponent<gunBarrel>()!;
        var glint = s.GunBarrel.GetComponentInChildren<OpticGlint>()!;
        return (s, glint, gun, view);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(400f)]
    public void WhileTakingAim_TheStarShowsOverTheScope_AtAFewPixelsWhateverTheDistance_ThenGoesWithTheFirstShot(float distance)
    {
        var (s, glint, gun, view) = Aiming(distance, wall: false);
        Assert.True(gun.Aiming);
        Assert.NotNull(glint.DrawnAt);
        Assert.True(view.WorldToScreen(glint.Transform.Position, 1280, 720, out var lens));
        Assert.True(Vector2.Distance(lens, glint.DrawnAt!.Value) < 1f);
        var core = s.World.Immediate.Commands.ToArray().Single(c => c.Color == glint.color).Rect;
        Assert.InRange(core.Width, 4, 8);
        Assert.Equal(core.Width, core.Height);

        while (gun.ShotsFired == 0) s.Frames(1);
        s.Frames(1);
        Assert.Null(glint.DrawnAt);
        Assert.DoesNotContain(s.World.Immediate.Commands.ToArray(), c => c.Color == glint.color);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void BehindAWall_TheStarDoesNotShow()
    {
        var (_, glint, gun, _) = Aiming(150, wall: true);
        Assert.True(gun.Aiming);
        Assert.Null(glint.DrawnAt);
    }

    [Theory]
    [InlineData("EnemyCity")]
    [InlineData("EnemyDesert")]
    public void BeforeItsFirstShot_TheEnemyRaisesItsRifleOntoThePlayer_AndHoldsItThereWhileItGlints(string template)
    {
        var s = new EnemyScene(new Vector3(0, 0, 100), template);
        var eye = s.World.CreateObject("Eye", s.Player);
        eye.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        eye.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        eye.AddComponent<Camera>(c => c.farClip = 2500);
        s.Frames(30);
        var rifle = s.GunBarrel.Parent!.Transform;
        var gun = s.GunBarrel.GetComponent<gunBarrel>()!;
        float OffTheLine()
        {
            var line = Vector3.Normalize(s.Player.Transform.Position + new Vector3(0, 1.2f, 0) - s.GunBarrel.Transform.Position);
            return MathF.Acos(Math.Clamp(Vector3.Dot(rifle.Forward, line), -1f, 1f)) * Rotations.RadToDeg;
        }
        Assert.True(OffTheLine() > 60f, $"walking, the rifle is {OffTheLine():0}° off the player: it should be down");

        KillCount.kill = 1;
        double onTheLineSince = double.NaN, glintSince = double.NaN;
        var glint = s.GunBarrel.GetComponentInChildren<OpticGlint>()!;
        while (gun.ShotsFired == 0 && s.World.Time.Now < 5)
        {
            s.Frames(1);
            if (gun.ShotsFired > 0) break;
            if (glint.DrawnAt is not null) { if (double.IsNaN(glintSince)) glintSince = s.World.Time.Now; }
            else Assert.True(double.IsNaN(glintSince), "the glint went out before the shot");
            if (OffTheLine() >= 3f) onTheLineSince = double.NaN;
            else if (double.IsNaN(onTheLineSince)) onTheLineSince = s.World.Time.Now;
        }
        Assert.Equal(1, gun.ShotsFired);
        double shot = s.World.Time.Now;
        Assert.True(shot - glintSince >= ReturnFire.AimSeconds - 0.05, $"the glint showed for {shot - glintSince:0.00} s before the shot");
        Assert.True(shot - onTheLineSince >= 0.6, $"the rifle was on the player for {shot - onTheLineSince:0.00} s before the shot");
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void TheStar_AndTheNearMissWatch_AllocateNothingPerFrame()
    {
        var (s, glint, gun, _) = Aiming(120, wall: false);
        s.Player.AddComponent<BoxCollider>(b => b.size = new Vector3(0.6f, 1.2f, 0.6f));
        var marker = s.Player.AddComponent<DamageMarker>();
        var flight = BulletFlight.For(s.World);
        for (int i = 0; i < 8; i++)
            flight.Fire(BulletLaunch.Along(new Vector3(i, 1, 500), new Vector3(0, 0, -1), 300f, 1f) with { LayerMask = KitLayers.EnemyFire });
        s.Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Frames(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(gun.Aiming && glint.DrawnAt is not null && flight.InFlight == 8);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void InAMission_TheStarShowsInPlay_OnlyInsideTheScope_AndNotOverThePauseScreen()
    {
        var city = new CityScene(1);
        var group = city.Object("Missions/Mission1/Group1");
        var glints = Enumerable.Range(0, group.ChildCount)
            .Select(i => group.Child(i).GetComponent<Enemy>()!.gunBarrel!.Child("Glint")!.GetComponent<OpticGlint>()!).ToList();
        OpticGlint? Drawn() => glints.FirstOrDefault(g => g.DrawnAt is not null);
        while (Drawn() is null && city.World.Time.Now < 90) city.Frames(1);
        Assert.NotNull(Drawn());

        var rig = city.Component<SniperRig>("Player");
        rig.SetZoomLevel(3);
        float radius = 720 * city.Component<ScopeView>("Scope").scopeSize * 0.5f;
        for (int i = 0; i < 20; i++)
        {
            city.Frames(1);
            foreach (var g in glints)
                if (g.DrawnAt is { } at) Assert.True(Vector2.Distance(at, new Vector2(640, 360)) < radius, $"a star at {at}, outside the scope");
        }
        rig.SetZoomLevel(0);
        while (Drawn() is null && city.World.Time.Now < 120) city.Frames(1);
        Assert.NotNull(Drawn());

        city.Tap(Key.Escape);
        city.Frames(1);
        Assert.True(city.Object("Screens/Pause").ActiveSelf);
        Assert.Null(Drawn());
        Assert.Empty(city.Errors);
    }
}
