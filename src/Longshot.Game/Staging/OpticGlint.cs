using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The flash of an enemy's scope while it takes aim, drawn over the view as a small star at the
/// scope's place on screen, whatever the distance: a lens 0.2 m across would be under a pixel from
/// the hip at 400 m, yet a player must be able to see who is about to fire. It shows only while its
/// object is active (the gun barrel switches it for the wind-up), only where the view's eye has a
/// clear line to it, only while the player's rifle is in play, and, through the scope, only inside
/// the scope's circle.
/// </summary>
public class OpticGlint : Component
{
    public Color color = new(1f, 1f, 0.94f, 1f);
    public Color rayColor = new(1f, 0.98f, 0.86f, 0.8f);

    /// <summary>Edge of the bright core and reach of the rays either side, in pixels of a 720-line screen.</summary>
    [FieldRange(Min = 1)]
    public float corePixels = 6f;
    [FieldRange(Min = 0)]
    public float rayPixels = 8f;

    /// <summary>What hides it from the eye: walls and props, not figures.</summary>
    public int sightMask = KitLayers.EnemyFire;

    /// <summary>Immediate-mode depth: behind the display's own marks (lower is in front).</summary>
    public int depth = 40;

    private const int SightHits = 8;
    private readonly RaycastHit[] sightHits = new RaycastHit[SightHits];
    private readonly List<Camera> cameras = new(4);
    private SniperRig? rig;
    private ScopeView? scope;
    private SceneObject? owner;

    private Vector2 drawnAt;
    private long drawnFrame = -1;

    /// <summary>Where the star was drawn in the last frame, in pixels; null when it was not.</summary>
    public Vector2? DrawnAt => drawnFrame == Time.Frame ? drawnAt : null;

    protected override void OnStart()
    {
        rig = World.FindFirst<SniperRig>();
        scope = World.FindFirst<ScopeView>();
        owner = Object.GetComponentInParents<Enemy>()?.Object ?? Object.Root;
    }

    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        int w = draw.ScreenWidth, h = draw.ScreenHeight;
        // Not over a screen that has put the rifle away (pause, the end screens) or over a replay.
        if (w <= 0 || h <= 0 || rig is { InPlay: false } || View(w, h) is not { } view) return;
        var at = Transform.Position;
        if (!view.WorldToScreen(at, w, h, out var pixel) || !InSight(view.Transform.Position, at, view.Object.Root)) return;
        float unit = h / 720f;
        if (pixel.X < -rayPixels * unit || pixel.Y < -rayPixels * unit || pixel.X > w + rayPixels * unit || pixel.Y > h + rayPixels * unit) return;
        if (rig is { IsScoped: true } && rig.view == view)
        {
            float radius = h * (scope?.scopeSize ?? 1f) * 0.5f;
            if (Vector2.Distance(pixel, new Vector2(w * 0.5f, h * 0.5f)) > radius - corePixels * unit) return;
        }
        drawnAt = pixel;
        drawnFrame = Time.Frame;
        var colour = draw.Color;
        int before = draw.Depth;
        draw.Depth = depth;
        int core = Math.Max(4, (int)MathF.Round(corePixels * unit));
        int ray = (int)MathF.Round(rayPixels * unit);
        int thin = Math.Max(1, core / 3);
        int x = (int)MathF.Round(pixel.X), y = (int)MathF.Round(pixel.Y);
        if (ray > 0)
        {
            draw.Color = rayColor;
            draw.DrawTexture(new ScreenRect(x - core / 2 - ray, y - thin / 2, core + 2 * ray, thin), null);
            draw.DrawTexture(new ScreenRect(x - thin / 2, y - core / 2 - ray, thin, core + 2 * ray), null);
        }
        draw.Color = color;
        draw.DrawTexture(new ScreenRect(x - core / 2, y - core / 2, core, core), null);
        draw.Color = colour;
        draw.Depth = before;
    }

    // The view that shows on top: the last full-screen camera in drawing order.
    private Camera? View(int w, int h)
    {
        RenderRegistry.Of(World).ActiveCameras(cameras);
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var rect = cameras[i].PixelRect(w, h);
            if (rect.Width == w && rect.Height == h) return cameras[i];
        }
        return null;
    }

    private bool InSight(Vector3 eye, Vector3 at, SceneObject viewer)
    {
        var line = at - eye;
        float length = line.Length();
        if (length < 1e-3f) return true;
        int n = PhysicsWorld.For(World).RaycastAll(eye, line / length, length, sightMask, sightHits);
        bool clear = true;
        for (int i = 0; i < n; i++)
        {
            var struck = sightHits[i].Object;
            // The eye starts inside the viewer's own body; the figure's own parts are no cover.
            if (clear && !struck.IsInside(viewer) && (owner is null || !struck.IsInside(owner))) clear = false;
            sightHits[i] = default;
        }
        return clear;
    }
}
