using System.Numerics;
using System.Text.Json.Nodes;
using Longshot.Engine;

namespace Longshot.Game.Tests.Window;

/// <summary>
/// An enemy's optic glints while it takes aim, and a player looking from the hip (the rig's
/// unzoomed 60° view at 1280x720) sees it at every distance up to 400 m: a spot at least 4 px
/// across, brighter than anything around it, in the location's own light, ground and haze.
/// </summary>
public class GlintWindowTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>Frames to render: well into the wind-up (a second or more), past the rifle's raise.</summary>
    private const int Frames = 48;

    [SkippableTheory]
    [InlineData(SceneNames.GameplayCity, "EnemyCity", 100)]
    [InlineData(SceneNames.GameplayCity, "EnemyCity", 200)]
    [InlineData(SceneNames.GameplayCity, "EnemyCity", 300)]
    [InlineData(SceneNames.GameplayCity, "EnemyCity", 400)]
    [InlineData(SceneNames.GameplayDesert, "EnemyDesert", 100)]
    [InlineData(SceneNames.GameplayDesert, "EnemyDesert", 200)]
    [InlineData(SceneNames.GameplayDesert, "EnemyDesert", 300)]
    [InlineData(SceneNames.GameplayDesert, "EnemyDesert", 400)]
    public void WhileTakingAim_AnEnemysGlint_StandsOutFromTheHip(string scene, string template, float distance)
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var content = GlintRange.Write(scene, template, distance);
        try
        {
            var expected = GlintRange.Projected(content, Frames, Width, Height);
            Assert.True(expected is not null, $"{scene}: the glint at {distance} m is not drawn (out of sight, or not aiming)");
            var shot = GameWindow.Capture(GlintRange.SceneName, Frames, Width, Height, content);
            if (Environment.GetEnvironmentVariable("LONGSHOT_SCREENS") is { Length: > 0 } folder)
                GlintRange.Save(shot, Path.Combine(folder, $"glint-{distance:0}m-hip-{(scene == SceneNames.GameplayCity ? "city" : "desert")}.png"));
            var (width, height, peak, around) = Spot(shot, expected.Value);
            Assert.True(width >= 4 && height >= 4 && peak > around,
                $"{scene}, {distance} m: spot {width}x{height} px, peak luminance {peak:0} against {around:0} about it");
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// The glint near <paramref name="at"/>: the size of the patch brighter than anything in the
    /// ring 14 to 28 px about it, its brightest pixel and the brightest of that ring.
    /// </summary>
    private static (int Width, int Height, double Peak, double Around) Spot(PngImage shot, Vector2 at)
    {
        int cx = (int)MathF.Round(at.X), cy = (int)MathF.Round(at.Y);
        double peak = -1;
        for (int y = cy - 4; y <= cy + 4; y++)
            for (int x = cx - 4; x <= cx + 4; x++)
                if (Luma(shot, x, y) > peak) (peak, cx, cy) = (Luma(shot, x, y), x, y);
        double around = 0;
        for (int y = cy - 28; y <= cy + 28; y++)
            for (int x = cx - 28; x <= cx + 28; x++)
                if (Math.Max(Math.Abs(x - cx), Math.Abs(y - cy)) >= 14) around = Math.Max(around, Luma(shot, x, y));
        int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
        for (int y = cy - 10; y <= cy + 10; y++)
            for (int x = cx - 10; x <= cx + 10; x++)
            {
                if (Luma(shot, x, y) <= around) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        return x1 < x0 ? (0, 0, peak, around) : (x1 - x0 + 1, y1 - y0 + 1, peak, around);
    }

    private static double Luma(PngImage shot, int x, int y)
    {
        if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) return 0;
        var (r, g, b) = shot[x, y];
        return 0.2126 * r + 0.7152 * g + 0.0722 * b;
    }
}

/// <summary>
/// A scene that is one location's ground, buildings, light and haze seen from its first mission's
/// firing position from the hip, with a soldier of the location taking aim at the eye from a
/// distance, a little aside of its mission's line of approach. It aims at a stand-in 30 m in front of
/// it on the line to the eye, so it raises its rifle and takes aim at once, as it does once it opens
/// fire in a mission.
/// </summary>
internal static class GlintRange
{
    public const string SceneName = "GlintRange";

    public static string Write(string gameplayScene, string template, float distance)
    {
        var content = Directory.CreateTempSubdirectory("longshot-glint-").FullName;
        var source = CityScene.Content();
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(content, Path.GetRelativePath(source, dir)));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(content, Path.GetRelativePath(source, file)));

        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "scenes", gameplayScene + ".json")))!;
        var objects = new JsonArray();
        Vector3 firing = default, first = default;
        foreach (var o in scene["objects"]!.AsArray())
        {
            string name = (string)o!["name"]!;
            if (name is "Atmosphere" or "Sun" or "Wind" or "District" or "Props") objects.Add(o.DeepClone());
            if (name != "Missions") continue;
            var mission = o["children"]![0]!;
            var script = mission["components"]![0]!;
            firing = new Vector3((float)script["xposition"]!, (float)script["yposition"]!, (float)script["zposition"]!);
            first = Vec(mission["children"]!.AsArray().First(c => (string)c!["name"]! == "Group1")!["children"]![0]!["position"]!);
        }
        var eye = firing + new Vector3(0, 1.55f, 0);
        // The lanes the soldiers walk run up +Z from the firing position in both locations.
        var along = Vector3.UnitZ;
        var across = Vector3.UnitX;
        var look = firing + along * 250f + new Vector3(0, 1.5f, 0) - eye;
        float yaw = MathF.Atan2(look.X, look.Z) * Rotations.RadToDeg;
        float pitch = MathF.Atan2(-look.Y, new Vector2(look.X, look.Z).Length()) * Rotations.RadToDeg;
        objects.Add(new JsonObject
        {
            ["name"] = "Eye",
            ["position"] = Json(eye),
            ["rotation"] = Json(new Vector3(pitch, yaw, 0)),
            ["components"] = new JsonArray(new JsonObject { ["class"] = "Camera", ["fieldOfView"] = 60, ["nearClip"] = 0.05f, ["farClip"] = 2500 }),
        });
        var marks = new JsonArray();
        var enemies = new JsonArray();
        var at = firing + along * distance + across * 2f;
        at.Y = first.Y;
        var toEye = Vector3.Normalize(new Vector3(eye.X - at.X, 0, eye.Z - at.Z));
        marks.Add(new JsonObject { ["name"] = "Aim", ["position"] = Json(at + toEye * 30f) });
        enemies.Add(new JsonObject
        {
            ["name"] = "Enemy",
            ["template"] = template,
            ["position"] = Json(at),
            ["rotation"] = Json(new Vector3(0, MathF.Atan2(toEye.X, toEye.Z) * Rotations.RadToDeg, 0)),
            ["overrides"] = new JsonArray(new JsonObject { ["path"] = "", ["class"] = "Enemy", ["playerSniper"] = "Marks/Aim" }),
        });
        objects.Add(new JsonObject { ["name"] = "Marks", ["children"] = marks });
        objects.Add(new JsonObject { ["name"] = "Enemies", ["children"] = enemies });
        File.WriteAllText(Path.Combine(content, "scenes", SceneName + ".json"), new JsonObject { ["objects"] = objects }.ToJsonString());
        var catalogue = Path.Combine(content, "scenes", "catalogue.json");
        var names = JsonNode.Parse(File.ReadAllText(catalogue))!;
        names["scenes"]!.AsArray().Add(SceneName);
        File.WriteAllText(catalogue, names.ToJsonString());
        return content;
    }

    /// <summary>Where the soldier's glint is drawn after <paramref name="frames"/> frames, the scene run headless; null when it is not.</summary>
    public static Vector2? Projected(string content, int frames, int width, int height)
    {
        KillCount.kill = 0;
        var world = new World(new WorldOptions { ContentRoots = [content], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder, ScreenWidth = width, ScreenHeight = height });
        Assert.True(world.LoadSceneNow(SceneName), string.Join("\n", world.Log.Lines));
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        var enemy = world.Find("Enemies")!.Child(0).GetComponent<Enemy>()!;
        return enemy.gunBarrel!.GetComponentInChildren<OpticGlint>()!.DrawnAt;
    }

    public static void Save(PngImage shot, string path)
    {
        var rgba = new byte[shot.Width * shot.Height * 4];
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var (r, g, b) = shot[x, y];
                int i = (y * shot.Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        using var file = File.Create(path);
        Longshot.Desktop.Window.PngWriter.Write(file, rgba, shot.Width, shot.Height);
    }

    private static Vector3 Vec(JsonNode n) => new((float)n[0]!, (float)n[1]!, (float)n[2]!);
    private static JsonArray Json(Vector3 v) => new(v.X, v.Y, v.Z);
}
