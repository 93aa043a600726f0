using System.Numerics;
using System.Text.Json.Nodes;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests.Window;

/// <summary>
/// A miss shows where it landed: a shot from the player's eye into the ground 250 m off, watched
/// through the 12x scope, changes the picture at the struck point for a moment after it lands.
/// </summary>
public class MissWindowTests
{
    private const int Width = 1280, Height = 720;

    [SkippableTheory]
    [InlineData(SceneNames.GameplayDesert, "desert")]
    [InlineData(SceneNames.GameplayCity, "city")]
    public void AMissIntoTheGround_250mOff_ShowsThroughTheScopeWhereItLanded(string scene, string name)
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var view = new LocationView(scene);
        var spot = view.Firing + LocationView.Along * 250f + Vector3.UnitX * 3f;
        spot.Y = view.Ground;
        view.Add(new JsonObject { ["name"] = "Spot", ["position"] = LocationView.Json(spot) });
        // A rifle at the eye that takes aim for a second, then fires at the spot.
        view.Add(new JsonObject
        {
            ["name"] = "Rifle",
            ["position"] = LocationView.Json(view.Eye + new Vector3(0.2f, -0.2f, 0.5f)),
            ["components"] = new JsonArray(new JsonObject { ["class"] = "gunBarrel", ["target"] = "Spot", ["shooter"] = "Player", ["recoilClip"] = "" }),
        });
        view.Add(new JsonObject { ["name"] = "Impacts", ["components"] = new JsonArray(new JsonObject { ["class"] = "ImpactEffects" }) });
        var eye = (JsonObject)view.Player["children"]![0]!;
        var look = spot - view.Eye;
        eye["rotation"] = LocationView.Json(new Vector3(
            MathF.Atan2(-look.Y, new Vector2(look.X, look.Z).Length()) * Rotations.RadToDeg, MathF.Atan2(look.X, look.Z) * Rotations.RadToDeg, 0));
        ((JsonObject)eye["components"]![0]!)["fieldOfView"] = 60f / 12f;
        var content = view.Write();
        try
        {
            // When it lands, and where that is on screen, from the same scene run headless.
            var world = LocationView.Run(content, 0, Width, Height);
            long landed = 0;
            Vector3 point = default;
            BulletFlight.For(world).Struck += s => { if (landed == 0) (landed, point) = (world.Time.Frame, s.Point); };
            for (int i = 0; i < 200 && landed == 0; i++) world.Step(1f / 60f);
            Assert.True(landed > 0, "the shot did not land");
            Assert.True(Vector3.Distance(point, spot) < 6f, $"it landed at {point}, not by {spot}");
            Assert.True(world.Find("Player")!.Child(0).GetComponent<Camera>()!.WorldToScreen(point, Width, Height, out var at));

            var before = GameWindow.Capture(LocationView.SceneName, (int)landed - 1, Width, Height, content);
            var after = GameWindow.Capture(LocationView.SceneName, (int)landed + 12, Width, Height, content);
            LocationView.Keep(after, $"miss-250m-scoped-{name}");
            int changed = 0;
            for (int y = (int)at.Y - 30; y <= (int)at.Y + 30; y++)
                for (int x = (int)at.X - 30; x <= (int)at.X + 30; x++)
                    if (Math.Abs(Luma(after, x, y) - Luma(before, x, y)) > 25) changed++;
            Assert.True(changed >= 200, $"{scene}: {changed} pixels changed about the point it landed at {at}");
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static double Luma(PngImage shot, int x, int y)
    {
        var (r, g, b) = shot[Math.Clamp(x, 0, shot.Width - 1), Math.Clamp(y, 0, shot.Height - 1)];
        return 0.2126 * r + 0.7152 * g + 0.0722 * b;
    }
}
