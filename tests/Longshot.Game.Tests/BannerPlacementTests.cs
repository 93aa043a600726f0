using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class BannerPlacementTests
{
    /// <summary>Every scene the banner may show over (all but those that take it down) keeps its texts clear of it: no score or readout under an ad.</summary>
    [Fact]
    public void TheBanner_CoversNoTextOfAnySceneItShowsOver()
    {
        var covered = new List<string>();
        var content = new World(new WorldOptions { ContentRoots = [CityScene.Content()], ComponentAssemblies = GameAssemblies.All }).Content;
        foreach (var scene in content.Catalogue.Scenes)
        {
            SelectLocation.checkLocation = 1;
            var world = new World(new WorldOptions { ContentRoots = [CityScene.Content()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
            Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Log.Lines));
            if (world.FindFirst<HideBanner>() is not null) continue;
            var view = TamberAds.For(world).CreateBanner("unit", TamberAdSize.Banner, TamberAdPosition.TopRight).View;
            var banner = view.GetComponent<BannerDisplay>()!.ScreenRect(1280, 720);
            for (int i = 0; i < 30; i++) world.Step(1f / 60f);
            var canvases = UserInterface.For(world).Canvases;
            foreach (var canvas in canvases)
                if (!canvas.overlay) Collect(canvas.Object, banner, scene, covered);
        }
        Assert.True(covered.Count == 0, "under the banner:\n" + string.Join("\n", covered));
    }

    private static void Collect(SceneObject at, ScreenRect banner, string scene, List<string> covered)
    {
        if (!at.ActiveInHierarchy) return;
        if (at.GetComponent<UiText>() is { Text.Length: > 0 } text && at.GetComponent<UiRect>() is { } rect && Overlap(Inked(text, rect.ScreenRect(1280, 720)), banner))
            covered.Add($"{scene}: {at.Path} \"{text.Text}\"");
        for (int i = 0; i < at.ChildCount; i++) Collect(at.Child(i), banner, scene, covered);
    }

    /// <summary>Where the text's letters fall within its rectangle (capitals 0.8 em high, centred up and down), by a generous width of the font's capitals (0.65 em each).</summary>
    private static ScreenRect Inked(UiText text, ScreenRect r)
    {
        float width = MathF.Min(r.Width, text.Text.Length * text.fontSize * 0.65f);
        float x = text.align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - width,
            _ => r.X + (r.Width - width) / 2f,
        };
        float height = MathF.Min(r.Height, text.fontSize * 0.8f);
        return new ScreenRect(x, r.Y + (r.Height - height) / 2f, width, height);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
