using System.Numerics;
using System.Text.Json.Nodes;
using Longshot.Engine;

namespace Longshot.Game.Tests.Window;

/// <summary>
/// A scene for a window test made of one location's ground, buildings, props, light and haze (taken
/// from its gameplay scene as the generator wrote it), seen from its first mission's firing position
/// from the hip (the rig's 60° view, level with the ground 250 m up the lanes), with the test's own
/// objects added. It is written into a copy of the game's content, whose folder the test deletes.
/// </summary>
internal sealed class LocationView
{
    public const string SceneName = "LocationView";

    private readonly JsonArray objects = new();

    public LocationView(string gameplayScene)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(CityScene.Content(), "scenes", gameplayScene + ".json")))!;
        foreach (var o in scene["objects"]!.AsArray())
        {
            string name = (string)o!["name"]!;
            if (name is "Atmosphere" or "Sun" or "Wind" or "District" or "Props") objects.Add(o.DeepClone());
            if (name != "Missions") continue;
            var mission = o["children"]![0]!;
            var script = mission["components"]![0]!;
            Firing = new Vector3((float)script["xposition"]!, (float)script["yposition"]!, (float)script["zposition"]!);
            Ground = (float)mission["children"]!.AsArray().First(c => (string)c!["name"]! == "Group1")!["children"]![0]!["position"]![1]!;
        }
        Eye = Firing + new Vector3(0, 1.55f, 0);
        var look = Firing + Along * 250f + new Vector3(0, 1.5f, 0) - Eye;
        float yaw = MathF.Atan2(look.X, look.Z) * Rotations.RadToDeg;
        float pitch = MathF.Atan2(-look.Y, new Vector2(look.X, look.Z).Length()) * Rotations.RadToDeg;
        Player = new JsonObject
        {
            ["name"] = "Player",
            ["position"] = Json(Firing),
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Eye",
                ["position"] = Json(Eye - Firing),
                ["rotation"] = Json(new Vector3(pitch, yaw, 0)),
                ["components"] = new JsonArray(new JsonObject { ["class"] = "Camera", ["fieldOfView"] = 60, ["nearClip"] = 0.05f, ["farClip"] = 2500 }),
            }),
        };
        objects.Add(Player);
    }

    /// <summary>The lanes the soldiers walk run up +Z from the firing position in both locations.</summary>
    public static Vector3 Along => Vector3.UnitZ;

    public Vector3 Firing { get; }
    public Vector3 Eye { get; }

    /// <summary>The height the first mission's soldiers stand at.</summary>
    public float Ground { get; }

    /// <summary>The player stand-in (its eye's camera is the view); the test adds to it.</summary>
    public JsonObject Player { get; }

    public void Add(JsonObject o) => objects.Add(o);

    /// <summary>A soldier of <paramref name="template"/> at <paramref name="at"/>, facing <paramref name="facing"/>, whose player is the object at <paramref name="player"/>.</summary>
    public static JsonObject Soldier(string name, string template, Vector3 at, Vector3 facing, string player)
    {
        var to = Vector3.Normalize(new Vector3(facing.X - at.X, 0, facing.Z - at.Z));
        return new JsonObject
        {
            ["name"] = name,
            ["template"] = template,
            ["position"] = Json(at),
            ["rotation"] = Json(new Vector3(0, MathF.Atan2(to.X, to.Z) * Rotations.RadToDeg, 0)),
            ["overrides"] = new JsonArray(new JsonObject { ["path"] = "", ["class"] = "Enemy", ["playerSniper"] = player }),
        };
    }

    /// <summary>Writes a copy of the content with this scene in its catalogue; returns the copy's folder.</summary>
    public string Write()
    {
        var content = Directory.CreateTempSubdirectory("longshot-view-").FullName;
        var source = CityScene.Content();
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(content, Path.GetRelativePath(source, dir)));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(content, Path.GetRelativePath(source, file)));
        File.WriteAllText(Path.Combine(content, "scenes", SceneName + ".json"), new JsonObject { ["objects"] = objects }.ToJsonString());
        var catalogue = Path.Combine(content, "scenes", "catalogue.json");
        var names = JsonNode.Parse(File.ReadAllText(catalogue))!;
        names["scenes"]!.AsArray().Add(SceneName);
        File.WriteAllText(catalogue, names.ToJsonString());
        return content;
    }

    /// <summary>The written scene run headless for <paramref name="frames"/> frames, as the window runs it.</summary>
    public static World Run(string content, int frames, int width, int height)
    {
        KillCount.kill = 0;
        var world = new World(new WorldOptions { ContentRoots = [content], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder, ScreenWidth = width, ScreenHeight = height });
        Assert.True(world.LoadSceneNow(SceneName), string.Join("\n", world.Log.Lines));
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        return world;
    }

    /// <summary>Keeps a screenshot when LONGSHOT_SCREENS names a folder (how docs/screens gets its pictures).</summary>
    public static void Keep(PngImage shot, string name)
    {
        if (Environment.GetEnvironmentVariable("LONGSHOT_SCREENS") is not { Length: > 0 } folder) return;
        var rgba = new byte[shot.Width * shot.Height * 4];
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var (r, g, b) = shot[x, y];
                int i = (y * shot.Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        using var file = File.Create(Path.Combine(folder, name + ".png"));
        Longshot.Desktop.Window.PngWriter.Write(file, rgba, shot.Width, shot.Height);
    }

    public static JsonArray Json(Vector3 v) => new(v.X, v.Y, v.Z);
}
