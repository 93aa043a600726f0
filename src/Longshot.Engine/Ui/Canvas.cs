using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// The root of a user-interface tree. Layout is made in a reference resolution and scaled to the
/// screen by the geometric mean of the width and height ratios, so a wide or tall window keeps the
/// layout's proportions, but never by more than the height ratio: in a wide, low window the layout's
/// top and bottom rows would otherwise run into each other.
/// </summary>
public sealed class Canvas : Component
{
    [FieldRange(Above = 0)]
    public float referenceWidth = 1280f;
    [FieldRange(Above = 0)]
    public float referenceHeight = 720f;

    /// <summary>Canvases with a higher order draw over lower ones.</summary>
    public int sortOrder;

    /// <summary>Drawn after the immediate-mode layer, above every other canvas (the ads' screens).</summary>
    public bool overlay;

    protected override void OnCreated() => UserInterface.For(World).Register(this);

    protected override void OnDestroyed() => UserInterface.For(World).Unregister(this);

    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float height = screenHeight / referenceHeight;
        return MathF.Min(MathF.Sqrt(screenWidth / referenceWidth * height), height);
    }

    /// <summary>The canvas area in its own units (the screen divided by the scale factor).</summary>
    public Vector2 Size(int screenWidth, int screenHeight)
    {
        float s = ScaleFactor(screenWidth, screenHeight);
        return new Vector2(screenWidth / s, screenHeight / s);
    }
}
