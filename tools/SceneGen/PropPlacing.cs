using System.Numerics;
using System.Text.Json.Nodes;

namespace Longshot.SceneGen;

/// <summary>
/// How every location places its shootable props, its posted patrols and its gulls: the same checks
/// against the lanes the enemies walk, each location giving its own lanes.
/// </summary>
public static class PropPlacing
{
    /// <summary>Whether a point (x, z) with a margin either side lies in the lanes of a location's walks.</summary>
    public delegate bool Lanes(float x, float z, float margin);

    /// <summary>Copies of <paramref name="template"/> at each spot, each a solid of <paramref name="width"/>; none may stand in the lanes.</summary>
    public static void Cluster(Node parent, List<Footprint> solids, string template, float width, Vector3[] spots, Lanes inLanes)
    {
        foreach (var at in spots)
        {
            if (inLanes(at.X, at.Z, width)) throw new InvalidOperationException($"the {template} at {at} stands in the lanes");
            parent.Add(new Node($"{template}{parent.Children.Count + 1}").CopyOf(template).At(at));
            solids.Add(new Footprint($"the {template} at {at.X:0}, {at.Z:0}", at.X - width / 2, at.X + width / 2, at.Z - width / 2, at.Z + width / 2, 1.4f));
        }
    }

    /// <summary>Patrols of <paramref name="template"/>, each walking to its post and keeping about it; with lanes given, none may start or stand in them.</summary>
    public static void Patrols(Node patrols, string template, (Vector3 At, Vector3 Post)[] posts, Lanes? inLanes)
    {
        for (int i = 0; i < posts.Length; i++)
        {
            var (at, post) = posts[i];
            if (inLanes is not null && (inLanes(at.X, at.Z, 2) || inLanes(post.X, post.Z, 2)))
                throw new InvalidOperationException($"patrol {i + 1} walks in the lanes");
            var patrol = new Node($"Patrol{i + 1}").CopyOf(template).At(at);
            // A positive think timer posts the patrol: it walks to its post and keeps about it.
            patrol.Overrides.Add(new JsonObject
            {
                ["path"] = "", ["class"] = "Enemyold", ["timethink"] = 1, ["targetPosition"] = Json.Value(post), ["Speed"] = 1.2f,
            });
            patrols.Add(patrol);
        }
    }

    /// <summary>Flocks of gulls wheeling round their centres, every flock at least <paramref name="lowest"/> high, so none crosses a shot or looks like a soldier.</summary>
    public static Node Gulls((Vector3 Centre, float Radius, float Speed, int Count)[] flocks, float lowest)
    {
        var gulls = new Node("Gulls");
        for (int f = 0; f < flocks.Length; f++)
        {
            var (centre, radius, speed, count) = flocks[f];
            if (centre.Y < lowest) throw new InvalidOperationException($"gull flock {f + 1} flies at the shooter's height");
            var flock = gulls.Add(new Node($"Flock{f + 1}").At(centre).With("RotationY", ("speed", speed)));
            for (int g = 0; g < count; g++)
            {
                float a = g * 2 * MathF.PI / count;
                var gull = flock.Add(new Node($"Gull{g + 1}").At(radius * MathF.Cos(a), g * 1.3f, radius * MathF.Sin(a)).Turned(speed > 0 ? -a * 180 / MathF.PI : 180 - a * 180 / MathF.PI));
                gull.Add(new Node("Body").With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(0.16f, 0.14f, 0.5f)), ("color", Rgb.Of("#F0EFEA"))));
                gull.Add(new Node("Wings").At(0, 0.04f, 0.02f).Turned(new Vector3(0, 0, g % 2 == 0 ? 8 : -8)).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(1.2f, 0.03f, 0.22f)), ("color", Rgb.Of("#B9BCBE"))));
            }
        }
        return gulls;
    }
}
