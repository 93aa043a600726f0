using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

public class HitFeedbackTests
{
    /// <summary>
    /// ZoneWithoutReceiver is a plate with a HitZone but nothing to take the damage, so it
    /// separates striking a zone from hurting somebody.
    /// </summary>
    public enum Struck { BodyZone, HeadZone, Wall, ZoneWithoutReceiver, Nothing }

    [Theory]
    [InlineData(Struck.BodyZone, true, false)]
    [InlineData(Struck.HeadZone, true, true)]
    [InlineData(Struck.Wall, false, false)]
    [InlineData(Struck.ZoneWithoutReceiver, false, false)]
    [InlineData(Struck.Nothing, false, false)]
    public void TheHitMarker_ShowsForHitsOnly_AndDistinctlyForTheHead(Struck what, bool marked, bool head)
    {
        var world = NewWorld();
        var log = new List<DamageRecord>();
        switch (what)
        {
            case Struck.BodyZone: ZonePlate(world, "Figure", 60f, HitZone.Body, 1f, log); break;
            case Struck.HeadZone: ZonePlate(world, "Figure", 60f, HitZone.Head, 3f, log); break;
            case Struck.Wall: Plate(world, "Wall", new Vector3(0, 0, 60), new Vector3(4, 4, 0.2f)); break;
            case Struck.ZoneWithoutReceiver:
                Plate(world, "Dummy", new Vector3(0, 0, 60), new Vector3(4, 4, 0.2f)).AddComponent<HitZone>();
                break;
        }
        var (rig, _, _) = Rig(world);
        var marker = world.CreateObject("Marker").AddComponent<HitMarker>(m => m.rig = rig);
        var strikes = RecordStrikes(world);
        Run(world, 1);

        Assert.True(rig.TryFire());
        // 60 m at 900 m/s: there within five frames.
        Run(world, 6);

        Assert.Equal(what is Struck.Nothing ? 0 : 1, strikes.Count);
        Assert.Equal(marked ? 1 : 0, marker.Hits);
        Assert.Equal(marked, marker.Showing);
        Assert.Equal(head ? 1 : 0, marker.HeadHits);
        if (marked) Assert.Equal(head, marker.ShowingHead);
        // Drawn at the reticle while it shows, then gone.
        int drawn = world.Immediate.Commands.Length;
        Assert.Equal(marked, drawn > 0);
        // The head's mark has a shape of its own, not only a colour: a frame, which crosses straight above the centre.
        int w = world.Immediate.ScreenWidth, h = world.Immediate.ScreenHeight;
        bool framed = false;
        foreach (var c in world.Immediate.Commands)
            framed |= MathF.Abs(c.Rect.Center.X - w / 2f) <= 1.5f && c.Rect.Center.Y < h / 2f - 10f * h / 720f;
        Assert.Equal(head, framed);
        Run(world, 30);
        Assert.False(marker.Showing);
        Assert.Equal(0, world.Immediate.Commands.Length);
    }

    [Fact]
    public void AnotherShootersHit_IsNotMarked()
    {
        var world = NewWorld();
        var log = new List<DamageRecord>();
        ZonePlate(world, "Figure", 40f, HitZone.Body, 1f, log);
        var (rig, _, _) = Rig(world);
        var marker = world.CreateObject("Marker").AddComponent<HitMarker>(m => m.rig = rig);
        var enemy = world.CreateObject("Enemy");
        Run(world, 1);

        BulletFlight.For(world).Fire(Shot(new Vector3(0, 0, 1), Vector3.UnitZ) with { Shooter = enemy });
        RunUntilLanded(world);

        // The one record proves that the bullet did its damage, so the missing mark is due to the
        // shooter and not to a miss.
        Assert.Single(log);
        Assert.Equal(0, marker.Hits);
        Assert.False(marker.Showing);
    }

    [Fact]
    public void TheTrace_OfTheRigsBullet_ShowsNearTheReticle_OnItsWay()
    {
        var world = NewWorld();
        var (rig, _, _) = Rig(world, r => { r.muzzleVelocity = 850f; r.drag = 0.0007f; }, r => r.zoomLevel = 3);
        var trace = world.CreateObject("Trace").AddComponent<BulletTrace>(t => t.rig = rig);
        Plate(world, "Board", new Vector3(0, 0, 400), new Vector3(10, 10, 0.2f));
        Run(world, 1);

        Assert.True(rig.TryFire());
        int framesWithTrace = 0;
        // The bullet must be in flight as soon as TryFire returns, or the loop ends before its
        // first step. Without drag 400 m at 850 m/s takes 0.47 s, about 28 frames, which is why 10
        // to 40 frames with a trace are accepted below.
        for (int i = 0; i < 60 && BulletFlight.For(world).InFlight > 0; i++)
        {
            world.Step(Frame);
            if (trace.Drawn == 0) continue;
            framesWithTrace++;
            var commands = world.Immediate.Commands;
            // Fired along the sight, the streak stays within a few pixels of the centre.
            var last = commands[commands.Length - 1].Rect;
            Assert.InRange(last.X, world.Immediate.ScreenWidth / 2 - 40, world.Immediate.ScreenWidth / 2 + 40);
            Assert.InRange(last.Y, world.Immediate.ScreenHeight / 2 - 40, world.Immediate.ScreenHeight / 2 + 40);
        }
        Assert.InRange(framesWithTrace, 10, 40);

        // Someone else's bullet leaves no trace.
        BulletFlight.For(world).Fire(Shot(new Vector3(30, 0, 0), Vector3.UnitZ));
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal(0, trace.Drawn);
    }

    [Fact]
    public void Spotting_TagsAFigureLookedAtForAMoment_WithItsDistance_UntilItLeavesPlay()
    {
        var world = NewWorld();
        var log = new List<DamageRecord>();
        var (figure, _) = ZonePlate(world, "Figure", 250f, HitZone.Body, 1f, log);
        var (rig, _, _) = Rig(world);
        var spotter = rig.Object.AddComponent<SpottingScope>(s => s.rig = rig);
        var input = new TestInput();
        Run(world, 1);

        // A glance is not enough.
        input.Held.Add(Key.T);
        Run(world, 20, input);
        // Twenty frames, a third of a second, must not tag; forty in a row must. The needed look
        // therefore lies between 0.33 and 0.67 s.
        Assert.False(spotter.IsTagged(figure));
        Run(world, 20, input);
        Assert.True(spotter.IsTagged(figure));
        input.Held.Remove(Key.T);
        Run(world, 2, input);
        // The collider looked at belongs to the child part, while tags are asked for by the root.
        // The root is never moved from where it was created, so the 250 m has to come from the
        // plate.
        Assert.Equal("[ 250 m ]", spotter.LabelOf(figure));
        Assert.Equal(1, spotter.TagCount);

        // The tag stays while the figure is in play, then goes with it.
        rig.Look(40f, 0f);
        Run(world, 5, input);
        Assert.True(spotter.IsTagged(figure));
        figure.SetActive(false);
        Run(world, 1, input);
        Assert.Equal(0, spotter.TagCount);
    }

    [Fact]
    public void Spotting_AWall_TagsNothing()
    {
        var world = NewWorld();
        Plate(world, "Wall", new Vector3(0, 0, 80), new Vector3(10, 10, 0.5f));
        var (rig, _, _) = Rig(world);
        var spotter = rig.Object.AddComponent<SpottingScope>(s => s.rig = rig);
        var input = new TestInput();
        input.Held.Add(Key.T);
        // Ninety frames are more than twice what tags a figure, so the empty result comes from the
        // plate having no zone and not from too short a look.
        Run(world, 90, input);
        Assert.Equal(0, spotter.TagCount);
    }
}
