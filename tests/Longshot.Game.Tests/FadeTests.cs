/*
 * Pins down the arithmetic of the full-screen fade, fadeing. Each step changes its alpha by
 * direction x speed x scaled time, limits it to 0 to 1, and draws the texture with the result.
 * Fade builds a world holding just that object and lets a test set fields before the first step.
 * Tests then step by 0.1 s, so at the initial speed of 0.8 one step is worth 0.08.
 */
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class FadeTests
{
    private static (World, fadeing) Fade(Action<fadeing>? setUp = null)
    {
        var world = new World(new WorldOptions { ContentRoots = [MissionFixture.ContentRoot], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        var fade = world.CreateObject("Fade").AddComponent<fadeing>(f =>
        {
            f.fadingin = world.Content.Asset<Texture>("black");
            setUp?.Invoke(f);
        });
        return (world, fade);
    }

    [Fact]
    public void FirstDrawing_IsOpaqueLessOneStep_ThenFallsToZeroIn1Point25s_AndStays()
    {
        var (world, fade) = Fade();
        world.Step(0.1f);
        var first = Assert.Single(world.Immediate.Commands.ToArray());
        Assert.Equal(1f - 0.08f, first.Color.A, 5);
        for (int i = 0; i < 11; i++) world.Step(0.1f);
        // Twelve steps leave 0.04, so the thirteenth would reach -0.04 and has to stop at exactly
        // 0.
        Assert.Equal(1f - 0.08f * 12, fade.alpha, 4);
        world.Step(0.1f);
        Assert.Equal(0f, fade.alpha);
        for (int i = 0; i < 20; i++) world.Step(0.1f);
        Assert.Equal(0f, fade.alpha);
    }

    [Fact]
    public void AtTimeScaleZero_TheOpacityHolds()
    {
        var (world, fade) = Fade();
        world.Step(0.1f);
        world.Time.Scale = 0;
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.Equal(0.92f, fade.alpha, 5);
    }

    /// <summary>
    /// The direction is a plain multiplier and not just a sign: 2 gives 0.4 + 2 x 0.08 = 0.56, and
    /// 0 holds the opacity. The call returns the speed, not a duration.
    /// </summary>
    [Theory]
    [InlineData(1, 0.4f, 0.48f)]
    [InlineData(2, 0.4f, 0.56f)]
    [InlineData(0, 0.4f, 0.4f)]
    [InlineData(-1, 0.4f, 0.32f)]
    public void Beginfade_SetsTheDirectionAndRate_FromTheCurrentOpacity(int direction, float from, float after)
    {
        var (world, fade) = Fade(f => f.alpha = from);
        Assert.Equal(0.8f, fade.beginfade(direction));
        world.Step(0.1f);
        Assert.Equal(after, fade.alpha, 5);
    }

    /// <summary>
    /// One step would give 1.03 and -0.03 in the first two cases, and a direction of 100 would move
    /// the opacity by 8. Both the stored and the drawn value must already be limited.
    /// </summary>
    [Theory]
    [InlineData(1, 0.95f, 1f)]
    [InlineData(-1, 0.05f, 0f)]
    [InlineData(100, 0.5f, 1f)]
    [InlineData(-100, 0.5f, 0f)]
    public void TheOpacityNeverLeavesZeroToOne(int direction, float from, float clamped)
    {
        var (world, fade) = Fade(f => { f.alpha = from; f.fadedirection = direction; });
        world.Step(0.1f);
        Assert.Equal(clamped, fade.alpha);
        Assert.Equal(clamped, world.Immediate.Commands[0].Color.A);
    }

    [Fact]
    public void Beginfade_ReturnsTheScenesSpeed()
    {
        var (_, fade) = Fade(f => f.fadespeed = 2.5f);
        Assert.Equal(2.5f, fade.beginfade(1));
    }

    [Fact]
    public void EveryCall_DrawsTheTextureOverTheWholeScreenAtDepthMinus1000_EvenWhenClear()
    {
        var (world, fade) = Fade(f => f.alpha = 0f);
        world.Immediate.ScreenWidth = 1920;
        world.Immediate.ScreenHeight = 1080;
        // The colour already set on the drawing state tints the texture; only its alpha is
        // replaced by the fade's own.
        world.Immediate.Color = new Color(0.2f, 0.3f, 0.4f);
        world.Step(0.1f);
        var c = Assert.Single(world.Immediate.Commands.ToArray());
        Assert.Equal(new ScreenRect(0, 0, 1920, 1080), c.Rect);
        Assert.Equal(-1000, c.Depth);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0f), c.Color);
        Assert.Same(fade.fadingin, c.Texture);
        // The depth is not put back after drawing, so it still applies once the step is over.
        Assert.Equal(-1000, world.Immediate.Depth);
    }
}
