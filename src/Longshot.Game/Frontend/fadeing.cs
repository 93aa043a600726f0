using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Draws one texture over the whole screen with an opacity that moves at a fixed rate: towards
/// transparent from the start of a scene, towards opaque once a screen calls <see cref="beginfade"/>(1).
/// </summary>
public class fadeing : Component
{
    public Texture fadingin = null!;
    public float fadespeed = 0.8f;
    public int drawdepth = -1000;
    public float alpha = 1.0f;
    public int fadedirection = -1;

    /// <summary>Sets the direction (−1 in, 1 out, 0 hold; 2 twice as fast) and returns the speed.</summary>
    public float beginfade(int direction)
    {
        fadedirection = direction;
        return fadespeed;
    }

    public void OnLevelLoaded() => fadedirection = -1;

    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        alpha += fadespeed * fadedirection * Time.FrameTime;
        alpha = alpha < 0 ? 0 : MathF.Min(alpha, 1);
        draw.Color = draw.Color.WithAlpha(alpha);
        draw.Depth = drawdepth;
        draw.DrawTexture(new ScreenRect(0, 0, draw.ScreenWidth, draw.ScreenHeight), fadingin);
    }
}
