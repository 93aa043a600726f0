using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// Every enemy of every mission of every gameplay scene can be shot for as long as it can shoot
/// back: at every point of its straight walk at the player, from where it starts to where it stops
/// to fire (and stands firing), its head and chest are in sight from the rig's eye within the rig's
/// turn and tilt limits, with nothing solid (colliders) or drawn (meshes: parapets, signs, trees,
/// cars) in between. An enemy fires from wherever it stands once anyone has been killed, so any
/// point of the walk may be where the player has to hit it — its start too: a later group is
/// released after the first kill and fires from where it was placed.
/// </summary>
public class EnemyShootabilityTests
{
    /// <summary>The layers of the soldiers' own capsules and parts, which a line to a soldier passes.</summary>
    private const int SoldierLayers = (1 << 8) | (1 << 9);

    private const float WalkStep = 0.5f;

    public static TheoryData<string, int> Missions()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in new[] { SceneNames.GameplayCity, SceneNames.GameplayDesert, SceneNames.GameplayWarship, SceneNames.GameplayIsland })
            for (int mission = 1; mission <= 10; mission++) data.Add(scene, mission);
        return data;
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void EveryEnemy_HasHeadAndChestInSight_FromItsStartToWhereItFires(string scene, int mission)
    {
        var faults = Faults(new CityScene(mission, scene: scene).World, mission);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void AnEnemyStoppingBelowADrawnWall_IsCaught()
    {
        // A screen raising the parapet, drawn but not solid: it hides the street below, not the far end of the avenue.
        var world = new CityScene(1).World;
        var rig = world.FindAnyAtPath("Player")!.Transform.Position;
        var wall = world.CreateObject("Screen");
        wall.Transform.Position = rig + new Vector3(0, 1.0f, 0.8f);
        wall.AddComponent<MeshRenderer>(m => { m.shape = MeshShape.Box; m.size = new Vector3(40f, 0.4f, 0.2f); m.isStatic = true; });
        var faults = Faults(world, 1);
        Assert.True(faults.Count >= 5, $"the screen should hide every enemy's stop: {string.Join("\n", faults)}");
        Assert.Contains(faults, f => f.Contains("Screen", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEnemyStartingBehindAPost_IsCaught()
    {
        // A lamp post on the line from the rooftop to the first enemy, a few metres short of it: the
        // enemy walks out from behind it only as it comes closer, and fires from behind it if the
        // first kill is made before.
        var world = new CityScene(1).World;
        var eye = world.FindAnyAtPath("Player")!.Transform.Position + world.FindAnyAtPath("Player/Eye")!.Transform.LocalPosition;
        var enemy = world.FindAnyAtPath("Missions/Mission1/Group1/Enemy1")!.Transform.Position;
        var toEnemy = enemy - eye;
        toEnemy.Y = 0;
        var at = enemy - Vector3.Normalize(toEnemy) * 6f;
        var post = world.CreateObject("Post");
        post.Transform.Position = new Vector3(at.X, 4f, at.Z);
        post.AddComponent<MeshRenderer>(m => { m.shape = MeshShape.Cylinder; m.size = new Vector3(0.3f, 8f, 0.3f); m.isStatic = true; });
        var faults = Faults(world, 1);
        Assert.Contains(faults, f => f.Contains("Enemy1", StringComparison.Ordinal) && f.Contains("where it starts", StringComparison.Ordinal) && f.Contains("Post", StringComparison.Ordinal));
    }

    /// <summary>What spoils the shot at each enemy of the loaded mission, shared with the fixture that proves the check can fail.</summary>
    private static List<string> Faults(World world, int mission)
    {
        var missionObject = world.FindAnyAtPath($"Missions/Mission{mission}") ?? throw new InvalidOperationException($"no mission {mission}");
        var script = missionObject.Components.First(c => c.GetType().Name == $"Level{mission}");
        float F(string name) => (float)script.GetType().GetField(name)!.GetValue(script)!;
        var feet = new Vector3(F("xposition"), F("yposition"), F("zposition"));
        var rigObject = world.FindAnyAtPath("Player")!;
        var rig = rigObject.GetComponent<SniperRig>()!;
        var eye = feet + world.FindAnyAtPath("Player/Eye")!.Transform.LocalPosition;

        var soldiers = new List<(SceneObject Soldier, Vector3 Start, Vector3 Head, Vector3 Chest)>();
        foreach (var group in missionObject.Children)
            foreach (var soldier in group.Children)
                if (soldier.GetComponent<Enemy>() is not null)
                {
                    var at = soldier.Transform.Position;
                    soldiers.Add((soldier, at, Zone(soldier, HumanoidParts.Head) - at, Zone(soldier, HumanoidParts.Chest) - at));
                }
        Assert.NotEmpty(soldiers);
        // Colliders take their places in the physics world on the first frame.
        world.Step(CityScene.Step);

        var meshes = Drawn(world, rigObject);
        var physics = PhysicsWorld.For(world);
        var hits = new RaycastHit[32];
        var faults = new List<string>();
        foreach (var (soldier, start, head, chest) in soldiers)
        {
            var stop = Stop(start, feet);
            var near = Near(meshes, eye, start, stop, head);
            float length = Vector2.Distance(new(start.X, start.Z), new(stop.X, stop.Z));
            bool seen = false;
            string? lost = null;
            for (float walked = 0; ; walked = MathF.Min(walked + WalkStep, length))
            {
                var at = Vector3.Lerp(start, stop, length > 0 ? walked / length : 1f);
                var blocked = Blocked(eye, at + head, rig, near, physics, hits, rigObject, "head")
                    ?? Blocked(eye, at + chest, rig, near, physics, hits, rigObject, "chest");
                if (blocked is null) seen = true;
                else if (walked == 0) lost = $"{soldier.Path}: out of sight where it starts, at {at.X:0.0}, {at.Z:0.0} ({Vector3.Distance(eye, at):0} m): {blocked}";
                else if (seen && lost is null) lost = $"{soldier.Path}: at {at.X:0.0}, {at.Z:0.0} ({Vector3.Distance(eye, at):0} m, {length - walked:0.0} m before its stop) {blocked}";
                if (walked >= length) break;
            }
            if (!seen) faults.Add($"{soldier.Path}: never in sight on its walk from {start.X:0.0}, {start.Z:0.0} to {stop.X:0.0}, {stop.Z:0.0}");
            else if (lost is not null) faults.Add(lost);
        }
        return faults;
    }

    private static Vector3 Zone(SceneObject soldier, string part)
    {
        var o = soldier.Child(part) ?? throw new InvalidOperationException($"{soldier.Path} has no {part}");
        return o.Transform.TransformPoint(o.GetComponent<Collider>()!.center);
    }

    /// <summary>
    /// Where the walk straight at the player ends: within the firing distance, height counted, and
    /// as far past it as one longest frame of walking carries the soldier before it notices.
    /// </summary>
    private static Vector3 Stop(Vector3 start, Vector3 player)
    {
        var flat = new Vector2(player.X - start.X, player.Z - start.Z);
        float dy = player.Y - start.Y;
        float reach = MathF.Sqrt(MathF.Max(Enemy.FireDistance * Enemy.FireDistance - dy * dy, 0f));
        float walk = MathF.Max(flat.Length() - reach + Enemy.WalkSpeed * GameClock.MaxStep, 0f);
        var step = flat / flat.Length();
        return new Vector3(start.X + step.X * walk, start.Y, start.Z + step.Y * walk);
    }

    /// <summary>What in sight of the point is out of the rig's reach or hidden behind, or null when nothing is.</summary>
    private static string? Blocked(Vector3 eye, Vector3 target, SniperRig rig, List<(MeshRenderer Mesh, Matrix4x4 ToLocal, Vector3 Min, Vector3 Max)> meshes,
        PhysicsWorld physics, RaycastHit[] hits, SceneObject rigObject, string what)
    {
        var d = target - eye;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
        if (MathF.Abs(yaw) > rig.yawLimit) return $"its {what} is {yaw:0} degrees round, past the rig's {rig.yawLimit:0}";
        if (pitch < rig.pitchMin || pitch > rig.pitchMax) return $"its {what} is {pitch:0} degrees up, outside the rig's {rig.pitchMin:0} to {rig.pitchMax:0}";
        float distance = d.Length();
        var direction = d / distance;
        int n = physics.RaycastAll(eye, direction, distance, ~SoldierLayers, hits);
        for (int i = 0; i < n; i++)
            if (!hits[i].Object.IsInside(rigObject)) return $"its {what} is behind {hits[i].Object.Path} (solid)";
        foreach (var (mesh, toLocal, _, _) in meshes)
            if (Crosses(mesh.shape, Vector3.Transform(eye, toLocal), Vector3.Transform(target, toLocal)))
                return $"its {what} is behind {mesh.Object.Path} (drawn)";
        return null;
    }

    /// <summary>Every mesh that could stand in a line of sight: not the ground's markings, the terrain (its collider stands for it), the rig, a soldier or blown sand.</summary>
    private static List<(MeshRenderer, Matrix4x4, Vector3, Vector3)> Drawn(World world, SceneObject rigObject)
    {
        var registry = RenderRegistry.Of(world);
        var list = new List<(MeshRenderer, Matrix4x4, Vector3, Vector3)>();
        foreach (var set in new[] { registry.StaticMeshes, registry.MovingMeshes })
            foreach (var m in set)
            {
                if (!m.Object.ActiveInHierarchy || m.shape is MeshShape.Plane or MeshShape.Terrain || m.Object.IsInside(rigObject)) continue;
                if (m.Object.GetComponentInParents<Enemy>() is not null || m.Object.GetComponentInParents<Enemyold>() is not null) continue;
                // Blown sand: grains a few centimetres across that drift through every line of sight and hide nothing.
                if (m.Object.GetComponentInParents<WindDust>() is not null) continue;
                var world2 = m.WorldMatrix;
                if (!Matrix4x4.Invert(world2, out var toLocal)) continue;
                var (min, max) = WorldBox(m, world2);
                list.Add((m, toLocal, min, max));
            }
        return list;
    }

    private static List<(MeshRenderer, Matrix4x4, Vector3, Vector3)> Near(List<(MeshRenderer Mesh, Matrix4x4 ToLocal, Vector3 Min, Vector3 Max)> meshes, Vector3 eye, Vector3 start, Vector3 stop, Vector3 head)
    {
        var min = Vector3.Min(Vector3.Min(eye, start), stop) - new Vector3(1f);
        var max = Vector3.Max(Vector3.Max(eye, start + head), stop + head) + new Vector3(1f);
        var near = new List<(MeshRenderer, Matrix4x4, Vector3, Vector3)>();
        foreach (var m in meshes)
            if (m.Min.X <= max.X && m.Max.X >= min.X && m.Min.Y <= max.Y && m.Max.Y >= min.Y && m.Min.Z <= max.Z && m.Max.Z >= min.Z) near.Add(m);
        return near;
    }

    private static (Vector3, Vector3) WorldBox(MeshRenderer m, Matrix4x4 toWorld)
    {
        var (lo, hi) = LocalBox(m);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(corner, toWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>The shape's box in its own units: a unit box, sphere or cylinder about the origin, or a capsule by its size.</summary>
    private static (Vector3, Vector3) LocalBox(MeshRenderer m) => m.shape == MeshShape.Capsule
        ? (new Vector3(-m.size.X / 2, -m.size.Y / 2, -m.size.X / 2), new Vector3(m.size.X / 2, m.size.Y / 2, m.size.X / 2))
        : (new Vector3(-0.5f), new Vector3(0.5f));

    private static bool Crosses(MeshShape shape, Vector3 a, Vector3 b)
    {
        if (shape == MeshShape.Sphere)
        {
            // The unit sphere of diameter 1: the closest point of the segment to its centre.
            var d = b - a;
            float t = Math.Clamp(-Vector3.Dot(a, d) / MathF.Max(d.LengthSquared(), 1e-12f), 0f, 1f);
            return (a + d * t).LengthSquared() < 0.25f;
        }
        return SegmentCrossesUnitBox(a, b);
    }

    private static bool SegmentCrossesUnitBox(Vector3 a, Vector3 b)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float s = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (s <= -0.5f || s >= 0.5f) return false;
                continue;
            }
            float u0 = (-0.5f - s) / v, u1 = (0.5f - s) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 >= t1) return false;
        }
        return true;
    }
}
