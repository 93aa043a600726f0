using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.WeaponKit.Tests;

/// <summary>Lines of sight against what is drawn without a collider: each shape, the grid's walk, and what is left out.</summary>
public class DrawnOccludersTests
{
    private static readonly Vector3 Eye = new(0f, 10f, 0f);

    private static SceneObject Mesh(World world, MeshShape shape, Vector3 at, Vector3 size, bool isStatic = true, float alpha = 1f, Quaternion? rotation = null)
    {
        var o = world.CreateObject(shape.ToString());
        o.Transform.Position = at;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.AddComponent<MeshRenderer>(m =>
        {
            m.shape = shape;
            m.size = size;
            m.isStatic = isStatic;
            m.color = new Color(0.5f, 0.5f, 0.5f, alpha);
        });
        return o;
    }

    [Theory]
    // Between the eye and a point 300 m off, over several grid cells: each shape hides it.
    [InlineData(MeshShape.Box, 0f, true)]
    [InlineData(MeshShape.Sphere, 0f, true)]
    [InlineData(MeshShape.Cylinder, 0f, true)]
    [InlineData(MeshShape.Capsule, 0f, true)]
    // Beside the line, it does not.
    [InlineData(MeshShape.Box, 3f, false)]
    [InlineData(MeshShape.Sphere, 2.7f, false)]
    [InlineData(MeshShape.Cylinder, 2.7f, false)]
    public void AShapeOnTheLine_HidesThePoint_AndOneBesideItDoesNot(MeshShape shape, float aside, bool hides)
    {
        var world = KitScene.NewWorld();
        Mesh(world, shape, new Vector3(aside, 10f, 150f), new Vector3(4f, 4f, 4f));
        var drawn = DrawnOccluders.Of(world, leaveOut: null);
        Assert.Equal(1, drawn.Count);
        Assert.Equal(hides, drawn.Blocks(Eye, new Vector3(0f, 10f, 300f)));
        // Seen the other way round, the same.
        Assert.Equal(hides, drawn.Blocks(new Vector3(0f, 10f, 300f), Eye));
    }

    [Fact]
    public void ATurnedSign_HidesAlongItsFace_AndAThinPlaneHidesWhatIsBeyondIt()
    {
        var world = KitScene.NewWorld();
        // A board 6 m wide and 0.1 m thick, turned 90 degrees: it now runs along the line of sight.
        Mesh(world, MeshShape.Box, new Vector3(2f, 10f, 60f), new Vector3(6f, 2f, 0.1f), rotation: Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f));
        Mesh(world, MeshShape.Plane, new Vector3(0f, 5f, 200f), new Vector3(10f, 1f, 10f));
        var drawn = DrawnOccluders.Of(world, leaveOut: null);
        Assert.False(drawn.Blocks(Eye, new Vector3(0f, 10f, 100f)));
        Assert.True(drawn.Blocks(new Vector3(2f, 10f, 0f), new Vector3(2f, 10f, 100f)));
        // The awning 5 m up, 195-205 m out, hides the ground the line from the eye crosses it to (400 m out), not nearer.
        Assert.True(drawn.Blocks(Eye, new Vector3(0f, 0f, 400f)));
        Assert.False(drawn.Blocks(Eye, new Vector3(0f, 0f, 380f)));
    }

    [Fact]
    public void MovingMeshes_ClearOnes_ThoseWithAColliderAndTheRigsOwn_AreLeftOut()
    {
        var world = KitScene.NewWorld();
        Mesh(world, MeshShape.Box, new Vector3(0f, 10f, 50f), new Vector3(4f), isStatic: false);
        Mesh(world, MeshShape.Box, new Vector3(0f, 10f, 60f), new Vector3(4f), alpha: 0.2f);
        Mesh(world, MeshShape.Box, new Vector3(0f, 10f, 70f), new Vector3(4f)).AddComponent<BoxCollider>(c => c.size = new Vector3(4f));
        var rig = world.CreateObject("Rig");
        var own = Mesh(world, MeshShape.Box, new Vector3(0f, 10f, 1f), new Vector3(1f));
        own.SetParent(rig);
        var drawn = DrawnOccluders.Of(world, rig);
        Assert.Equal(0, drawn.Count);
        Assert.False(drawn.Blocks(Eye, new Vector3(0f, 10f, 300f)));
    }

    [Fact]
    public void TheHutTheEyeSitsIn_DoesNotHideTheView_ButAWallBeyondDoes()
    {
        var world = KitScene.NewWorld();
        Mesh(world, MeshShape.Box, Eye, new Vector3(3f));
        var drawn = DrawnOccluders.Of(world, leaveOut: null);
        Assert.False(drawn.Blocks(Eye, new Vector3(0f, 10f, 300f)));
        Mesh(world, MeshShape.Box, new Vector3(0f, 10f, 40f), new Vector3(3f));
        Assert.True(DrawnOccluders.Of(world, leaveOut: null).Blocks(Eye, new Vector3(0f, 10f, 300f)));
    }

    [Fact]
    public void AWideGroundSlab_OverManyCells_StillHides()
    {
        var world = KitScene.NewWorld();
        // 400 m by 400 m: kept apart from the grid, tested on every line.
        Mesh(world, MeshShape.Box, new Vector3(0f, 2f, 0f), new Vector3(400f, 1f, 400f));
        var drawn = DrawnOccluders.Of(world, leaveOut: null);
        Assert.True(drawn.Blocks(Eye, new Vector3(30f, 0f, 150f)));
        Assert.False(drawn.Blocks(Eye, new Vector3(30f, 5f, 150f)));
    }
}
