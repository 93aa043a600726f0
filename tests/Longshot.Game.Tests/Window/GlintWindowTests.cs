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
        // A little aside of the lanes' middle, aiming at a stand-in 30 m in front of it on the line to
        // the eye: it raises its rifle and takes aim at once, as it does once it opens fire in a mission.
        var view = new LocationView(scene);
        var at = view.Firing + LocationView.Along * distance + Vector3.UnitX * 2f;
        at.Y = view.Ground;
        var toEye = Vector3.Normalize(new Vector3(view.Eye.X - at.X, 0, view.Eye.Z - at.Z));
        view.Add(new JsonObject { ["name"] = "Aim", ["position"] = LocationView.Json(at + toEye * 30f) });
        view.Add(LocationView.Soldier("Enemy", template, at, view.Eye, "Aim"));
        var content = view.Write();
        try
        {
            var world = LocationView.Run(content, Frames, Width, Height);
            var expected = world.Find("Enemy")!.GetComponent<Enemy>()!.gunBarrel!.GetComponentInChildren<OpticGlint>()!.DrawnAt;
            Assert.True(expected is not null, $"{scene}: the glint at {distance} m is not drawn (out of sight, or not aiming)");
            var shot = GameWindow.Capture(LocationView.SceneName, Frames, Width, Height, content);
            LocationView.Keep(shot, $"glint-{distance:0}m-hip-{(scene == SceneNames.GameplayCity ? "city" : "desert")}");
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
