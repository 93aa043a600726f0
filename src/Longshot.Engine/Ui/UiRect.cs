using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// A rectangle of the user interface, placed inside its parent's rectangle (or the canvas): anchors
/// as fractions of the parent (0,0 top-left, 1,1 bottom-right), a pivot as a fraction of itself, a
/// size added to the anchored span, an offset from the anchor (the object's local position x, y),
/// and the object's local scale about the pivot (a health bar's width is its horizontal scale).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    [FieldRange(Min = 0)]
    public Vector2 size = new(100f, 100f);

    /// <summary>This rectangle on the screen, in pixels, for a screen of the given size.</summary>
    public ScreenRect ScreenRect(int screenWidth, int screenHeight)
    {
        var (min, max, scale) = Layout(screenWidth, screenHeight);
        return new ScreenRect(min.X * scale, min.Y * scale, (max.X - min.X) * scale, (max.Y - min.Y) * scale);
    }

    /// <summary>The rectangle in canvas units (min and max corners) and the canvas scale factor.</summary>
    public (Vector2 Min, Vector2 Max, float CanvasScale) Layout(int screenWidth, int screenHeight)
    {
        Vector2 parentMin, parentMax;
        float canvasScale;
        var parentRect = Object.Parent?.GetComponent<UiRect>();
        if (parentRect is not null)
            (parentMin, parentMax, canvasScale) = parentRect.Layout(screenWidth, screenHeight);
        else
        {
            var canvas = Object.GetComponentInParents<Canvas>();
            canvasScale = canvas?.ScaleFactor(screenWidth, screenHeight) ?? 1f;
            parentMin = Vector2.Zero;
            parentMax = canvas?.Size(screenWidth, screenHeight) ?? new Vector2(screenWidth, screenHeight);
        }
        var span = parentMax - parentMin;
        var anchorLow = parentMin + span * anchorMin;
        var anchorHigh = parentMin + span * anchorMax;
        var offset = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        var ownSize = anchorHigh - anchorLow + size;
        var pivotAt = anchorLow + (anchorHigh - anchorLow) * pivot + offset;
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var scaled = ownSize * scale;
        var min = pivotAt - scaled * pivot;
        var max = min + scaled;
        // A negative scale mirrors the rectangle about its pivot; keep min below max.
        return (Vector2.Min(min, max), Vector2.Max(min, max), canvasScale);
    }
}
