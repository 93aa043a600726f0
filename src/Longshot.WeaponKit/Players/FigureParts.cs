using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The parts of a humanoid figure an eye picks out, found once by name: the head, the chest, the
/// hips, the lower legs and the feet. Their colliders follow the posed figure, so the points are
/// where the figure is drawn now.
/// </summary>
public sealed class FigureParts
{
    public const int SampleCount = 7;

    private readonly SceneObject root;
    private readonly Collider? head, chest, hips, leftShin, rightShin, leftFoot, rightFoot;

    public FigureParts(SceneObject root)
    {
        this.root = root;
        head = Part(root, "Head");
        chest = Part(root, "Chest");
        hips = Part(root, "Hips");
        leftShin = Part(root, "LeftLowerLeg");
        rightShin = Part(root, "RightLowerLeg");
        leftFoot = Part(root, "LeftFoot");
        rightFoot = Part(root, "RightFoot");
    }

    public SceneObject Root => root;

    /// <summary>Where to aim at the body: the chest's middle (1.3 m above the root without one).</summary>
    public Vector3 Chest => chest?.Bounds.Center ?? root.Transform.Position + Axes.Up * 1.3f;

    public Vector3 Head => head?.Bounds.Center ?? root.Transform.Position + Axes.Up * 1.65f;

    /// <summary>The head's height in metres (its collider's).</summary>
    public float HeadSize => head?.Bounds.Size.Y ?? 0.25f;

    /// <summary>Points from the top of the head down to the soles, for sight lines.</summary>
    public void Samples(Span<Vector3> into)
    {
        var h = head?.Bounds ?? new Bounds(Head, new Vector3(0.25f));
        var up = Axes.Up;
        into[0] = h.Center + up * h.Extents.Y * 0.95f;
        into[1] = h.Center;
        into[2] = h.Center - up * h.Extents.Y * 0.95f;
        into[3] = Chest;
        into[4] = hips?.Bounds.Center ?? root.Transform.Position + up * 0.95f;
        into[5] = Middle(leftShin, rightShin, root.Transform.Position + up * 0.45f);
        var feet = Middle(leftFoot, rightFoot, root.Transform.Position + up * 0.05f);
        float sole = MathF.Min(leftFoot?.Bounds.Min.Y ?? feet.Y, rightFoot?.Bounds.Min.Y ?? feet.Y);
        into[6] = feet with { Y = sole + 0.02f };
    }

    private static Vector3 Middle(Collider? a, Collider? b, Vector3 otherwise) =>
        a is not null && b is not null ? (a.Bounds.Center + b.Bounds.Center) * 0.5f : a?.Bounds.Center ?? b?.Bounds.Center ?? otherwise;

    private static Collider? Part(SceneObject at, string name)
    {
        if (at.Name == name && at.GetComponent<Collider>() is { } found) return found;
        for (int i = 0; i < at.ChildCount; i++)
            if (Part(at.Child(i), name) is { } inner) return inner;
        return null;
    }
}
