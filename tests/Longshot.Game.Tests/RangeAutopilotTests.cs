using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>The autopilot on the shipped firing range: it aims through the rig and fires through it, and the flight model decides.</summary>
public class RangeAutopilotTests
{
    /// <summary>
    /// Sixty of these steps make one second of world time, which is how the frame counts below are
    /// to be read.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>
    /// The returned list is live: the handler stays subscribed and adds strikes while the world is
    /// stepped, so it has to be attached before the first shot.
    /// </summary>
    private static List<Strike> RecordStrikes(World world)
    {
        var strikes = new List<Strike>();
        BulletFlight.For(world).Struck += s => strikes.Add(s);
        return strikes;
    }

    private static (World World, RigAutopilot Pilot, List<Strike> Strikes) Range(bool holdFire = false)
    {
        var world = new World(new WorldOptions { ContentRoots = [RepositoryRoot.Content()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        Assert.True(world.LoadSceneNow("Range"), string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        var strikes = RecordStrikes(world);
        var pilot = world.CreateObject("Autopilot").AddComponent<RigAutopilot>(p => p.holdFire = holdFire);
        return (world, pilot, strikes);
    }

    [Fact]
    public void OnTheRange_ItDropsEveryTarget_From100To800Metres_WithTheRiflesOwnSwayAndTheWind()
    {
        var inSight = TargetsInSightThroughout();
        // Every target, 100 to 800 m, walkers and drill shooters too, stays in sight of the firing position.
        Assert.Equal(11, inSight.Count);

        var (world, pilot, strikes) = Range();
        var rig = world.FindFirst<SniperRig>()!;
        var targets = new List<RangeTarget>();
        foreach (var root in world.Roots) Collect(root, targets);
        var wanted = targets.Where(t => inSight.Contains(NameOf(t))).ToList();
        var downed = new HashSet<RangeTarget>();
        // Targets stand up again after 4 s: once one has fallen, the autopilot is told to leave it.
        pilot.Targets = new NotYetDowned(new RangeTargets(world), downed);
        // Gives up after 3600 frames, one minute of world time, and stops early once the wanted
        // targets have all fallen.
        for (int frame = 0; frame < 60 * 60 && downed.Count < wanted.Count; frame++)
        {
            world.Step(Frame);
            foreach (var t in wanted) if (t.IsDown) downed.Add(t);
        }
        var standing = wanted.Where(t => !downed.Contains(t)).Select(NameOf).ToList();
        Assert.True(standing.Count == 0, $"never dropped: {string.Join(", ", standing)}");

        // Wind and sway are checked so that the result cannot come from still air or a rifle that
        // holds steady.
        Assert.NotEqual(Vector3.Zero, BulletFlight.For(world).WindVelocity);
        Assert.True(rig.rifles.All(r => r.sway > 0f));
        AssertMostShotsHit(pilot, strikes);
        Assert.Empty(world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    /// <summary>Names of the targets the eye sees at every second of a 20 s watch (walkers pass behind berms).</summary>
    private static HashSet<string> TargetsInSightThroughout()
    {
        // The pilot is held and then switched off, so the watch sees targets that nobody shoots
        // at.
        var (world, pilot, _) = Range(holdFire: true);
        pilot.Object.SetActive(false);
        Run(world, 1);
        var eye = world.FindFirst<SniperRig>()!.view!.Transform.Position;
        var targets = new List<RangeTarget>();
        foreach (var root in world.Roots) Collect(root, targets);
        // Starts with every name and only removes, so a target hidden at one of the 20 samples is
        // out for good, even if it shows again a second later.
        var seen = targets.Select(NameOf).ToHashSet();
        for (int second = 0; second < 20; second++)
        {
            foreach (var t in targets) if (!Visible(world, eye, t)) seen.Remove(NameOf(t));
            Run(world, 60);
        }
        return seen;
    }

    /// <summary>
    /// Takes the parent's name where there is one, otherwise the object's own. The names must
    /// differ between targets, since they are collected in a set and counted.
    /// </summary>
    private static string NameOf(RangeTarget t) => t.Object.Parent?.Name ?? t.Object.Name;

    [Fact]
    public void HoldingFire_ItAimsAtTheNearestTarget_ButNoBulletLeaves()
    {
        var (world, pilot, strikes) = Range(holdFire: true);
        var rig = world.FindFirst<SniperRig>()!;
        Run(world, 180);
        Assert.NotNull(pilot.Current);
        Assert.Equal(0, pilot.ShotsFired);
        Assert.Empty(strikes);
        Assert.Equal(rig.ActiveRifle!.magazineSize, rig.Rounds);
        // Aimed: the rig's own aim is on the solver's launch to within the fire tolerance.
        float distance = Vector3.Distance(rig.view!.Transform.Position, AimPoints.Chest(pilot.Current!));
        // The angle between the two directions times the distance gives the miss in metres: 0.001
        // rad at 100 m is 0.1 m. The clamp matters because rounding can push the dot product just
        // past 1, where Acos returns NaN and the check would fail.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(rig.Aim().Direction, pilot.LastSolution.Direction), -1f, 1f)) * distance;
        Assert.True(off < 0.2f, $"the aim is {off:0.00} m off at {distance:0} m");
    }

    /// <summary>
    /// Holds the same set that the test loop fills, so a target drops out of the next Gather after
    /// it is marked as down.
    /// </summary>
    private sealed class NotYetDowned(AutopilotTargets all, HashSet<RangeTarget> downed) : AutopilotTargets
    {
        private readonly List<AutopilotTarget> scratch = new();

        public override void Gather(List<AutopilotTarget> into)
        {
            // The scratch list is reused between calls and must be emptied first, or earlier
            // targets would be passed on again.
            scratch.Clear();
            all.Gather(scratch);
            foreach (var t in scratch)
                if (!downed.Contains(t.Root.GetComponent<RangeTarget>()!)) into.Add(t);
        }
    }

    /// <summary>
    /// The ray runs half a metre past the chest point. Hitting nothing counts as visible, and a hit
    /// counts only when the collider belongs to the target itself, so a berm in front hides it.
    /// </summary>
    private static bool Visible(World world, Vector3 eye, RangeTarget target)
    {
        var point = AimPoints.Chest(target.Object);
        var to = point - eye;
        if (!PhysicsWorld.For(world).Raycast(eye, Vector3.Normalize(to), to.Length() + 0.5f, out var hit)) return true;
        return hit.Collider.Object.IsInside(target.Object);
    }

    /// <summary>
    /// One list goes through the whole recursion, so the targets of the entire subtree gather in
    /// it, parents before children.
    /// </summary>
    private static void Collect(SceneObject at, List<RangeTarget> into)
    {
        at.GetComponents(into);
        for (int i = 0; i < at.ChildCount; i++) Collect(at.Child(i), into);
    }

    /// <summary>
    /// Counts bullets, not strikes: a bullet that strikes two zones is one hit, and strikes without
    /// a zone are left out. Ten shots need seven hits, and the check for shots above zero keeps 0
    /// of 0 from passing.
    /// </summary>
    private static void AssertMostShotsHit(RigAutopilot pilot, List<Strike> strikes)
    {
        int hits = strikes.Where(s => s.Zone is not null).Select(s => s.BulletId).Distinct().Count();
        Assert.True(pilot.ShotsFired > 0 && hits >= pilot.ShotsFired * 0.7, $"{hits} of {pilot.ShotsFired} shots hit a target");
    }
}
