using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Longshot;
using Longshot.Engine;

// Writes the soldier figure templates (live and dead, city and desert looks) and the enemy
// soldiers made of them from one description, so they agree with each other and with the humanoid
// part names the clips animate.
//   dotnet run --project tools/FigureGen [-- CONTENT_DIR]
var contentDir = args.Length > 0 ? args[0] : FindContent();
foreach (var (name, text) in FigureTemplates.Make(contentDir))
{
    // The templates folder must already exist, as WriteAllText creates the file but not its
    // folder.
    var path = Path.Combine(contentDir, "templates", name + ".json");
    File.WriteAllText(path, text);
    Console.WriteLine($"wrote {path}");
}
return 0;

static string FindContent() => Path.Combine(RepositoryRoot.AboveWorkingFolder(), "content");

/// <summary>Every figure template by name, with the text of its file; the clips come from <c>contentDir</c>.</summary>
public static class FigureTemplates
{
    public static List<(string Name, string Text)> Make(string contentDir)
    {
        var rifle = RiflePose(contentDir);
        var made = new List<(string, string)>();
        void Add(string name, JsonObject template) =>
            made.Add((name, template.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
        foreach (var look in Looks.All)
        {
            Add($"Soldier{look.Name}", Figure.Build($"Soldier{look.Name}", look, rifle, dead: false));
            Add(EnemyFigure.FallenName(look), Figure.Build(EnemyFigure.FallenName(look), look, rifle, dead: true));
            Add(EnemyFigure.LiveName(look), EnemyFigure.Live(Figure.Build(EnemyFigure.LiveName(look), look, rifle, dead: false), look));
            Add(EnemyFigure.DeadName(look), EnemyFigure.Dead(Figure.Build(EnemyFigure.DeadName(look), look, rifle, dead: true)));
            Add(EnemyFigure.PatrolName(look), EnemyFigure.Patrol(Figure.Build(EnemyFigure.PatrolName(look), look, rifle, dead: false), look));
        }
        return made;
    }

    // The rifle hangs from the right hand. Its local pose is chosen so that in the aiming clip it
    // points straight ahead, level, with its grip in the hand.
    private static (Vector3 Position, Quaternion Rotation) RiflePose(string content)
    {
        // A throwaway world, just to let the engine's own clip player pose the hand.
        var world = new World(new WorldOptions { ContentRoots = [content] });
        var figure = world.CreateObject("Figure");
        HumanoidParts.BuildRig(world, figure);
        var player = figure.AddComponent<ClipPlayer>(p =>
        {
            p.clips.Add(world.Content.Asset<MotionClip>("ShootStraight"));
            p.defaultClip = "ShootStraight";
        });
        // Half a second of steps, so that the clip has posed the rig before the hand's rotation is
        // read.
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        var hand = figure.Child(HumanoidParts.RightHand)!.Transform;
        var grip = new Vector3(0, -0.07f, 0.02f);
        // The inverse cancels the hand's rotation in the aiming clip: the two multiply to no
        // rotation, which lines the rifle's axes up with the figure's. If the clip changes, the
        // templates must be made again.
        return (grip, Quaternion.Normalize(Quaternion.Inverse(hand.Rotation)));
    }
}

/// <summary>
/// The colours that differ between looks. Name becomes the ending of the template names, and so of
/// the files.
/// </summary>
internal sealed record Look(string Name, Color Uniform, Color Trousers, Color Vest, Color Helmet, Color Boots, Color Gloves, Color CamoLight, Color CamoDark)
{
    /// <summary>
    /// Skin and gunmetal are the same in both looks, so they stay out of the constructor.
    /// </summary>
    public static readonly Color Skin = new(0.78f, 0.58f, 0.45f);
    public static readonly Color Gunmetal = new(0.07f, 0.07f, 0.08f);
}

internal static class Looks
{
    // The looks are chosen against their location's ground, which is what shows behind a soldier seen
    // from the rooftop or the ridge: near black on the city's grey asphalt, dark olive and brown on the
    // pale sand. A soldier as light as the ground vanishes into it at any distance, and the haze only
    // closes the gap further (the contrast window test measures what the renderer makes of it).
    public static readonly Look City = new("City",
        Uniform: new(0.13f, 0.14f, 0.15f), Trousers: new(0.11f, 0.115f, 0.125f), Vest: new(0.07f, 0.075f, 0.08f),
        Helmet: new(0.09f, 0.095f, 0.1f), Boots: new(0.04f, 0.04f, 0.04f), Gloves: new(0.05f, 0.05f, 0.05f),
        CamoLight: new(0.21f, 0.22f, 0.23f), CamoDark: new(0.06f, 0.06f, 0.065f));

    public static readonly Look Desert = new("Desert",
        Uniform: new(0.34f, 0.31f, 0.22f), Trousers: new(0.3f, 0.27f, 0.19f), Vest: new(0.2f, 0.19f, 0.13f),
        Helmet: new(0.28f, 0.26f, 0.18f), Boots: new(0.16f, 0.12f, 0.08f), Gloves: new(0.18f, 0.15f, 0.1f),
        CamoLight: new(0.44f, 0.4f, 0.28f), CamoDark: new(0.16f, 0.15f, 0.1f));

    /// <summary>
    /// Must stay below City and Desert: static fields are set in the order they are written, so
    /// higher up this array would hold nulls.
    /// </summary>
    public static readonly Look[] All = [City, Desert];
}

/// <summary>One body part: its collider, its mass as a ragdoll piece, its joint to its parent, and its visible pieces.</summary>
internal sealed record Part(string Path, float Mass, Shape Collider, Joint? Joint, Piece[] Pieces);

/// <summary>
/// What Size means depends on Kind. A capsule has its radius in X and the length without the round
/// ends in Y, a sphere has its radius in X, and a box uses the three as they are.
/// </summary>
internal sealed record Shape(string Kind, Vector3 Center, Vector3 Size);

/// <summary>
/// A SwingTwist joint uses Swing and Twist, a Hinge uses Min and Max; the other pair is ignored.
/// </summary>
internal sealed record Joint(string Kind, float Swing, float Twist, float Min = 0, float Max = 0);

/// <summary>
/// Color is a function of the look, so one table of pieces serves both looks. Rotation is in Euler
/// degrees.
/// </summary>
internal sealed record Piece(string Name, string Shape, Vector3 Position, Vector3 Size, Func<Look, Color> Color, Vector3 Rotation = default);

internal static class Figure
{
    /// <summary>
    /// Hangs down from the part's origin, where its joint is: a length of 0.29 puts the centre at
    /// -0.145.
    /// </summary>
    private static Shape Capsule(float length, float radius) => new("Capsule", new Vector3(0, -length / 2, 0), new Vector3(radius, length, 0));
    private static Shape Box(Vector3 center, Vector3 size) => new("Box", center, size);

    /// <summary>
    /// A parent must stand before its children, because Build looks the parent up among the parts
    /// already made. The hips have no joint, as the other parts hang from them.
    /// </summary>
    private static readonly Part[] Parts =
    [
        new(HumanoidParts.Hips, 10f, Box(new(0, -0.02f, 0), new(0.34f, 0.2f, 0.22f)), null,
        [
            new("Pelvis", "Box", new(0, -0.02f, 0), new(0.34f, 0.2f, 0.22f), l => l.Trousers),
            new("Belt", "Box", new(0, 0.07f, 0), new(0.36f, 0.05f, 0.24f), l => l.Vest),
        ]),
        new(HumanoidParts.Spine, 8f, Box(new(0, 0.1f, 0), new(0.32f, 0.2f, 0.2f)), new("SwingTwist", 25, 15),
        [
            new("Waist", "Box", new(0, 0.1f, 0), new(0.32f, 0.22f, 0.2f), l => l.Uniform),
        ]),
        new(HumanoidParts.Chest, 12f, Box(new(0, 0.11f, 0), new(0.42f, 0.3f, 0.26f)), new("SwingTwist", 20, 15),
        [
            new("Torso", "Box", new(0, 0.1f, 0), new(0.4f, 0.3f, 0.23f), l => l.Uniform),
            new("Vest", "Box", new(0, 0.08f, 0.005f), new(0.43f, 0.27f, 0.27f), l => l.Vest),
            new("PouchL", "Box", new(-0.1f, 0.02f, 0.145f), new(0.09f, 0.1f, 0.05f), l => l.CamoDark),
            new("PouchR", "Box", new(0.1f, 0.02f, 0.145f), new(0.09f, 0.1f, 0.05f), l => l.CamoDark),
            new("Pack", "Box", new(0, 0.12f, -0.16f), new(0.3f, 0.3f, 0.1f), l => l.Trousers),
        ]),
        new(HumanoidParts.Neck, 1f, Capsule(0.1f, 0.05f), new("SwingTwist", 30, 30),
        [
            new("Throat", "Cylinder", new(0, 0.04f, 0), new(0.1f, 0.1f, 0.1f), _ => Look.Skin),
        ]),
        new(HumanoidParts.Head, 5f, new("Sphere", new(0, 0.1f, 0.01f), new(0.12f, 0, 0)), new("SwingTwist", 35, 40),
        [
            new("Face", "Sphere", new(0, 0.1f, 0.01f), new(0.19f, 0.23f, 0.21f), _ => Look.Skin),
            new("Helmet", "Sphere", new(0, 0.16f, -0.005f), new(0.26f, 0.19f, 0.28f), l => l.Helmet),
            new("Brim", "Cylinder", new(0, 0.125f, -0.005f), new(0.29f, 0.03f, 0.29f), l => l.Helmet),
            new("Goggles", "Box", new(0, 0.11f, 0.105f), new(0.15f, 0.04f, 0.03f), _ => Look.Gunmetal),
        ]),
        .. Arm("Left", -1), .. Arm("Right", 1),
        .. Leg("Left", -1), .. Leg("Right", 1),
    ];

    /// <summary>
    /// Returns upper arm, lower arm and hand in that order, parent first. The sign is -1 for left
    /// and 1 for right and puts the patch on the outer side. A side other than "Left" counts as
    /// right.
    /// </summary>
    private static Part[] Arm(string side, int sign)
    {
        var upper = side == "Left" ? HumanoidParts.LeftUpperArm : HumanoidParts.RightUpperArm;
        var lower = side == "Left" ? HumanoidParts.LeftLowerArm : HumanoidParts.RightLowerArm;
        var hand = side == "Left" ? HumanoidParts.LeftHand : HumanoidParts.RightHand;
        // The elbow bends from -140 to 0 and the knee in Leg from 0 to 140 about the same X axis,
        // so they fold in opposite directions.
        return
        [
            new(upper, 2.5f, Capsule(0.29f, 0.055f), new("SwingTwist", 80, 45),
            [
                new("Shoulder", "Sphere", new(0, -0.01f, 0), new(0.14f, 0.14f, 0.14f), l => l.Uniform),
                new("Sleeve", "Capsule", new(0, -0.145f, 0), new(0.11f, 0.33f, 0.11f), l => l.Uniform),
                new("Patch", "Box", new(sign * 0.05f, -0.12f, 0.01f), new(0.02f, 0.09f, 0.07f), l => l.CamoDark),
            ]),
            new(lower, 1.5f, Capsule(0.26f, 0.045f), new("Hinge", 0, 0, Min: -140, Max: 0),
            [
                new("Forearm", "Capsule", new(0, -0.13f, 0), new(0.095f, 0.3f, 0.095f), l => l.Uniform),
            ]),
            new(hand, 0.5f, Box(new(0, -0.05f, 0), new(0.08f, 0.1f, 0.05f)), new("SwingTwist", 50, 30),
            [
                new("Glove", "Box", new(0, -0.05f, 0), new(0.08f, 0.11f, 0.05f), l => l.Gloves),
            ]),
        ];
    }

    /// <summary>
    /// Thigh, shin and foot, parent first, with the same rule for sign as in Arm; here it places
    /// the light camouflage patch.
    /// </summary>
    private static Part[] Leg(string side, int sign)
    {
        var upper = side == "Left" ? HumanoidParts.LeftUpperLeg : HumanoidParts.RightUpperLeg;
        var lower = side == "Left" ? HumanoidParts.LeftLowerLeg : HumanoidParts.RightLowerLeg;
        var foot = side == "Left" ? HumanoidParts.LeftFoot : HumanoidParts.RightFoot;
        // The foot's box is centred 0.05 forward, so it reaches from -0.085 behind the ankle to
        // 0.185 before it.
        return
        [
            new(upper, 8f, Capsule(0.43f, 0.08f), new("SwingTwist", 70, 20),
            [
                new("Thigh", "Capsule", new(0, -0.21f, 0), new(0.16f, 0.47f, 0.16f), l => l.Trousers),
                new("CamoA", "Box", new(sign * 0.075f, -0.15f, 0.02f), new(0.02f, 0.12f, 0.08f), l => l.CamoLight),
                new("CamoB", "Box", new(0, -0.27f, 0.075f), new(0.09f, 0.07f, 0.02f), l => l.CamoDark),
            ]),
            new(lower, 4f, Capsule(0.42f, 0.065f), new("Hinge", 0, 0, Min: 0, Max: 140),
            [
                new("Shin", "Capsule", new(0, -0.2f, 0), new(0.13f, 0.44f, 0.13f), l => l.Trousers),
                new("Knee", "Box", new(0, -0.02f, 0.06f), new(0.11f, 0.09f, 0.04f), l => l.Vest),
            ]),
            new(foot, 1f, Box(new(0, -0.045f, 0.05f), new(0.11f, 0.09f, 0.27f)), new("SwingTwist", 30, 10),
            [
                new("Boot", "Box", new(0, -0.045f, 0.05f), new(0.115f, 0.09f, 0.28f), l => l.Boots),
            ]),
        ];
    }

    /// <summary>
    /// Placed in the rifle's own axes, with the barrel turned 90 degrees to lie along Z. The barrel
    /// ends at 0.58 + 0.3 = 0.88 and the scope at 0.13 + 0.15 = 0.28. EnemyFigure keeps its own
    /// muzzle and scope points just beyond these, so change them together.
    /// </summary>
    private static readonly Piece[] RiflePieces =
    [
        new("Receiver", "Box", new(0, 0.03f, 0.12f), new(0.05f, 0.08f, 0.36f), _ => Look.Gunmetal),
        new("Barrel", "Cylinder", new(0, 0.045f, 0.58f), new(0.025f, 0.6f, 0.025f), _ => Look.Gunmetal, new(90, 0, 0)),
        new("Stock", "Box", new(0, 0.0f, -0.2f), new(0.045f, 0.11f, 0.3f), _ => new Color(0.2f, 0.16f, 0.11f)),
        new("Scope", "Cylinder", new(0, 0.1f, 0.13f), new(0.045f, 0.3f, 0.045f), _ => Look.Gunmetal, new(90, 0, 0)),
        new("Magazine", "Box", new(0, -0.04f, 0.15f), new(0.035f, 0.1f, 0.07f), _ => Look.Gunmetal),
    ];

    private static readonly Piece Shadow = new("Shadow", "Cylinder", new(0, 0.015f, 0), new(0.95f, 0.01f, 0.95f), _ => new Color(0.02f, 0.02f, 0.02f));

    public static JsonObject Build(string name, Look look, (Vector3 Position, Quaternion Rotation) rifle, bool dead)
    {
        var objects = new Dictionary<string, JsonObject>();
        var root = Obj(name, Vector3.Zero);
        var rootComponents = new JsonArray();
        if (!dead)
            rootComponents.Add(new JsonObject
            {
                ["class"] = "ClipPlayer",
                ["clips"] = new JsonArray("Idle", "WalkForward", "ShootStraight", "FireGun", "Flinch"),
                ["defaultClip"] = "Idle",
            });
        root["components"] = rootComponents;
        root["children"] = new JsonArray();
        foreach (var part in Parts)
        {
            var rest = HumanoidParts.RestPosition(part.Path) ?? throw new InvalidOperationException(part.Path);
            var o = Obj(part.Path[(part.Path.LastIndexOf('/') + 1)..], rest);
            o["components"] = PartComponents(name, part, dead);
            var children = new JsonArray();
            foreach (var piece in part.Pieces) children.Add(PieceObject(piece, look));
            if (part.Path == HumanoidParts.RightHand)
            {
                var gun = Obj("Rifle", rifle.Position, Rotations.ToEulerDegrees(rifle.Rotation));
                var gunPieces = new JsonArray();
                foreach (var piece in RiflePieces) gunPieces.Add(PieceObject(piece, look));
                gun["children"] = gunPieces;
                children.Add(gun);
            }
            o["children"] = children;
            int slash = part.Path.LastIndexOf('/');
            var parent = slash < 0 ? root : objects[part.Path[..slash]];
            ((JsonArray)parent["children"]!).Add(o);
            objects[part.Path] = o;
        }
        // A dark patch on the ground under a standing figure: there are no cast shadows, and it sets
        // the figure on the ground and apart from it. The fallen body lies in its own.
        if (!dead) ((JsonArray)root["children"]!).Add(PieceObject(Shadow, look));
        return root;
    }

    private static JsonArray PartComponents(string root, Part part, bool dead)
    {
        var c = part.Collider;
        // The component's height includes the round ends: the thigh's 0.43 with radius 0.08 gives
        // 0.59. A kind other than Capsule or Sphere becomes a box.
        var collider = c.Kind switch
        {
            "Capsule" => new JsonObject { ["class"] = "CapsuleCollider", ["center"] = Vec(c.Center), ["radius"] = c.Size.X, ["height"] = c.Size.Y + 2 * c.Size.X },
            "Sphere" => new JsonObject { ["class"] = "SphereCollider", ["center"] = Vec(c.Center), ["radius"] = c.Size.X },
            _ => new JsonObject { ["class"] = "BoxCollider", ["center"] = Vec(c.Center), ["size"] = Vec(c.Size) },
        };
        var list = new JsonArray { collider };
        // Kinematic bodies follow the animated pose, while the dead figure's bodies are left to
        // gravity and contacts, with drag to calm them.
        list.Add(dead
            ? new JsonObject { ["class"] = "RigidBody", ["mass"] = part.Mass, ["drag"] = 0.05f, ["angularDrag"] = 0.4f, ["friction"] = 0.7f }
            : new JsonObject { ["class"] = "RigidBody", ["mass"] = part.Mass, ["isKinematic"] = true });
        // Joints go on dead figures alone, as a live pose comes from the clip. A part with a joint
        // needs a slash in its path, because the text before it names the body it is tied to.
        if (dead && part.Joint is { } j)
        {
            int slash = part.Path.LastIndexOf('/');
            // Starts with the figure's own name, which is why Build passes it down: a part
            // directly under the hips in DeadSoldierCity is tied to "DeadSoldierCity/" plus the
            // hips' path.
            var parentPath = $"{root}/{part.Path[..slash]}";
            list.Add(j.Kind == "Hinge"
                ? new JsonObject { ["class"] = "HingeLimitJoint", ["connectedBody"] = parentPath, ["axis"] = Vec(Vector3.UnitX), ["minAngle"] = j.Min, ["maxAngle"] = j.Max }
                : new JsonObject { ["class"] = "SwingTwistJoint", ["connectedBody"] = parentPath, ["twistAxis"] = Vec(-Axes.Up), ["swingLimit"] = j.Swing, ["twistLimit"] = j.Twist });
        }
        return list;
    }

    /// <summary>
    /// Creates new nodes on each call, since a JSON node can have just one parent and the tables
    /// are reused for each figure.
    /// </summary>
    private static JsonObject PieceObject(Piece piece, Look look)
    {
        var o = Obj(piece.Name, piece.Position, piece.Rotation);
        o["components"] = new JsonArray(new JsonObject
        {
            ["class"] = "MeshRenderer",
            ["shape"] = piece.Shape,
            ["size"] = Vec(piece.Size),
            ["color"] = Col(piece.Color(look)),
        });
        return o;
    }

    /// <summary>
    /// Leaves out a zero position or rotation to keep the file short, so a missing entry stands for
    /// zero. Components and children are up to the caller.
    /// </summary>
    private static JsonObject Obj(string name, Vector3 position, Vector3 rotation = default)
    {
        var o = new JsonObject { ["name"] = name };
        if (position != Vector3.Zero) o["position"] = Vec(position);
        if (rotation != Vector3.Zero) o["rotation"] = Vec(rotation);
        return o;
    }

    private static JsonArray Vec(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
    private static JsonArray Col(Color c) => new(R(c.R), R(c.G), R(c.B));
    /// <summary>
    /// Widening a float shows its error, 0.1f becoming 0.10000000149, so rounding to four places
    /// restores the plain 0.1 in the file.
    /// </summary>
    private static JsonNode R(float f) => JsonValue.Create(Math.Round((double)f, 4))!;
}
