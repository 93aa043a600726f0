using System.Numerics;
using System.Text.Json.Nodes;
using Longshot.Engine;

namespace Longshot.Game.Tests.Window;

/// <summary>A shot from the side or from behind marks that side of the ring on the real display.</summary>
public class DamageMarkerWindowTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>Past the soldier's wind-up (at most 1.3 s) and its first shot's flight, inside the mark's 1.6 s.</summary>
    private const int Frames = 90;

    [SkippableTheory]
    [InlineData(SceneNames.GameplayDesert, "EnemyDesert", "side", 30f, 0f, 90f)]
    [InlineData(SceneNames.GameplayDesert, "EnemyDesert", "behind", 0f, -30f, 180f)]
    [InlineData(SceneNames.GameplayCity, "EnemyCity", "side", -30f, 4f, -82f)]
    public void AShotFromOffScreen_MarksItsSideOfTheRing(string scene, string template, string side, float x, float z, float bearing)
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var view = new LocationView(scene);
        ((JsonArray)(view.Player["children"] ??= new JsonArray())).Add(new JsonObject
        {
            ["name"] = "Body",
            ["position"] = LocationView.Json(new Vector3(0, 0.9f, -0.1f)),
            ["components"] = new JsonArray(
                new JsonObject { ["class"] = "CapsuleCollider", ["radius"] = 0.35f, ["height"] = 1.4f },
                new JsonObject { ["class"] = "DamageMarker", ["view"] = "Player/Eye" }),
        });
        // Level with the player, off the screen's edge, within the 40 m a soldier opens fire from.
        view.Add(LocationView.Soldier("Enemy", template, view.Firing + new Vector3(x, 0, z), view.Firing, "Player"));
        var content = view.Write();
        try
        {
            var world = LocationView.Run(content, Frames, Width, Height);
            var marker = world.Find("Player")!.Child("Body")!.GetComponent<DamageMarker>()!;
            Assert.True(marker.Showing > 0, $"{scene}: the soldier {side} neither hit nor came close in {Frames} frames");
            Assert.True(MathF.Abs(MathF.IEEERemainder(marker.Bearing(0) - bearing, 360)) < 3f, $"bearing {marker.Bearing(0)}");

            var shot = GameWindow.Capture(LocationView.SceneName, Frames, Width, Height, content);
            LocationView.Keep(shot, $"damage-marker-{side}-{(scene == SceneNames.GameplayCity ? "city" : "desert")}");
            float ring = marker.ringRadius * Height;
            var toward = new Vector2(MathF.Sin(bearing * Rotations.DegToRad), -MathF.Cos(bearing * Rotations.DegToRad));
            var mark = new Vector2(Width / 2f, Height / 2f) + toward * ring;
            var opposite = new Vector2(Width / 2f, Height / 2f) - toward * ring;
            int there = Red(shot, mark), away = Red(shot, opposite);
            Assert.True(there >= 40 && away < 5, $"{scene}, {side}: {there} red pixels toward the shooter, {away} opposite");
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    // Pixels that are the mark's red, about a point of the ring.
    private static int Red(PngImage shot, Vector2 at)
    {
        int n = 0;
        for (int y = (int)at.Y - 40; y <= (int)at.Y + 40; y++)
            for (int x = (int)at.X - 40; x <= (int)at.X + 40; x++)
            {
                var (r, g, b) = shot[x, y];
                if (r - g > 100 && r - b > 100) n++;
            }
        return n;
    }
}
