using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Shows where hits come from: for each enemy bullet that strikes its object, an arc of marks on
/// a ring about the middle of the screen, on the side the shot came from (top is straight ahead,
/// bottom behind), fading out over <see cref="seconds"/>. Goes on the object that carries the
/// player's health and collider; the shot's origin is where its bullet's stand-in is.
/// </summary>
public class DamageMarker : Component
{
    public const int Slots = 4;

    /// <summary>The player's view; the first camera of the scene when unset.</summary>
    public Transform? view;

    public string bulletTag = Tags.emebullet;
    [FieldRange(Above = 0)]
    public float seconds = 1.6f;
    public Color color = new(0.9f, 0.08f, 0.05f, 0.85f);

    /// <summary>Ring radius and mark size as shares of the screen's height.</summary>
    [FieldRange(Min = 0)]
    public float ringRadius = 0.2f;
    [FieldRange(Min = 0)]
    public float markSize = 0.014f;

    public int marks = 7;
    public float arcDegrees = 30f;

    /// <summary>Immediate-mode depth (lower is in front).</summary>
    public int depth = -20;

    public Texture? texture;

    private readonly Vector3[] from = new Vector3[Slots];
    private readonly double[] shownAt = new double[Slots];
    private int next;

    /// <summary>Markers still on screen.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Slots; i++)
                if (Fade(i) > 0f) n++;
            return n;
        }
    }

    protected override void OnCreated()
    {
        for (int i = 0; i < Slots; i++) shownAt[i] = double.NegativeInfinity;
    }

    protected override void OnCollisionBegin(Contact contact)
    {
        if (contact.Tag != bulletTag) return;
        from[next] = contact.Other.Transform.Position;
        shownAt[next] = Time.Now;
        next = (next + 1) % Slots;
    }

    /// <summary>The bearing of a marker's shot in degrees from straight ahead, clockwise (right positive).</summary>
    public float Bearing(int slot)
    {
        if (view is null || view.Owner.IsDestroyed) view = World.FindFirst<Camera>()?.Transform;
        var eye = view ?? Transform;
        var to = from[slot] - eye.Position;
        float ahead = Vector3.Dot(to, Level(eye.Forward));
        float side = Vector3.Dot(to, Level(eye.Right));
        return MathF.Atan2(side, ahead) * Rotations.RadToDeg;
    }

    private static Vector3 Level(Vector3 v)
    {
        v.Y = 0;
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }

    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        float h = draw.ScreenHeight;
        var centre = new Vector2(draw.ScreenWidth * 0.5f, h * 0.5f);
        float ring = ringRadius * h;
        float size = MathF.Max(2f, markSize * h);
        int count = Math.Max(1, marks);
        for (int slot = 0; slot < Slots; slot++)
        {
            float fade = Fade(slot);
            if (fade <= 0f) continue;
            float bearing = Bearing(slot);
            draw.Color = color.WithAlpha(color.A * fade);
            draw.Depth = depth;
            for (int m = 0; m < count; m++)
            {
                float t = count == 1 ? 0f : m / (float)(count - 1) - 0.5f;
                float a = (bearing + t * arcDegrees) * Rotations.DegToRad;
                // The middle marks sit a little further out, so the arc points at the shooter.
                float r = ring + size * (0.6f - MathF.Abs(t));
                var p = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
                draw.DrawTexture(new ScreenRect(p.X - size / 2, p.Y - size / 2, size, size), texture);
            }
        }
    }

    private float Fade(int slot)
    {
        double age = Time.Now - shownAt[slot];
        if (!(age >= 0) || age >= seconds) return 0f;
        return 1f - (float)(age / seconds);
    }
}
