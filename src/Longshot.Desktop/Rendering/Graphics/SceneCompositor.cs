using Raylib_cs;

namespace Longshot.Desktop.Rendering.Graphics;

/// <summary>
/// Puts the 3D scene on screen under the graphics options: straight into the window when
/// anti-aliasing is off at full scale, otherwise into a picture of its own at the render scale
/// (multisampled and resolved when asked), then onto the window by a copy or by the edge-smoothing
/// pass. The interface is drawn after it, at the window's size. The pictures follow the window's
/// size and the options; a steady frame allocates nothing.
/// </summary>
public sealed class SceneCompositor : IDisposable
{
    private readonly Shader smoothing;
    private readonly int texelLocation;
    private RenderTexture2D picture;
    private uint multisampleFramebuffer, multisampleColour, multisampleDepth;
    private int pictureWidth, pictureHeight, pictureSamples;
    private bool disposed;

    public SceneCompositor(ResolvedGraphics graphics)
    {
        Graphics = graphics;
        smoothing = Raylib.LoadShaderFromMemory(null, EdgeSmoothingShader.Fragment);
        texelLocation = Raylib.GetShaderLocation(smoothing, EdgeSmoothingShader.TexelUniform);
        SmoothingAvailable = Raylib.IsShaderValid(smoothing);
    }

    /// <summary>The options in use; a change takes effect at the next frame.</summary>
    public ResolvedGraphics Graphics { get; set; }

    /// <summary>False when the edge-smoothing shader did not compile: the picture is then copied as it is.</summary>
    public bool SmoothingAvailable { get; }

    /// <summary>The size the scene was last drawn at, in pixels.</summary>
    public (int Width, int Height) SceneSize { get; private set; }

    /// <summary>Samples a pixel of the last multisampled picture; 0 when the scene was not multisampled.</summary>
    public int Samples => pictureSamples;

    /// <summary>
    /// Before the first frame: makes the pictures at the window's size and draws the programs the frame
    /// will use once each, into one pixel, so that their first use in the frame costs no more than later
    /// ones; the edge smoothing first, then the scene's, until <paramref name="enough"/> says the time for
    /// it is over (the first scene is ready: the frame itself then builds the rest).
    /// </summary>
    public void WarmUp(SceneRenderer renderer, int screenWidth, int screenHeight, Func<bool>? enough = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        enough ??= static () => false;
        var graphics = Graphics;
        if (graphics.Direct || screenWidth <= 0 || screenHeight <= 0)
        {
            renderer.WarmUp(enough);
            Rlgl.Viewport(0, 0, screenWidth, screenHeight);
            return;
        }
        int width = Math.Max(1, (int)MathF.Round(screenWidth * graphics.RenderScale));
        int height = Math.Max(1, (int)MathF.Round(screenHeight * graphics.RenderScale));
        EnsurePictures(width, height, graphics.Samples);
        if (graphics.AntiAliasing == AntiAliasing.EdgeSmoothing && SmoothingAvailable && !enough())
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(smoothing);
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), System.Numerics.Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndShaderMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(multisampleFramebuffer != 0 ? multisampleFramebuffer : picture.Id);
        renderer.WarmUp(enough);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    /// <summary>Draws the world's scene into the frame begun by the caller, covering the whole window.</summary>
    public void Draw(SceneRenderer renderer, Longshot.Engine.World world, int screenWidth, int screenHeight)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var graphics = Graphics;
        if (graphics.Direct || screenWidth <= 0 || screenHeight <= 0)
        {
            ReleasePictures();
            SceneSize = (screenWidth, screenHeight);
            renderer.Draw(world, screenWidth, screenHeight);
            return;
        }
        int width = Math.Max(1, (int)MathF.Round(screenWidth * graphics.RenderScale));
        int height = Math.Max(1, (int)MathF.Round(screenHeight * graphics.RenderScale));
        EnsurePictures(width, height, graphics.Samples);
        SceneSize = (width, height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(multisampleFramebuffer != 0 ? multisampleFramebuffer : picture.Id);
        Rlgl.Viewport(0, 0, width, height);
        renderer.Draw(world, width, height);
        Rlgl.DrawRenderBatchActive();
        if (multisampleFramebuffer != 0)
        {
            Rlgl.BindFramebuffer(OpenGl.ReadFramebuffer, multisampleFramebuffer);
            Rlgl.BindFramebuffer(OpenGl.DrawFramebuffer, picture.Id);
            OpenGl.Blit(width, height, width, height, OpenGl.Nearest);
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);

        if (graphics.AntiAliasing == AntiAliasing.EdgeSmoothing && SmoothingAvailable)
        {
            Raylib.SetShaderValue(smoothing, texelLocation, new System.Numerics.Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(smoothing);
            Rlgl.DisableColorBlend();
            // Render textures are stored bottom row first: a negative source height turns the picture upright.
            Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, screenWidth, screenHeight),
                                  System.Numerics.Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndShaderMode();
        }
        else if (OpenGl.CanBlit)
        {
            // A framebuffer copy, stretched with bilinear filtering when the scale is below 1: cheaper than a textured draw.
            Rlgl.BindFramebuffer(OpenGl.ReadFramebuffer, picture.Id);
            Rlgl.BindFramebuffer(OpenGl.DrawFramebuffer, 0);
            OpenGl.Blit(width, height, screenWidth, screenHeight, width == screenWidth && height == screenHeight ? OpenGl.Nearest : OpenGl.Linear);
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, screenWidth, screenHeight),
                                  System.Numerics.Vector2.Zero, 0f, Color.White);
        }
    }

    private void EnsurePictures(int width, int height, int samples)
    {
        if (picture.Id != 0 && width == pictureWidth && height == pictureHeight && samples == pictureSamples) return;
        ReleasePictures();
        picture = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(picture.Texture, TextureWrap.Clamp);
        pictureWidth = width;
        pictureHeight = height;
        pictureSamples = 0;
        if (samples == 0) return;
        multisampleColour = OpenGl.MultisampleBuffer(samples, OpenGl.Rgba8, width, height);
        multisampleDepth = OpenGl.MultisampleBuffer(samples, OpenGl.DepthComponent24, width, height);
        multisampleFramebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(multisampleFramebuffer, multisampleColour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(multisampleFramebuffer, multisampleDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (multisampleColour == 0 || multisampleDepth == 0 || !Rlgl.FramebufferComplete(multisampleFramebuffer))
        {
            // The picture alone still shows the scene, only without the extra samples.
            ReleaseMultisample();
            return;
        }
        pictureSamples = samples;
    }

    private void ReleaseMultisample()
    {
        if (multisampleFramebuffer != 0) Rlgl.UnloadFramebuffer(multisampleFramebuffer);
        OpenGl.DeleteBuffer(multisampleColour);
        OpenGl.DeleteBuffer(multisampleDepth);
        multisampleFramebuffer = multisampleColour = multisampleDepth = 0;
    }

    private void ReleasePictures()
    {
        ReleaseMultisample();
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
        picture = default;
        pictureWidth = pictureHeight = pictureSamples = 0;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ReleasePictures();
        Raylib.UnloadShader(smoothing);
    }
}
