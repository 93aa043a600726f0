/*
 * Checks two ways in which objects in a hierarchy affect each other: messages sent up the parent
 * chain by method name, and transforms that combine with those of their parents. The message tests
 * count what DamageSink receives. The transform tests compare positions, directions and angles
 * with values that can be worked out by hand, using AssertNear where float rounding matters.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public sealed class DamageSink : Component
{
    public float total;
    public int calls;
    /// <summary>
    /// Found by name at run time, so its name and single float parameter are what the senders rely
    /// on.
    /// </summary>
    public void TakeHit(float amount) { total += amount; calls++; }
}

/// <summary>
/// Has no TakeHit, so it stands for an object on the chain that must be passed over without ending
/// the search.
/// </summary>
public sealed class Bystander : Component
{
    public int hits;
    public void Unrelated() => hits++;
}

public class MessageTests
{
    /// <summary>
    /// The search includes the sending object and does not stop at the first receiver. Head and
    /// Soldier each get the full 25, and the return value counts the two deliveries.
    /// </summary>
    [Fact]
    public void SendUpwards_ReachesEveryReceiverUpTheChain_AndSkipsObjectsWithout()
    {
        var world = new World();
        var root = world.CreateObject("Soldier");
        var mid = world.CreateObject("Spine", root);
        var leaf = world.CreateObject("Head", mid);
        var rootSink = root.AddComponent<DamageSink>();
        var leafSink = leaf.AddComponent<DamageSink>();
        mid.AddComponent<Bystander>();

        int delivered = leaf.SendUpwards(nameof(DamageSink.TakeHit), 25f);

        Assert.Equal(2, delivered);
        Assert.Equal(25f, rootSink.total);
        Assert.Equal(25f, leafSink.total);
    }

    [Fact]
    public void SendUpwards_WithNoReceiver_IsSilent()
    {
        var world = new World();
        var o = world.CreateObject("Crate");
        Assert.Equal(0, o.SendUpwards("TakeHit", 1f));
        Assert.Empty(world.Log.Lines);
    }

    /// <summary>
    /// The int 3 is converted to 3f and delivered. The string can't be turned into a float, so the
    /// method is not called and nothing is thrown: one call, total 3.
    /// </summary>
    [Fact]
    public void SendUpwards_ConvertsNumbers_AndIgnoresAWrongArgumentKind()
    {
        var world = new World();
        var o = world.CreateObject("O");
        var sink = o.AddComponent<DamageSink>();
        o.SendUpwards(nameof(DamageSink.TakeHit), 3);
        o.SendUpwards(nameof(DamageSink.TakeHit), "three");
        Assert.Equal(1, sink.calls);
        Assert.Equal(3f, sink.total);
    }
}

public class TransformTests
{
    /// <summary>
    /// A turn of 90 degrees about Y takes the child's local +Z to world +X, so 10 + 1 = 11. Setting
    /// the world position goes the other way: (10, 5, 0) less the parent's (10, 0, 0) leaves (0, 5,
    /// 0), which the inverse turn about Y does not change.
    /// </summary>
    [Fact]
    public void WorldPose_ComposesThroughParents()
    {
        var world = new World();
        var parent = world.CreateObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.FromEulerDegrees(0, 90, 0);
        var child = world.CreateObject("C", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(10, 5, 0);
        AssertNear(new Vector3(0, 5, 0), child.Transform.LocalPosition);
    }

    /// <summary>
    /// The target lies level with the object, so forward is horizontal and up can be exactly the
    /// world's up.
    /// </summary>
    [Fact]
    public void LookAt_PointsForwardAtTheTarget_WithWorldUp()
    {
        var world = new World();
        var o = world.CreateObject("O");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LookAt(new Vector3(1, 2, 3) + new Vector3(-5, 0, 5));
        AssertNear(Vector3.Normalize(new Vector3(-1, 0, 1)), o.Transform.Forward);
        AssertNear(Axes.Up, o.Transform.Up);
    }

    /// <summary>
    /// With the same turn, 2 units along the object's own Z become 2 along world X.
    /// </summary>
    [Fact]
    public void Translate_MovesAlongOwnAxes()
    {
        var world = new World();
        var o = world.CreateObject("O");
        o.Transform.Rotation = Rotations.FromEulerDegrees(0, 90, 0);
        o.Transform.Translate(new Vector3(0, 0, 2));
        AssertNear(new Vector3(2, 0, 0), o.Transform.Position);
    }

    /// <summary>
    /// A negated quaternion is the same rotation, but blending towards it as it stands would go the
    /// long way round. Halfway between 10 and 50 degrees is 30, which is 20 from the start.
    /// </summary>
    [Fact]
    public void Nlerp_TakesTheShortWayAndStaysNormalised()
    {
        var a = Rotations.FromEulerDegrees(0, 10, 0);
        var b = -Rotations.FromEulerDegrees(0, 50, 0);
        var mid = Rotations.Nlerp(a, b, 0.5f);
        Assert.Equal(1f, mid.Length(), 4);
        Assert.Equal(20f, Rotations.Angle(a, mid), 1);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 170, -5)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var back = Rotations.ToEulerDegrees(Rotations.FromEulerDegrees(x, y, z));
        AssertNear(new Vector3(x, y, z), back, 0.01f);
    }

    /// <summary>
    /// A NaN in the result makes the comparison false, so it fails instead of slipping through.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
