using System.Globalization;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// What the eye sees through the rig's scope while zoomed: black outside a circle (a canvas of
/// its own, below the game's display, so ammunition, score and buttons stay readable), a mil-dot
/// reticle drawn in whole screen pixels through the immediate-mode layer, and the distance to
/// whatever the reticle covers. Without zoom it draws a small aiming dot.
/// </summary>
/// <remarks>
/// The reticle sits in the scope's second focal plane: it keeps its size at every zoom, and its
/// dots are one milliradian apart at the rifle's highest zoom.
/// </remarks>
public sealed class ScopeView : Component
{
    public SniperRig? rig;

    /// <summary>A square image, transparent inside its circle and black outside, stretched over the scope.</summary>
    public Texture? maskTexture;

    /// <summary>The mask's canvas order: below the display's canvases so they draw over it.</summary>
    public int maskSortOrder = -10;

    /// <summary>The scope's diameter as a share of the screen's height.</summary>
    [FieldRange(Min = 0)]
    public float scopeSize = 0.96f;

    public Color reticleColor = new(0.02f, 0.02f, 0.02f);

    /// <summary>The lit dot at the centre; fully transparent for none.</summary>
    public Color centreColor = new(0.9f, 0.1f, 0.08f);

    /// <summary>Dots along each arm of the cross, and where the heavy posts begin, in mils.</summary>
    [FieldRange(Min = 0)]
    public int dotsPerArm = 4;
    public float postStart = 5f;

    /// <summary>Shows the distance to what the reticle covers, in metres.</summary>
    public UiText? rangeText;

    /// <summary>Shows the magnification.</summary>
    public UiText? zoomText;

    [FieldRange(Above = 0)]

    public float rangeMaxDistance = 2500f;
    public int rangeLayerMask = KitLayers.PlayerFire;

    /// <summary>The dot without zoom.</summary>
    public bool hipDot = true;

    private static readonly string[] Metres = new string[4001];
    private readonly RaycastHit[] rangeHits = new RaycastHit[8];
    private SceneObject? maskRoot;
    private Canvas? maskCanvas;
    private UiRect? circle, left, right, top, bottom;
    private float shownZoom = -1f;
    private int shownMetres = int.MinValue;

    /// <summary>Metres to what the reticle covers, or a negative number when nothing is in range.</summary>
    public float Range { get; private set; } = -1f;

    /// <summary>Pixels between the reticle's dots on a screen of this height.</summary>
    public float PixelsPerMil(int screenHeight)
    {
        float fov = (rig?.BaseFieldOfView ?? 60f) / MathF.Max(1f, rig?.ActiveRifle?.MaxZoom ?? 1f);
        return screenHeight * 0.5f / MathF.Tan(fov * 0.5f * Rotations.DegToRad) * 0.001f;
    }

    protected override void OnStart()
    {
        rig ??= Object.GetComponentInParents<SniperRig>() ?? World.FindFirst<SniperRig>();
        BuildMask();
    }

    protected override void OnDestroyed()
    {
        if (maskRoot is { IsDestroyed: false }) World.Destroy(maskRoot);
    }

    protected override void OnFrame()
    {
        bool scoped = rig is { IsScoped: true } && rig.InPlay;
        if (maskRoot is not null && maskRoot.ActiveSelf != scoped) maskRoot.SetActive(scoped);
        if (scoped) LayOutMask();
        MeasureRange(scoped);
        if (zoomText is not null)
        {
            float zoom = scoped ? rig!.Zoom : 0f;
            if (zoom != shownZoom)
            {
                shownZoom = zoom;
                zoomText.Text = scoped ? zoom.ToString("0.#", CultureInfo.InvariantCulture) + "x" : "";
            }
        }
    }

    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        if (rig is null || !rig.InPlay) return;
        int w = draw.ScreenWidth, h = draw.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        var colour = draw.Color;
        if (rig.IsScoped) DrawReticle(draw, w, h);
        else if (hipDot) DrawHipDot(draw, w, h);
        draw.Color = colour;
    }

    // ----- the reticle, in whole pixels so every edge is sharp -----

    private void DrawReticle(ImmediateDrawing draw, int w, int h)
    {
        int cx = w / 2, cy = h / 2;
        int radius = (int)(h * scopeSize * 0.5f);
        int thin = Math.Max(1, (int)MathF.Round(h / 720f));
        int heavy = thin * 3;
        float mil = PixelsPerMil(h);
        int post = Math.Min(radius, (int)MathF.Round(postStart * mil));

        draw.Color = reticleColor;
        // The fine cross between the posts.
        Fill(draw, cx - post, cy - thin / 2, 2 * post, thin);
        Fill(draw, cx - thin / 2, cy - post, thin, 2 * post);
        // The heavy posts out to the edge of the view.
        Fill(draw, cx - radius, cy - heavy / 2, radius - post, heavy);
        Fill(draw, cx + post, cy - heavy / 2, radius - post, heavy);
        Fill(draw, cx - heavy / 2, cy + post, heavy, radius - post);
        Fill(draw, cx - heavy / 2, cy - radius, heavy, radius - post);

        int dot = Math.Max(thin + 2, (int)MathF.Round(mil * 0.3f));
        // Same parity as the lines, so dots and lines share one centre.
        if ((dot - thin) % 2 != 0) dot++;
        for (int i = 1; i <= dotsPerArm; i++)
        {
            int step = (int)MathF.Round(i * mil);
            if (step >= post) break;
            Dot(draw, cx + step, cy, dot);
            Dot(draw, cx - step, cy, dot);
            Dot(draw, cx, cy + step, dot);
            Dot(draw, cx, cy - step, dot);
        }
        if (centreColor.A > 0f)
        {
            draw.Color = centreColor;
            Dot(draw, cx, cy, Math.Max(thin, dot - 2));
        }
    }

    private static void DrawHipDot(ImmediateDrawing draw, int w, int h)
    {
        int cx = w / 2, cy = h / 2;
        int size = Math.Max(2, (int)MathF.Round(h / 360f));
        draw.Color = new Color(0f, 0f, 0f, 0.6f);
        Fill(draw, cx - size / 2 - 1, cy - size / 2 - 1, size + 2, size + 2);
        draw.Color = new Color(1f, 1f, 1f, 0.9f);
        Fill(draw, cx - size / 2, cy - size / 2, size, size);
    }

    private static void Fill(ImmediateDrawing draw, int x, int y, int width, int height)
    {
        if (width > 0 && height > 0) draw.DrawTexture(new ScreenRect(x, y, width, height), null);
    }

    /// <summary>A round dot of <paramref name="diameter"/> pixels centred on a pixel corner, as rows of pixels.</summary>
    private static void Dot(ImmediateDrawing draw, int cx, int cy, int diameter)
    {
        float r = diameter * 0.5f;
        int x0 = cx - diameter / 2;
        int y0 = cy - diameter / 2;
        for (int row = 0; row < diameter; row++)
        {
            float y = row + 0.5f - r;
            // Rows keep the dot's parity, so each is centred on the same column.
            int odd = diameter & 1;
            int span = 2 * (int)MathF.Round((2f * MathF.Sqrt(MathF.Max(0f, r * r - y * y)) - odd) * 0.5f) + odd;
            if (span <= 0) continue;
            Fill(draw, x0 + (diameter - span) / 2, y0 + row, span, 1);
        }
    }

    // ----- the mask -----

    private void BuildMask()
    {
        if (maskTexture is null) return;
        // A root of its own: inside another canvas it would be drawn twice, once in that canvas's order.
        maskRoot = World.CreateObject("ScopeMask");
        maskCanvas = maskRoot.AddComponent<Canvas>(c => c.sortOrder = maskSortOrder);
        circle = Panel("Circle", maskTexture);
        left = Panel("Left", null);
        right = Panel("Right", null);
        top = Panel("Top", null);
        bottom = Panel("Bottom", null);
        maskRoot.SetActive(false);
    }

    private UiRect Panel(string name, Texture? texture)
    {
        var o = World.CreateObject(name, maskRoot);
        var rect = o.AddComponent<UiRect>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.Zero;
            r.pivot = Vector2.Zero;
        });
        o.AddComponent<UiImage>(i =>
        {
            i.color = Color.Black;
            i.texture = texture;
        });
        return rect;
    }

    private void LayOutMask()
    {
        if (maskCanvas is null) return;
        var size = maskCanvas.Size(World.Immediate.ScreenWidth, World.Immediate.ScreenHeight);
        float side = size.Y * scopeSize;
        float x0 = (size.X - side) * 0.5f, y0 = (size.Y - side) * 0.5f;
        // The bands overlap the square's black corners a little so no seam of scene shows between them.
        const float overlap = 2f;
        Place(circle!, x0, y0, side, side);
        Place(left!, 0f, 0f, x0 + overlap, size.Y);
        Place(right!, x0 + side - overlap, 0f, size.X - x0 - side + overlap, size.Y);
        Place(top!, x0, 0f, side, y0 + overlap);
        Place(bottom!, x0, y0 + side - overlap, side, size.Y - y0 - side + overlap);
    }

    private static void Place(UiRect rect, float x, float y, float width, float height)
    {
        rect.size = new Vector2(MathF.Max(0f, width), MathF.Max(0f, height));
        var at = new Vector3(x, y, 0f);
        if (rect.Transform.LocalPosition != at) rect.Transform.LocalPosition = at;
    }

    // ----- the range read-out -----

    private void MeasureRange(bool scoped)
    {
        Range = -1f;
        if (scoped && rig?.view is { } camera)
        {
            var eye = camera.Transform;
            var origin = eye.Position;
            int n = PhysicsWorld.For(World).RaycastAll(origin, eye.Forward, rangeMaxDistance, rangeLayerMask, rangeHits);
            for (int i = 0; i < n; i++)
            {
                if (rangeHits[i].Object.IsInside(rig.Object)) continue;
                Range = rangeHits[i].Distance;
                break;
            }
        }
        if (rangeText is null) return;
        int metres = !scoped ? int.MinValue : Range < 0f ? -1 : Math.Min(Metres.Length - 1, (int)MathF.Round(Range));
        if (metres == shownMetres) return;
        shownMetres = metres;
        rangeText.Text = metres == int.MinValue ? "" : metres < 0 ? "--- m" : MetresText(metres);
    }

    // Each distance's text is made once, so a wandering reticle does not make garbage every frame.
    private static string MetresText(int metres) =>
        Metres[metres] ??= metres.ToString(CultureInfo.InvariantCulture) + " m";
}
