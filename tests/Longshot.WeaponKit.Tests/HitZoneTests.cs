/*
 * Follows damage from a struck plate to whatever receives it: the four-argument call made through
 * a HitZone, or the one-argument message that climbs the parents. Plates stand at z = 5 across the
 * line of fire, and FireAlongZ shoots from the origin and returns once the bullets have landed.
 * Recorders, catchers and strike listeners are set up before it runs and read after it.
 */
using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

public class HitZoneTests
{
    private static void FireAlongZ(World world, float damage = 45f, string message = HitZone.DefaultMessage, int shots = 1)
    {
        // All shots are launched before the first step, so several are in flight together and one
        // wait covers them.
        for (int i = 0; i < shots; i++)
            BulletFlight.For(world).Fire(Shot(Vector3.Zero, Vector3.UnitZ, damage: damage) with { Message = message });
        RunUntilLanded(world);
    }

    [Theory]
    [InlineData(HitZone.DefaultMessage, false)]
    [InlineData("TakeHit", true)]
    public void TheDamageMessage_ClimbsFromTheStruckObjectToAParentReceiver(string message, bool other)
    {
        var world = NewWorld();
        var parent = world.CreateObject("Crate");
        var catcher = parent.AddComponent<MessageCatcher>();
        Plate(world, "Board", new Vector3(0, 0, 5), new Vector3(2, 2, 0.1f), parent);

        // The fraction matters: a catcher must hear 37.5 exactly, whereas a DamageRecorder takes
        // whole numbers.
        FireAlongZ(world, damage: 37.5f, message: message);

        Assert.Equal(new[] { 37.5f }, other ? catcher.HeardOther : catcher.Heard);
        Assert.Empty(other ? catcher.Heard : catcher.HeardOther);
    }

    [Fact]
    public void TheDamageMessage_IsSilentWhenNothingHearsIt()
    {
        var world = NewWorld();
        var parent = world.CreateObject("Crate");
        Plate(world, "Board", new Vector3(0, 0, 5), new Vector3(2, 2, 0.1f), parent);
        var strikes = RecordStrikes(world);

        FireAlongZ(world);

        // The strike shows that the plate was hit, so the quiet log is not the result of a miss.
        Assert.Single(strikes);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AZoneWithoutAReceiver_WarnsOnce_AndItsStrikesStillSendTheMessage()
    {
        var world = NewWorld();
        var target = world.CreateObject("Dummy");
        var catcher = target.AddComponent<MessageCatcher>();
        var chest = Plate(world, "Chest", new Vector3(0, 0, 5), new Vector3(2, 2, 0.1f), target);
        chest.AddComponent<HitZone>();
        // The head plate spans y = 2.5 to 3.5, clear of the shots at y = 0. It is there as a
        // second zone without a receiver under the same root, and still only one warning, naming
        // the root, may appear.
        var head = Plate(world, "Head", new Vector3(0, 3, 5), new Vector3(1, 1, 0.1f), target);
        head.AddComponent<HitZone>(z => z.zone = HitZone.Head);

        FireAlongZ(world, shots: 3);

        var warnings = world.Log.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("Dummy", warnings[0].Message);
        Assert.Equal(new[] { 45f, 45f, 45f }, catcher.Heard);
        Assert.Null(chest.GetComponent<HitZone>()!.Receiver);
    }

    [Fact]
    public void AReceiverNamedByTheScene_TakesTheDamageInsteadOfTheRootsOwn()
    {
        var world = NewWorld();
        var rootLog = new List<DamageRecord>();
        var namedLog = new List<DamageRecord>();
        var target = world.CreateObject("Target");
        target.AddComponent<DamageRecorder>(r => r.Log = rootLog);
        var named = world.CreateObject("Elsewhere").AddComponent<DamageRecorder>(r => r.Log = namedLog);
        var part = Plate(world, "Part", new Vector3(0, 0, 5), new Vector3(2, 2, 0.1f), target);
        part.AddComponent<HitZone>(z => { z.receiver = named; z.multiplier = 1.5f; });

        FireAlongZ(world, damage: 33f);

        Assert.Empty(rootLog);
        // 33 times 1.5 is 49.5, and the receiver gets 49: the fraction is dropped, not rounded.
        Assert.Equal(49, Assert.Single(namedLog).Damage);
    }

    /// <summary>
    /// A multiplier of -1 leaves the choice to the zone, 3 for the head and 1 for the others tried
    /// here. A set value replaces the default, so a head with 2 gives 2 and not 6.
    /// </summary>
    [Theory]
    [InlineData(HitZone.Body, -1f, 1f)]
    [InlineData(HitZone.Head, -1f, 3f)]
    [InlineData(1, -1f, 1f)]
    [InlineData(HitZone.Head, 2f, 2f)]
    public void TheMultiplier_DefaultsByZone(int zone, float multiplier, float expected) =>
        Assert.Equal(expected, new HitZone { zone = zone, multiplier = multiplier }.Multiplier);

    /// <summary>
    /// The lower-case "wood" row holds the tag match to ignoring case, and the last row lets a
    /// parent's Surface win over the plate's own tag.
    /// </summary>
    [Theory]
    [InlineData("", null, SurfaceKind.Concrete)]
    [InlineData("Metal", null, SurfaceKind.Metal)]
    [InlineData("wood", null, SurfaceKind.Wood)]
    [InlineData("Metal", SurfaceKind.Glass, SurfaceKind.Glass)]
    public void TheSurface_ComesFromASurfaceAboveTheObject_ThenItsTag_ThenConcrete(string tag, SurfaceKind? parentSurface, SurfaceKind expected)
    {
        var world = NewWorld();
        var parent = world.CreateObject("Parent");
        if (parentSurface is { } kind) parent.AddComponent<Surface>(s => s.kind = kind);
        var plate = Plate(world, "Plate", new Vector3(0, 0, 5), new Vector3(2, 2, 0.1f), parent);
        if (tag.Length > 0) plate.Tag = tag;
        var strikes = RecordStrikes(world);

        FireAlongZ(world);

        Assert.Equal(expected, Assert.Single(strikes).Surface);
    }
}
