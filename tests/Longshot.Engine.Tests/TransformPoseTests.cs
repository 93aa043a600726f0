using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>The world pose a transform keeps between changes: always what its chain of local values makes now.</summary>
public class TransformPoseTests
{
    /// <summary>A three-level chain (Root → Arm → Hand) and a second root, each with its own pose.</summary>
    private sealed class Chain
    {
        public readonly World World = new(new WorldOptions());
        public readonly SceneObject Root, Arm, Hand, Other;

        public Chain()
        {
            Root = World.CreateObject("Root");
            Arm = World.CreateObject("Arm", Root);
            Hand = World.CreateObject("Hand", Arm);
            Other = World.CreateObject("Other");
            Root.Transform.LocalPosition = new Vector3(1, 2, 3);
            Root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
            Arm.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            Arm.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.4f, 0.1f);
            Arm.Transform.LocalScale = new Vector3(2, 2, 2);
            Hand.Transform.LocalPosition = new Vector3(0.2f, 0.6f, 0.1f);
            Other.Transform.LocalPosition = new Vector3(-5, 0, 8);
            Other.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0, 0);
        }
    }

    public static TheoryData<string> Changes => new()
    {
        "root moved", "root turned", "arm scaled", "hand moved", "hand to the other root", "arm to the other root", "arm to no parent", "nothing",
    };

    private static void Apply(Chain c, string change)
    {
        switch (change)
        {
            case "root moved": c.Root.Transform.LocalPosition += new Vector3(0, 0, 4); break;
            case "root turned": c.Root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0.2f, 0); break;
            case "arm scaled": c.Arm.Transform.LocalScale = new Vector3(1, 3, 1); break;
            case "hand moved": c.Hand.Transform.LocalPosition = new Vector3(0, 0, 1); break;
            case "hand to the other root": c.Hand.SetParent(c.Other, keepWorldPose: false); break;
            case "arm to the other root": c.Arm.SetParent(c.Other, keepWorldPose: false); break;
            case "arm to no parent": c.Arm.SetParent(null, keepWorldPose: false); break;
        }
    }

    /// <summary>The world matrix and rotation composed from the local values up the chain, with nothing kept.</summary>
    private static (Matrix4x4 Matrix, Quaternion Rotation) Composed(SceneObject o)
    {
        var t = o.Transform;
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        if (o.Parent is not { } p) return (local, t.LocalRotation);
        var (pm, pr) = Composed(p);
        return (local * pm, Quaternion.Normalize(pr * t.LocalRotation));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AfterAChange_TheHandsWorldPoseIsWhatItsChainMakesNow_AndItsStampSaysWhetherItMoved(string change)
    {
        var c = new Chain();
        // Read once, so the pose is kept before the change.
        _ = c.Hand.Transform.WorldMatrix;
        long stamp = c.Hand.Transform.WorldStamp;
        var before = c.Hand.Transform.WorldMatrix;

        Apply(c, change);

        var (matrix, rotation) = Composed(c.Hand);
        var t = c.Hand.Transform;
        Assert.Equal(matrix, t.WorldMatrix);
        Assert.Equal(rotation, t.Rotation);
        Assert.Equal(Vector3.Transform(Vector3.Zero, matrix), t.Position, new Vector3Near(1e-5f));
        t.GetWorldPose(out var position, out var poseRotation);
        Assert.Equal(t.Position, position);
        Assert.Equal(rotation, poseRotation);
        bool moved = change != "nothing";
        Assert.Equal(moved, t.WorldStamp != stamp);
        Assert.Equal(moved, t.WorldMatrix != before);
        // Asking again changes nothing.
        long now = t.WorldStamp;
        Assert.Equal(now, t.WorldStamp);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
