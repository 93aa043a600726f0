using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// A perspective view from its object, looking along the object's forward (+Z) with the object's
/// up. Cameras draw in order of <see cref="depth"/>, lowest first, each into its viewport: a
/// rectangle in fractions of the screen (x, y from the top-left, width, height), so a scope's view
/// can sit over the main one.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    [FieldRange(Above = 0, Below = 180)]
    public float fieldOfView = 60f;
    [FieldRange(Above = 0)]
    public float nearClip = 0.1f;
    [FieldRange(Above = 0)]
    public float farClip = 1000f;
    public Color clearColor = new(0.47f, 0.63f, 0.78f);
    public float depth;
    public Vector4 viewport = new(0f, 0f, 1f, 1f);

    /// <summary>Draws the scene's sky behind everything; without it the view shows its clear colour.</summary>
    public bool drawSky = true;

    private readonly List<SceneObject> leftOut = new();

    /// <summary>Object trees this view does not draw (a replay's view leaves out the real body its recording stands in for).</summary>
    public IReadOnlyList<SceneObject> LeftOut => leftOut;

    public void LeaveOut(SceneObject root)
    {
        if (!leftOut.Contains(root)) leftOut.Add(root);
    }

    public void DrawAll() => leftOut.Clear();

    /// <summary>Whether this view draws <paramref name="o"/>: not when it is, or lies inside, a tree left out.</summary>
    public bool Draws(SceneObject o)
    {
        if (leftOut.Count == 0) return true;
        for (var p = o; p is not null; p = p.Parent)
            if (leftOut.Contains(p)) return false;
        return true;
    }

    /// <summary>The order cameras registered in, which breaks ties of depth.</summary>
    internal long RegistrationOrder;

    /// <summary>The viewport in whole screen pixels (y down), clipped to the screen.</summary>
    public ScreenRect PixelRect(int screenWidth, int screenHeight)
    {
        float x0 = Math.Clamp(viewport.X, 0f, 1f), y0 = Math.Clamp(viewport.Y, 0f, 1f);
        float x1 = Math.Clamp(viewport.X + viewport.Z, 0f, 1f), y1 = Math.Clamp(viewport.Y + viewport.W, 0f, 1f);
        int left = (int)MathF.Round(x0 * screenWidth), top = (int)MathF.Round(y0 * screenHeight);
        int right = (int)MathF.Round(x1 * screenWidth), bottom = (int)MathF.Round(y1 * screenHeight);
        return new ScreenRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>Width over height of the viewport on a screen of this size (1 for an empty viewport).</summary>
    public float AspectRatio(int screenWidth, int screenHeight)
    {
        var rect = PixelRect(screenWidth, screenHeight);
        return rect.Width > 0 && rect.Height > 0 ? rect.Width / rect.Height : 1f;
    }

    /// <summary>World to view space (row vectors, as System.Numerics multiplies): the view looks down −Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var eye = t.Position;
            return Matrix4x4.CreateLookAt(eye, eye + t.Forward, t.Up);
        }
    }

    /// <summary>
    /// View to clip space with OpenGL's depth range (−1 at the near plane, 1 at the far one),
    /// mirrored in x: the world is right-handed, and the screen shows an object's +X
    /// (<see cref="Transform.Right"/>) on the right when it faces +Z. Mirroring flips the winding
    /// of triangles on screen, so the renderer culls front faces.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspectRatio)
    {
        float near = MathF.Max(nearClip, 1e-4f);
        float far = MathF.Max(farClip, near * 1.001f);
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 0.1f, 179f) * Rotations.DegToRad / 2f);
        return new Matrix4x4(
            -f / aspectRatio, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>What the camera sees through a viewport of this aspect ratio.</summary>
    public Frustum Frustum(float aspectRatio) => new(ViewMatrix * ProjectionMatrix(aspectRatio));

    /// <summary>
    /// Where a world point shows on a screen of this size, in pixels (y down); false when the point
    /// is behind the camera or outside its near and far planes.
    /// </summary>
    public bool WorldToScreen(Vector3 world, int screenWidth, int screenHeight, out Vector2 pixel)
    {
        var rect = PixelRect(screenWidth, screenHeight);
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(AspectRatio(screenWidth, screenHeight)));
        pixel = default;
        if (clip.W <= 0f) return false;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        pixel = new Vector2(rect.X + (ndc.X * 0.5f + 0.5f) * rect.Width, rect.Y + (0.5f - ndc.Y * 0.5f) * rect.Height);
        return ndc.Z is >= -1f and <= 1f;
    }

    /// <summary>The ray from the camera through a screen pixel (y down): its origin on the near plane and its unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenRay(Vector2 pixel, int screenWidth, int screenHeight)
    {
        var rect = PixelRect(screenWidth, screenHeight);
        float nx = rect.Width > 0 ? (pixel.X - rect.X) / rect.Width * 2f - 1f : 0f;
        float ny = rect.Height > 0 ? 1f - (pixel.Y - rect.Y) / rect.Height * 2f : 0f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix(AspectRatio(screenWidth, screenHeight)), out var inverse);
        var near = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    protected override void OnCreated() => RenderRegistry.Of(World).Add(this);

    protected override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);
}
