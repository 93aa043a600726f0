using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>The firing range, as the game ships it, played from code.</summary>
public class RangeSceneTests
{
    private const float Frame = 1f / 60f;

    private static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>Steps until no bullet is in flight (or the frames run out).</summary>
    private static void RunUntilLanded(World world, int maxFrames = 600)
    {
        var flight = BulletFlight.For(world);
        for (int i = 0; i < maxFrames && (i == 0 || flight.InFlight > 0); i++) world.Step(Frame);
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Longshot.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException($"no Longshot.sln above {AppContext.BaseDirectory}");
    }

    private static World Range()
    {
        var world = new World(new WorldOptions { ContentRoots = [RepositoryContent()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        Assert.True(world.LoadSceneNow("Range"), string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        Run(world, 2);
        return world;
    }

    private static void AimAt(SniperRig rig, Vector3 point)
    {
        var d = point - rig.view!.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * Rotations.RadToDeg;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Rotations.RadToDeg;
        rig.Look(yaw - rig.Yaw, pitch - rig.Pitch);
    }

    [Fact]
    public void AHeadshotFromTheFireButton_DropsTheTargetAndScoresIt()
    {
        var world = Range();
        var rig = world.FindFirst<SniperRig>()!;
        foreach (var rifle in rig.rifles) rifle.sway = 0f;
        var target = world.Find("Target100")!;
        var head = target.Child("Figure/" + HumanoidParts.Head)!.Transform.TransformPoint(new Vector3(0, 0.1f, 0));
        AimAt(rig, head);
        rig.SetZoomLevel(3);
        world.Step(Frame);

        var scope = world.FindFirst<ScopeView>()!;
        Assert.InRange(scope.Range, Vector3.Distance(rig.view!.Transform.Position, head) - 0.5f, Vector3.Distance(rig.view.Transform.Position, head));
        Assert.Equal($"{MathF.Round(scope.Range)} m", world.Find("Player/Hud/Range")!.GetComponent<UiText>()!.Text);

        Assert.True(world.Find("Player/Hud/Fire")!.GetComponent<UiButton>()!.Click());
        RunUntilLanded(world);

        Assert.True(target.GetComponent<RangeTarget>()!.IsDown);
        var keeper = world.FindFirst<ScoreKeeper>()!;
        Assert.Equal(150, keeper.Score);
        Assert.StartsWith("HEADSHOT  +150  10", keeper.LastNotice);
        Assert.Equal("4 / 5", world.Find("Player/Hud/Ammo")!.GetComponent<UiText>()!.Text);
        Assert.Empty(world.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));
        Assert.Contains(world.Log.Lines, l => l.Message.StartsWith("Target100 hit: zone 2, damage ", StringComparison.Ordinal));
    }

    [Fact]
    public void Scoped_TheMaskShowsAndTheRifleModelHides_AndTheyComeBackAtOneX()
    {
        var world = Range();
        var rig = world.FindFirst<SniperRig>()!;
        var mask = world.Find("ScopeMask");
        Assert.Null(mask);

        rig.SetZoomLevel(3);
        world.Step(Frame);
        Assert.NotNull(world.Find("ScopeMask"));
        Assert.False(rig.ActiveRifle!.Object.ActiveSelf);
        Assert.Equal(60f / 12f, rig.view!.fieldOfView);

        rig.SetZoomLevel(0);
        world.Step(Frame);
        Assert.Null(world.Find("ScopeMask"));
        Assert.True(rig.ActiveRifle!.Object.ActiveSelf);
    }
}
