using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// In both locations and with every rifle, the rig's hits on soldiers always show the hit marker,
/// and a shot that strikes the ground shows its impact where it struck.
/// </summary>
public class HitFeedbackPlayTests
{
    public static TheoryData<string, int> LocationsAndRifles
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var scene in new[] { SceneNames.GameplayCity, SceneNames.GameplayDesert })
                for (int rifle = 0; rifle < 3; rifle++) data.Add(scene, rifle);
            return data;
        }
    }

    /// <summary>Mission 1 past its intro, in play with <paramref name="rifle"/> taken up.</summary>
    private static (CityScene Scene, SniperRig Rig) InPlay(string scene, int rifle)
    {
        var s = new CityScene(1, scene: scene);
        s.World.Settings.Write("ReplayAutoPlay", 0);
        s.RunUntil(8.5);
        var rig = s.Component<SniperRig>("Player");
        Assert.True(rig.InPlay);
        rig.SelectRifle(rifle);
        s.Frames(60);
        return (s, rig);
    }

    [Theory]
    [MemberData(nameof(LocationsAndRifles))]
    public void EveryHitOnASoldier_ShowsTheHitMarker(string scene, int rifle)
    {
        var (s, rig) = InPlay(scene, rifle);
        var marker = s.Component<HitMarker>("Scope");
        var hits = new HashSet<int>();
        int unmarked = 0;
        int lastHit = -1;
        BulletFlight.For(s.World).Struck += strike =>
        {
            if (!ReferenceEquals(strike.Shooter, rig.Object) || strike.Zone?.Receiver is null) return;
            hits.Add(strike.BulletId);
            lastHit = strike.BulletId;
        };
        var pilot = s.World.CreateObject("Autopilot").AddComponent<RigAutopilot>(p => p.downedLimit = 2);
        pilot.Targets = new EnemyTargets(s.World);

        int seen = -1;
        while (s.World.Time.Now < 60 && (hits.Count < 2 || pilot.Downed < 2))
        {
            s.World.Step(CityScene.Step);
            if (lastHit == seen) continue;
            seen = lastHit;
            // The frame a bullet strikes, its mark is on the display.
            if (!marker.Showing || !s.World.Immediate.Commands.ToArray().Any(c => c.Color == marker.bodyColor || c.Color == marker.headColor)) unmarked++;
        }

        Assert.True(hits.Count >= 2, $"{scene}, rifle {rifle}: {hits.Count} hits in {pilot.ShotsFired} shots");
        Assert.Equal(hits.Count, marker.Hits);
        Assert.Equal(0, unmarked);
        Assert.Empty(s.Errors);
    }

    [Theory]
    [MemberData(nameof(LocationsAndRifles))]
    public void AShotIntoTheGround_ShowsItsImpactWhereItStruck(string scene, int rifle)
    {
        var (s, rig) = InPlay(scene, rifle);
        var marker = s.Component<HitMarker>("Scope");
        var effects = s.Component<ImpactEffects>("Impacts");
        Strike? struck = null;
        BulletFlight.For(s.World).Struck += strike =>
        {
            if (ReferenceEquals(strike.Shooter, rig.Object)) struck ??= strike;
        };
        // Down at the street or the sand 30 m ahead, well to the side of the lanes.
        var (origin, aim) = rig.Aim();
        var ground = new Vector3(origin.X - 14, 0, origin.Z + 30);
        var to = Vector3.Normalize(ground - origin);
        float yaw = MathF.Atan2(to.X, to.Z) - MathF.Atan2(aim.X, aim.Z);
        float pitch = MathF.Asin(to.Y) - MathF.Asin(aim.Y);
        rig.Look(yaw * Rotations.RadToDeg, pitch * Rotations.RadToDeg);
        s.Frames(2);
        Assert.True(rig.TryFire());
        for (int i = 0; i < 30 && struck is null; i++) s.Frames(1);

        Assert.NotNull(struck);
        var strike = struck!.Value;
        Assert.Null(strike.Zone);
        Assert.True(Vector3.Distance(strike.Point, ground) < 3f, $"{scene}: struck {strike.Point}, aimed at {ground}");
        Assert.Equal(1, effects.LiveCount);
        var burst = effects.Object.Child(0)!;
        for (int i = 0; i < effects.Object.ChildCount; i++)
            if (effects.Object.Child(i).Child("Pieces")!.ActiveSelf) burst = effects.Object.Child(i);
        Assert.True(Vector3.Distance(burst.Transform.Position, strike.Point) < 0.1f, "the burst is not where the shot struck");
        Assert.False(marker.Showing);
        Assert.Empty(s.Errors);
    }
}
