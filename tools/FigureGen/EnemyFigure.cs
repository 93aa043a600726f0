using System.Numerics;
using System.Text.Json.Nodes;
using Longshot.Engine;

/// <summary>
/// The enemy soldier made of a soldier figure: the enemy component and a movement capsule on the
/// root, a hit zone on every part (the head zone 2, the rest zone 0) rooted there, the gun barrel
/// at the rifle's muzzle with its flash and the scope's glint; and its dead body, the ragdoll with
/// a kill marker. The parts keep the figure's names, so the dead body takes the live pose by name.
/// </summary>
internal static class EnemyFigure
{
    // The weapon kit's layers: the capsule on the one bullets pass, the parts on the one enemy fire passes.
    private const int ShellLayer = 8;
    private const int TargetLayer = 9;
    private const int BodyZone = 0;
    private const int HeadZone = 2;

    /// <summary>The dead-body templates by zone number: body 0, limbs 1, head 2.</summary>
    private const int DeadBodies = 3;

    private const string ShotSound = "rifle_b_shot";

    // The rifle's muzzle and the front of its scope, in the rifle's own axes (see the rifle pieces).
    private static readonly Vector3 Muzzle = new(0, 0.045f, 0.9f);
    private static readonly Vector3 ScopeFront = new(0, 0.1f, 0.29f);

    // The capsule stands on the scene, never on the figure's own parts or another figure's capsule.
    private const int CapsuleMask = ~((1 << ShellLayer) | (1 << TargetLayer));

    public static string LiveName(Look look) => $"Enemy{look.Name}";
    public static string PatrolName(Look look) => $"Patrol{look.Name}";
    public static string DeadName(Look look) => $"DeadEnemy{look.Name}";
    public static string FallenName(Look look) => $"DeadSoldier{look.Name}";

    public static string GunBarrelPath(string root) => $"{root}/{HumanoidParts.RightHand}/Rifle/GunBarrel";

    public static JsonObject Live(JsonObject figure, Look look)
    {
        string root = (string)figure["name"]!;
        var components = (JsonArray)figure["components"]!;
        var deadbody = new JsonArray();
        for (int i = 0; i < DeadBodies; i++) deadbody.Add(DeadName(look));
        components.Add(new JsonObject
        {
            ["class"] = "Enemy",
            ["gunBarrel"] = GunBarrelPath(root),
            ["deadbody"] = deadbody,
        });
        // A hit it survives makes it flinch over whatever it is doing.
        components.Add(new JsonObject { ["class"] = "HitFlinch" });
        components.Add(new JsonObject
        {
            ["class"] = "CharacterController",
            ["layer"] = ShellLayer,
            ["collisionMask"] = CapsuleMask,
            ["radius"] = 0.4f,
            ["height"] = 1.8f,
        });
        foreach (var (path, _) in HumanoidParts.Parts)
        {
            var part = Find(figure, path);
            var list = (JsonArray)part["components"]!;
            foreach (var c in list)
                if (((string)c!["class"]!).EndsWith("Collider", StringComparison.Ordinal)) c["layer"] = TargetLayer;
            list.Add(new JsonObject
            {
                ["class"] = "HitZone",
                ["root"] = root,
                ["zone"] = path == HumanoidParts.Head ? HeadZone : BodyZone,
            });
        }
        var rifle = Find(figure, HumanoidParts.RightHand + "/Rifle");
        ((JsonArray)rifle["children"]!).Add(GunBarrel(root));
        return figure;
    }

    /// <summary>
    /// A background patrol: the older enemy walking under gravity through its capsule. It looks like
    /// an enemy, so it takes hits like one (the same zones, a flinch, a fall into the plain soldier's
    /// body), but its body carries no kill marker and it scores nothing.
    /// </summary>
    public static JsonObject Patrol(JsonObject figure, Look look)
    {
        string root = (string)figure["name"]!;
        var components = (JsonArray)figure["components"]!;
        components.Add(new JsonObject { ["class"] = "Enemyold" });
        components.Add(new JsonObject { ["class"] = "PatrolDamage", ["deadbody"] = FallenName(look) });
        components.Add(new JsonObject { ["class"] = "HitFlinch" });
        components.Add(new JsonObject
        {
            ["class"] = "CharacterController",
            ["layer"] = ShellLayer,
            ["collisionMask"] = CapsuleMask,
            ["radius"] = 0.4f,
            ["height"] = 1.8f,
        });
        foreach (var (path, _) in HumanoidParts.Parts)
        {
            var list = (JsonArray)Find(figure, path)["components"]!;
            foreach (var c in list)
                if (((string)c!["class"]!).EndsWith("Collider", StringComparison.Ordinal)) c["layer"] = TargetLayer;
            list.Add(new JsonObject
            {
                ["class"] = "HitZone",
                ["root"] = root,
                ["zone"] = path == HumanoidParts.Head ? HeadZone : BodyZone,
            });
        }
        return figure;
    }

    public static JsonObject Dead(JsonObject figure)
    {
        ((JsonArray)figure["components"]!).Add(new JsonObject { ["class"] = "CheckEnimieyHit" });
        return figure;
    }

    // Switched on by the enemy while it fires: the flash shows for a moment at each shot, the glint
    // (the lens and its star over the view) while the enemy takes aim.
    private static JsonObject GunBarrel(string root)
    {
        var flash = new JsonObject
        {
            ["name"] = "Flash",
            ["active"] = false,
            ["position"] = Vec(new Vector3(0, 0, 0.08f)),
            ["components"] = new JsonArray(
                new JsonObject { ["class"] = "MeshRenderer", ["shape"] = "Sphere", ["size"] = Vec(new Vector3(0.16f, 0.16f, 0.3f)), ["color"] = Col(new Color(1f, 0.8f, 0.4f)), ["emissive"] = Col(new Color(1f, 0.75f, 0.3f)) },
                new JsonObject { ["class"] = "Light", ["kind"] = "Point", ["color"] = Col(new Color(1f, 0.8f, 0.5f)), ["intensity"] = 2f, ["range"] = 4f }),
        };
        var glint = new JsonObject
        {
            ["name"] = "Glint",
            ["active"] = false,
            ["position"] = Vec(ScopeFront - Muzzle),
            ["components"] = new JsonArray(
                new JsonObject { ["class"] = "MeshRenderer", ["shape"] = "Sphere", ["size"] = Vec(new Vector3(0.22f, 0.22f, 0.02f)), ["color"] = Col(Color.White), ["emissive"] = Col(new Color(1f, 1f, 0.95f)) },
                // The lens alone is under a pixel from the hip far off; the star shows at any distance.
                new JsonObject { ["class"] = "OpticGlint" }),
        };
        string path = GunBarrelPath(root);
        return new JsonObject
        {
            ["name"] = "GunBarrel",
            ["active"] = false,
            ["position"] = Vec(Muzzle),
            ["components"] = new JsonArray(
                new JsonObject { ["class"] = "gunBarrel", ["flash"] = $"{path}/Flash", ["glint"] = $"{path}/Glint", ["shotSound"] = ShotSound },
                new JsonObject { ["class"] = "SoundSource", ["spatial"] = true, ["volume"] = 0.9f, ["minDistance"] = 8f, ["maxDistance"] = 1200f }),
            ["children"] = new JsonArray(flash, glint),
        };
    }

    private static JsonObject Find(JsonObject figure, string path)
    {
        var at = figure;
        foreach (var name in path.Split('/'))
        {
            JsonObject? next = null;
            foreach (var child in (JsonArray)at["children"]!)
                if ((string)child!["name"]! == name) next = (JsonObject)child;
            at = next ?? throw new InvalidOperationException($"the figure has no part {path}");
        }
        return at;
    }

    private static JsonArray Vec(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
    private static JsonArray Col(Color c) => new(R(c.R), R(c.G), R(c.B));
    private static JsonNode R(float f) => JsonValue.Create(Math.Round((double)f, 4))!;
}
