/*
 * Captures screenshots of scenes in the running window and judges them by mean colour, luminance
 * and detail over pixel rectangles. The limits are loose or compare two regions of one shot, so
 * small differences in drawing do not fail a test. Each test skips itself where there is no
 * display. Sharing the GameWindowCollection collection keeps these tests from running at the same
 * time as the other window tests. The scope test runs on an edited copy of the game's content,
 * which it deletes afterwards.
 */
namespace Longshot.Game.Tests.Window;

/// <summary>The real window under a virtual screen, checked by pixel statistics rather than exact images.</summary>
[Collection(GameWindowCollection.Name)]
public class WindowTests
{
    [SkippableFact]
    public void TheFadeStartsDarkAndClears()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        // Two separate captures of the same scene, told apart by their frame count: the first must
        // still be nearly black, the second well past the fade.
        var first = GameWindow.Capture("MissionFixture", frames: 1, content: MissionFixture.ContentRoot);
        var later = GameWindow.Capture("MissionFixture", frames: 100, content: MissionFixture.ContentRoot);
        Assert.True(first.Luminance() < 12, $"first frame luminance {first.Luminance():F1}");
        Assert.True(later.Luminance() > 80, $"after the fade luminance {later.Luminance():F1}");
    }

    [SkippableFact]
    public void TextIsDrawnWhereItsRectangleIs()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var shot = GameWindow.Capture("SoundSetting", frames: 90);
        // The title sits at the top, the on and off labels below it; the corners are plain backdrop.
        Assert.True(shot.Detail(440, 45, 400, 70) > 20, "no title at the top");
        Assert.True(shot.Detail(400, 245, 480, 50) > 10, "no button labels below it");
        Assert.True(shot.Detail(0, 0, 200, 100) < 3, "something drawn in the corner");
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    public void AResizedWindow_KeepsTheUiInPlace(int width, int height)
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        // The fixture's intro shows one 320x64 button anchored to the middle, 300 units above it.
        var shot = GameWindow.Capture("MissionFixture", frames: 100, width, height, MissionFixture.ContentRoot);
        // The UI scale is the geometric mean of the width and height ratios to 1280x720. For
        // 1024x768 that is sqrt(0.8 * 1.067), about 0.924, which puts the button's centre at y =
        // 384 - 277 = 106 after truncation. For 1600x900 both ratios are 1.25, and so is the
        // scale.
        float s = MathF.Sqrt(width / 1280f * (height / 720f));
        int cx = width / 2, cy = (int)(height / 2f - 300 * s);
        // The sampled box is 300x50 units inside a 320x64 button, leaving 10 units at the sides
        // and 7 above and below, so that edges and rounding stay out of the mean.
        int bw = (int)(300 * s), bh = (int)(50 * s);
        var inside = shot.Mean(cx - bw / 2, cy - bh / 2, bw, bh);
        // This strip starts 60 units below the button's centre. The button ends 32 units below it,
        // so the strip shows what is behind the UI.
        var beside = shot.Mean(cx - bw / 2, cy + (int)(60 * s), bw, bh);
        Assert.True(inside.G < 80 && beside.B > 120, $"button at ({cx},{cy}) mean {inside}, below it {beside}");
        Assert.True(shot.Detail(cx - bw / 2, cy - bh / 2, bw, bh) < 4, "the button's middle should be a flat fill");
    }

    [SkippableFact]
    public void TheRange_ShowsTheRifleAndItsDisplayOverGroundAndSky()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var shot = GameWindow.Capture("Range", frames: 120);
        var sky = shot.Mean(300, 100, 600, 100);
        var ground = shot.Mean(200, 560, 400, 120);
        // Sky and ground are compared within one shot, so the check holds even if the overall
        // brightness of the scene changes.
        Assert.True(sky.B > ground.B + 30, $"sky {sky} should be bluer than the ground {ground}");
        // The rifle at the lower right is dark against the grass; the rifle buttons sit at the top left.
        Assert.True(shot.Luminance(800, 500, 200, 150) < shot.Luminance(200, 560, 400, 120) - 30, "no rifle at the lower right");
        Assert.True(shot.Detail(20, 14, 290, 36) > 15, "no rifle buttons at the top left");
    }

    [SkippableFact]
    public void TheScopeAt12x_MasksTheEdges_AndDrawsACrispReticle()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var content = Directory.CreateTempSubdirectory("longshot-scoped-").FullName;
        try
        {
            // The scene is edited in a copy, because the content folder beside the test binaries
            // is shared with the other tests.
            CopyDirectory(GameContent(), content);
            var range = Path.Combine(content, "scenes", "Range.json");
            var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(range))!;
            foreach (var o in scene["objects"]!.AsArray())
                if ((string?)o!["name"] == "Player")
                    foreach (var c in o["components"]!.AsArray())
                        if ((string?)c!["class"] == "SniperRig") c["zoomLevel"] = 3;
            File.WriteAllText(range, scene.ToJsonString());

            var shot = GameWindow.Capture("Range", frames: 120, content: content);
            Assert.True(shot.Luminance(0, 0, 120, 120) < 8, "the corner outside the scope should be black");
            Assert.True(shot.Luminance(540, 160, 200, 120) > 60, "the view through the scope should be bright");
            // The vertical post of the reticle: a dark column a few pixels wide with light on both sides.
            double post = shot.Luminance(638, 150, 4, 120), beside = (shot.Luminance(600, 150, 4, 120) + shot.Luminance(676, 150, 4, 120)) / 2;
            Assert.True(post < beside - 60, $"reticle post {post:F0} against {beside:F0} beside it");
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static string GameContent() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Folders are made before files because File.Copy does not create them. It also refuses to
    /// overwrite, so the target must not already hold files of the same names.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [SkippableFact]
    public void TheSoldiersView_ShowsAFigureOnTheGroundUnderTheSky()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var shot = GameWindow.Capture("RangeView", frames: 90);
        var sky = shot.Mean(0, 120, 1280, 100);
        var ground = shot.Mean(0, 600, 1280, 100);
        Assert.True(sky.B > ground.B + 30, $"sky {sky} should be bluer than the ground {ground}");
        // The nearest soldier stands in front of the orbit camera: a dark, detailed figure against the sand.
        Assert.True(shot.Detail(300, 260, 680, 320) > 25, "no figure in the middle of the view");
        Assert.True(shot.Luminance(300, 260, 680, 320) < shot.Luminance(0, 600, 1280, 100), "the figure should be darker than the sand");
    }
}
