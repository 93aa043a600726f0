using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// The part paths of the game's humanoid figure, relative to the object that carries its
/// <see cref="ClipPlayer"/>, and the rest pose the shipped clips are authored against.
/// </summary>
/// <remarks>
/// Rest pose: standing upright, arms hanging straight down, feet at y = 0 of the figure's object,
/// facing +Z with +Y up. Right-side parts sit on +X, the object's <see cref="Transform.Right"/>.
/// Every part's local rotation at rest is the identity; a limb part's bone runs from its origin
/// along its local −Y to the origin of its child. Clip rotations are local Euler degrees [x, y, z]
/// applied roll (Z), then pitch (X), then yaw (Y): positive pitch swings a hanging limb backwards
/// and tips the chest and head forwards; positive roll swings a hanging limb towards +X.
/// Clips that move the hips set their local position, so a figure whose proportions differ from
/// <see cref="RestPosition"/> should keep at least the hips' height.
/// </remarks>
public static class HumanoidParts
{
    public const string Hips = "Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Neck = Chest + "/Neck";
    public const string Head = Neck + "/Head";

    public const string LeftUpperArm = Chest + "/LeftUpperArm";
    public const string LeftLowerArm = LeftUpperArm + "/LeftLowerArm";
    public const string LeftHand = LeftLowerArm + "/LeftHand";
    public const string RightUpperArm = Chest + "/RightUpperArm";
    public const string RightLowerArm = RightUpperArm + "/RightLowerArm";
    public const string RightHand = RightLowerArm + "/RightHand";

    public const string LeftUpperLeg = Hips + "/LeftUpperLeg";
    public const string LeftLowerLeg = LeftUpperLeg + "/LeftLowerLeg";
    public const string LeftFoot = LeftLowerLeg + "/LeftFoot";
    public const string RightUpperLeg = Hips + "/RightUpperLeg";
    public const string RightLowerLeg = RightUpperLeg + "/RightLowerLeg";
    public const string RightFoot = RightLowerLeg + "/RightFoot";

    /// <summary>Each part with its local position at rest, in metres; parents come before their children.</summary>
    public static IReadOnlyList<(string Path, Vector3 RestPosition)> Parts { get; } =
    [
        (Hips, new Vector3(0f, 0.95f, 0f)),
        (Spine, new Vector3(0f, 0.12f, 0f)),
        (Chest, new Vector3(0f, 0.20f, 0f)),
        (Neck, new Vector3(0f, 0.22f, 0f)),
        (Head, new Vector3(0f, 0.10f, 0f)),
        (LeftUpperArm, new Vector3(-0.19f, 0.18f, 0f)),
        (LeftLowerArm, new Vector3(0f, -0.29f, 0f)),
        (LeftHand, new Vector3(0f, -0.26f, 0f)),
        (RightUpperArm, new Vector3(0.19f, 0.18f, 0f)),
        (RightLowerArm, new Vector3(0f, -0.29f, 0f)),
        (RightHand, new Vector3(0f, -0.26f, 0f)),
        (LeftUpperLeg, new Vector3(-0.10f, -0.05f, 0f)),
        (LeftLowerLeg, new Vector3(0f, -0.43f, 0f)),
        (LeftFoot, new Vector3(0f, -0.42f, 0f)),
        (RightUpperLeg, new Vector3(0.10f, -0.05f, 0f)),
        (RightLowerLeg, new Vector3(0f, -0.43f, 0f)),
        (RightFoot, new Vector3(0f, -0.42f, 0f)),
    ];

    /// <summary>The rest position of one part, or null for a path that is not a humanoid part.</summary>
    public static Vector3? RestPosition(string path)
    {
        foreach (var (p, at) in Parts)
            if (p == path) return at;
        return null;
    }

    /// <summary>Adds the bare part objects, at rest, below <paramref name="figure"/> (tests, tools, benchmarks).</summary>
    public static void BuildRig(World world, SceneObject figure)
    {
        foreach (var (path, at) in Parts)
        {
            int slash = path.LastIndexOf('/');
            var parent = slash < 0 ? figure : figure.Child(path[..slash])!;
            var part = world.CreateObject(path[(slash + 1)..], parent);
            part.Transform.LocalPosition = at;
        }
    }
}
