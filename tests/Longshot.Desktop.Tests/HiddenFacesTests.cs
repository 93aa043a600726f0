using System.Numerics;
using Longshot.Desktop.Rendering;

namespace Longshot.Desktop.Tests;

/// <summary>Which faces of static boxes are dropped when merging: only those no view can see, and of two faces drawn in the same place exactly one.</summary>
public sealed class HiddenFacesTests
{
    // Faces in the order a box's geometry builds them.
    private const int PlusX = 1, MinusX = 2, PlusY = 4, MinusY = 8, PlusZ = 16, MinusZ = 32, All = 63;

    private static Matrix4x4 Box(Vector3 centre, Vector3 size, float turnDegrees = 0f) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(turnDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);

    public static TheoryData<string, Matrix4x4[], int[]> Cases => new()
    {
        // A building on the ground slab: its floor lies on the slab's top and goes; the slab keeps every face.
        { "standing on the ground", [Box(new(0, -0.5f, 0), new(100, 1, 100)), Box(new(0, 5, 0), new(10, 10, 10))], [All, All & ~MinusY] },
        // A window row standing a few centimetres out of its wall: its back is inside the wall.
        { "window in a wall", [Box(new(0, 5, 0), new(10, 10, 10)), Box(new(5.03f, 5, 0), new(0.08f, 1.6f, 8))], [All, All & ~MinusX] },
        // Two neighbours in a terrace share a party wall: the lower one's face on it goes, the taller one's shows above it.
        { "terrace", [Box(new(-5, 5, 0), new(10, 10, 10)), Box(new(5, 4, 0), new(10, 8, 10))], [All, All & ~MinusX] },
        // Two boxes just alike: each face drawn once, by the first.
        { "the same box twice", [Box(new(0, 5, 0), new(2, 2, 2)), Box(new(0, 5, 0), new(2, 2, 2))], [All, 0] },
        // A smaller box flush with a bigger one's top: its top is the bigger one's surface and goes; the bigger keeps its own.
        { "flush on top", [Box(new(0, 1, 0), new(4, 2, 4)), Box(new(0, 1.5f, 0), new(1, 1, 1))], [All, 0] },
        // Poking out by a hand's breadth: every face that reaches out of the other stays.
        { "poking out", [Box(new(0, 5, 0), new(10, 10, 10)), Box(new(5.05f, 5, 0), new(0.2f, 1, 1))], [All, All & ~MinusX] },
        // Turned inside a bigger box: buried whole.
        { "turned inside", [Box(new(0, 5, 0), new(10, 10, 10)), Box(new(0, 5, 0), new(2, 2, 2), 30f)], [All, 0] },
        // Apart by a hair: nothing goes.
        { "apart", [Box(new(-1.01f, 1, 0), new(2, 2, 2)), Box(new(1.01f, 1, 0), new(2, 2, 2))], [All, All] },
        // Across a square's edge (the boxes are filed by squares of ground): the shared wall still goes.
        { "across squares", [Box(new(15, 5, 0), new(2, 10, 2)), Box(new(17, 5, 0), new(2, 10, 2))], [All & ~PlusX, All & ~MinusX] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyFacesNoViewCanSee_AreDropped(string what, Matrix4x4[] boxes, int[] shown)
    {
        var hidden = new HiddenFaces(boxes);
        for (int b = 0; b < boxes.Length; b++)
            Assert.True(shown[b] == hidden.Shown(b), $"{what}: box {b} shows faces {Convert.ToString(hidden.Shown(b), 2)}, expected {Convert.ToString(shown[b], 2)}");
    }
}
