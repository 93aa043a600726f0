/*
 * Draws a world's user interface through Raylib, walking each canvas's object tree from the root
 * down. Draw begins with Prepare, which uploads images already read and, when the canvas list or
 * window size has changed, walks the trees to start font and image work; then it paints, and at
 * intervals drops buffers of destroyed texts. The preparing walk visits inactive objects too,
 * while the drawing walk stops at them. The texture and font caches are handed in and outlive this
 * object, so disposing it leaves them alone.
 */
using System.Numerics;
using Longshot.Desktop.Rendering;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;

namespace Longshot.Desktop.Ui;

/// <summary>
/// Draws the canvases after the 3D view, then the immediate-mode layer over them, then the overlay
/// canvases (ads) over everything. Objects draw in
/// hierarchy order, so children sit on top of their parents and later siblings on earlier ones.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    /// <summary>
    /// One UTF-8 buffer per text component, kept between frames; DrawText adds entries, and Prune
    /// or Dispose removes them.
    /// </summary>
    private readonly Dictionary<UiText, Utf8Text> texts = new();
    private readonly List<UiText> stale = new();
    private readonly List<Canvas> prepared = new();
    /// <summary>
    /// Zero until the first full Prepare, so a first call with a real window size passes the early
    /// return even when there are no canvases.
    /// </summary>
    private int preparedWidth, preparedHeight;
    private int framesSincePrune;

    public UiRenderer(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>
    /// When the canvases or the window's size changed since the last call: starts rasterising every
    /// size the canvases' texts draw at (hidden ones too) and reading their images on workers, so
    /// the first frame that shows them waits for the slowest alone, not for each in turn. Images read
    /// since the last call are uploaded first.
    /// </summary>
    public void Prepare(World world, int width, int height)
    {
        // Stays above the early returns: images finish reading on later frames, when the canvases
        // are usually unchanged.
        textures.UploadPrefetched();
        if (world.Module<UserInterface>() is not { } ui) return;
        var canvases = ui.Canvases;
        // Only the size and the canvas list are compared. A text or image added under a known
        // canvas starts no work here; it is first requested when drawn.
        if (width == preparedWidth && height == preparedHeight && SameCanvases(canvases)) return;
        preparedWidth = width;
        preparedHeight = height;
        // Copied item by item, since a kept reference to a list that changes in place would always
        // match itself.
        prepared.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            prepared.Add(canvas);
            PrepareAhead(canvas.Object, fonts, textures, canvas.ScaleFactor(width, height));
        }
    }

    /// <summary>
    /// Compares by reference and position, so the same canvases in another order count as changed.
    /// </summary>
    private bool SameCanvases(IReadOnlyList<Canvas> canvases)
    {
        if (canvases.Count != prepared.Count) return false;
        for (int i = 0; i < canvases.Count; i++)
            if (!ReferenceEquals(canvases[i], prepared[i])) return false;
        return true;
    }

    /// <summary>
    /// The same, from any thread (before the window has opened, too): starts rasterising every size the
    /// world's canvases draw their texts at and reading their images, so the window's thread only uploads them.
    /// </summary>
    public static void PrepareAhead(World world, FontCache fonts, TextureCache textures, int width, int height)
    {
        // Touches no renderer state, which lets a worker call it before a renderer exists; the
        // first Prepare still walks the same trees.
        if (world.Module<UserInterface>() is not { } ui) return;
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++) PrepareAhead(canvases[i].Object, fonts, textures, canvases[i].ScaleFactor(width, height));
    }

    private static void PrepareAhead(SceneObject obj, FontCache fonts, TextureCache textures, float scale)
    {
        // Must stay the same formula as in DrawText, or the size rasterised ahead is not the size
        // drawn. Font size 20 at scale 1.5 gives 30 px; 10 at 0.05 gives 0.5, raised to 1.
        if (obj.GetComponent<UiText>() is { } text) fonts.Prepare(text.font?.FilePath, MathF.Max(1f, text.fontSize * scale));
        if (obj.GetComponent<UiImage>() is { texture: { } texture }) textures.Prefetch(texture);
        for (int i = 0; i < obj.ChildCount; i++) PrepareAhead(obj.Child(i), fonts, textures, scale);
    }

    public void Draw(World world, int width, int height)
    {
        Prepare(world, width, height);
        if (world.Module<UserInterface>() is { } ui)
        {
            DrawCanvases(ui, width, height, overlays: false);
            DrawImmediate(world.Immediate);
            DrawCanvases(ui, width, height, overlays: true);
            // Comes last, so the focus outline lies over the overlay canvases too.
            if (ui.Focused is { } focused && focused.Object.GetComponent<UiRect>() is { } rect)
            {
                var r = rect.ScreenRect(width, height);
                // Grown by the line's thickness on each side, as Raylib draws the line inwards:
                // 100x40 at (50, 20) becomes 106x46 at (47, 17), leaving the element uncovered.
                Raylib.DrawRectangleLinesEx(new Rectangle(r.X - 3, r.Y - 3, r.Width + 6, r.Height + 6), 3, new Raylib_cs.Color(255, 214, 102, 255));
            }
        }
        else DrawImmediate(world.Immediate);
        // Counts draws, not time: 600 is about ten seconds at 60 frames a second.
        if (++framesSincePrune >= 600) Prune();
    }

    private void DrawCanvases(UserInterface ui, int width, int height, bool overlays)
    {
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.overlay != overlays || !canvas.Object.ActiveInHierarchy) continue;
            float scale = canvas.ScaleFactor(width, height);
            DrawTree(canvas.Object, width, height, scale, insideDisabledButton: false);
        }
    }

    private void DrawTree(SceneObject obj, int w, int h, float scale, bool insideDisabledButton)
    {
        if (!obj.ActiveInHierarchy) return;
        var button = obj.GetComponent<UiButton>();
        // The flag only ever turns on going down, so an interactable button inside a disabled one
        // is drawn disabled as well.
        bool disabled = insideDisabledButton || button is { interactable: false };
        var rect = obj.GetComponent<UiRect>();
        // An object without a rect draws nothing itself, but its children are still visited.
        if (rect is not null)
        {
            var screen = rect.ScreenRect(w, h);
            if (obj.GetComponent<UiImage>() is { } image) DrawImage(image, screen, button, disabled);
            if (obj.GetComponent<UiText>() is { } text) DrawText(text, screen, scale, disabled);
        }
        for (int i = 0; i < obj.ChildCount; i++) DrawTree(obj.Child(i), w, h, scale, disabled);
    }

    private void DrawImage(UiImage image, ScreenRect r, UiButton? button, bool disabled)
    {
        var color = image.color;
        // Disabled wins over pressed, and pressed over hovered.
        if (disabled) color = color.Disabled();
        else if (button is not null)
        {
            if (button.Pressed) color = color.Darken(0.25f);
            else if (button.Hovered) color = color.Lighten(0.18f);
        }
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        var tint = color.ToRaylib();
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (image.texture is null) Raylib.DrawRectangleRec(dest, tint);
        else
        {
            var t = textures.Get(image.texture);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, tint);
        }
    }

    private unsafe void DrawText(UiText text, ScreenRect r, float scale, bool disabled)
    {
        if (text.Text.Length == 0) return;
        if (!texts.TryGetValue(text, out var utf8))
        {
            utf8 = new Utf8Text();
            texts[text] = utf8;
        }
        utf8.Update(text.Text, text.Version);
        float px = MathF.Max(1f, text.fontSize * scale);
        var font = fonts.Get(text.font?.FilePath, px);
        float spacing = px * 0.02f;
        var color = disabled ? text.color.Disabled() : text.color;
        // Read after Update, which may replace the array; pinned because Raylib takes a raw
        // pointer to the zero-terminated bytes.
        fixed (byte* p = utf8.Bytes)
        {
            var s = (sbyte*)p;
            var size = Raylib.MeasureTextEx(font, s, px, spacing);
            // In a rect at x 100 and 200 wide, a text 80 wide starts at 100, 220 or 160 for left,
            // right or centre.
            float x = text.align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - size.X,
                _ => r.X + (r.Width - size.X) / 2f,
            };
            float y = r.Y + (r.Height - size.Y) / 2f;
            // Whole pixels keep the glyphs, rasterised for this size, from being blurred by
            // sampling between pixels.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (text.shadow)
            {
                // One pixel at least, growing with the text: 18 px gives 1, 36 px gives 2.
                float offset = MathF.Max(1f, MathF.Round(px / 18f));
                // Drawn before the text so it lies beneath, and its alpha follows the text's: 0.5
                // gives 0.275.
                Raylib.DrawTextEx(font, s, at + new Vector2(offset, offset), px, spacing, new EngineColor(0, 0, 0, 0.55f * color.A).ToRaylib());
            }
            Raylib.DrawTextEx(font, s, at, px, spacing, color.ToRaylib());
        }
    }

    private void DrawImmediate(ImmediateDrawing draw)
    {
        var commands = draw.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Color.A <= 0f) continue;
            var t = textures.Get(c.Texture);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), Vector2.Zero, 0f, c.Color.ToRaylib());
        }
    }

    private void Prune()
    {
        framesSincePrune = 0;
        // Enumerating the pairs, not .Keys: the key collection is an object made on first use.
        foreach (var pair in texts)
            if (pair.Key.Object.IsDestroyed) stale.Add(pair.Key);
        foreach (var t in stale) texts.Remove(t);
        stale.Clear();
    }

    public void Dispose() => texts.Clear();
}
