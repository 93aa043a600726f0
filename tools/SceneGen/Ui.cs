/*
 * Builds interface nodes by stacking components on a Node. Text, Image and Button all start from
 * Rect, which supplies the placement, and then add their own components to that same node. The
 * colours here are shared constants, and Button takes its label colour from them.
 */
using System.Numerics;

namespace Longshot.SceneGen;

/// <summary>Interface pieces: anchored rectangles, texts, images and buttons on a 1280 × 720 canvas (y down).</summary>
public static class Ui
{
    public static readonly Rgb Ink = Rgb.Of("#F2EEE2");
    public static readonly Rgb Muted = Rgb.Of("#C9C2AE");
    /// <summary>
    /// Eight digits carry alpha last: 99 is 153 of 255, so this colour is partly see-through.
    /// </summary>
    public static readonly Rgb Control = Rgb.Of("#14161899");
    public static readonly Rgb ButtonFace = Rgb.Of("#2E3B2FE6");

    /// <summary>
    /// Both anchors get the same point, so the rectangle is pinned there and keeps its size; Fill
    /// spreads them from zero to one instead. The offset travels as the node's position.
    /// </summary>
    public static Node Rect(string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size) =>
        new Node(name).At(offset.X, offset.Y, 0).With("UiRect", ("anchorMin", anchor), ("anchorMax", anchor), ("pivot", pivot), ("size", size));

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static Node Fill(string name) =>
        new Node(name).With("UiRect", ("anchorMin", Vector2.Zero), ("anchorMax", Vector2.One), ("pivot", new Vector2(0.5f)), ("size", Vector2.Zero));

    public static Node Text(string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, string text, float fontSize, Rgb color, string align = "Center") =>
        Rect(name, anchor, pivot, offset, size).With("UiText", ("text", text), ("fontSize", fontSize), ("color", color), ("align", align));

    public static Node Image(string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, Rgb color) =>
        Rect(name, anchor, pivot, offset, size).With("UiImage", ("color", color));

    /// <summary>
    /// Face and label sit on one node, not on a parent and child. Without any calls, onClick
    /// receives an empty list.
    /// </summary>
    public static Node Button(string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, string label, float fontSize, Rgb face, params System.Text.Json.Nodes.JsonObject[] calls) =>
        Rect(name, anchor, pivot, offset, size)
            .With("UiImage", ("color", face))
            .With("UiText", ("text", label), ("fontSize", fontSize), ("color", Ink), ("align", "Center"))
            .With(Json.Component("UiButton", ("onClick", calls.Cast<object?>().ToList())));

    public static Vector2 V(float x, float y) => new(x, y);
}
