using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>The three props that break — street light, crate, explosive — as one table, and the blast's own life.</summary>
public class BreakingPropTests
{
    private const float Step = 1f / 60f;

    public enum Kind { StreetLight, Crate, Explosive }

    /// <summary>Each prop with whether its break pushes what lies around.</summary>
    public static TheoryData<Kind, bool> Props => new()
    {
        { Kind.StreetLight, false },
        { Kind.Crate, true },
        { Kind.Explosive, true },
    };

    public static TheoryData<Kind> Kinds => new() { Kind.StreetLight, Kind.Crate, Kind.Explosive };

    private static World NewWorld() =>
        new(new WorldOptions { ContentRoots = [EnemyScene.RepositoryContent], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder, Seed = 3 });

    private static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(Step);
    }

    /// <summary>A prop of <paramref name="kind"/> at the origin, turned by <paramref name="turn"/>, leaving <paramref name="pieces"/> (and, an explosive, <paramref name="explosion"/>).</summary>
    private static Component Prop(World world, Kind kind, Quaternion turn, string? pieces = null, string? explosion = null)
    {
        var o = world.CreateObject(kind.ToString());
        o.Transform.Rotation = turn;
        o.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        Template? Of(string? name) => name is null ? null : world.Content.Template(name);
        return kind switch
        {
            Kind.StreetLight => o.AddComponent<breakablelight>(p => p.brokenobject = Of(pieces)),
            Kind.Crate => o.AddComponent<crate>(p => p.spawnobject = Of(pieces)),
            _ => o.AddComponent<explosive>(p => { p.spawnobject = Of(pieces); p.explosion = Of(explosion); }),
        };
    }

    private static void Damage(Component prop, float damage) => prop.GetType().GetMethod("Damage")!.Invoke(prop, [damage]);

    private static float HitPoints(Component prop) => (float)prop.GetType().GetField("hitpoints")!.GetValue(prop)!;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void APropWornDownToExactlyZero_BreaksAtItsNextFrame_AndOneAboveStaysWhole(Kind kind)
    {
        var world = NewWorld();
        var whole = Prop(world, kind, Quaternion.Identity);
        var broken = Prop(world, kind, Quaternion.Identity);
        Frames(world, 1);
        Damage(whole, HitPoints(whole) - 0.5f);
        Damage(broken, HitPoints(broken));
        Assert.Equal(0f, HitPoints(broken));
        // The damage is acted on in the prop's frame, not inside the message.
        Assert.False(broken.Object.IsDestroyed);
        Frames(world, 1);
        Assert.True(broken.Object.IsDestroyed, $"a {kind} at 0 hit points still stands");
        Assert.False(whole.Object.IsDestroyed, $"a {kind} at 0.5 hit points broke");
    }

    [Theory]
    [MemberData(nameof(Props))]
    public void ABreakingProp_PushesABodyLevelWithIt_AwayAndUpAsFromThreeUnitsBelowItsMiddle(Kind kind, bool pushes)
    {
        var world = NewWorld();
        var prop = Prop(world, kind, Quaternion.Identity);
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 2);
        ball.AddComponent<SphereCollider>(s => s.radius = 0.3f);
        var body = ball.AddComponent<RigidBody>(r => r.useGravity = false);
        Frames(world, 1);
        Damage(prop, 1000);
        Frames(world, 2);

        var v = body.Velocity;
        if (!pushes)
        {
            Assert.Equal(Vector3.Zero, v);
            return;
        }
        // Pushed from 3 units below the prop's middle: the body 2 units off goes up 3 for every 2 away.
        Assert.True(v.Z > 0.5f, $"the {kind} did not push the body away: {v}");
        Assert.Equal(1.5f, v.Y / v.Z, 2);
        Assert.Equal(0f, v.X, 3);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ABreakingProp_LeavesItsPiecesTurnedAsItStood_AndItsExplosionUpright(Kind kind)
    {
        var world = NewWorld();
        var turn = Rotations.FromEulerDegrees(0, 30, 0);
        string pieces = kind switch { Kind.StreetLight => "StreetLightBroken", Kind.Crate => "CrateBroken", _ => "BarrelWreck" };
        var prop = Prop(world, kind, turn, pieces, explosion: "Explosion");
        prop.Transform.Position = new Vector3(4, 0, 7);
        Frames(world, 1);
        Damage(prop, 1000);
        Frames(world, 1);

        var left = world.Roots.Single(r => r.Name == pieces);
        Assert.Equal(new Vector3(4, 0, 7), left.Transform.Position);
        Assert.True(Quaternion.Dot(turn, left.Transform.Rotation) > 0.99999f, $"the pieces stand at {left.Transform.Rotation}");
        var blast = world.Roots.SingleOrDefault(r => r.Name == "Explosion");
        Assert.Equal(kind == Kind.Explosive, blast is not null);
        if (blast is not null)
        {
            Assert.Equal(new Vector3(4, 0, 7), blast.Transform.Position);
            Assert.Equal(Quaternion.Identity, blast.Transform.Rotation);
        }
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.25f)]
    public void ABlastObject_RemovesItselfAfterItsWaitTime(float waitTime)
    {
        var world = NewWorld();
        var o = world.CreateObject("Blast");
        o.AddComponent<SoundSource>();
        var blast = o.AddComponent<explosionForce>(e =>
        {
            e.explodeSounds = [world.Content.Asset<SoundClip>("explosion"), world.Content.Asset<SoundClip>("impact_metal")];
            e.waitTime = waitTime;
        });
        int frames = 0;
        while (!blast.Object.IsDestroyed && frames < 600)
        {
            Frames(world, 1);
            frames++;
        }
        // Started in the first frame, one step after game time 0.
        Assert.Equal(waitTime + Step, world.Time.Now, 1);
    }
}
