namespace Longshot.Desktop.Rendering.Graphics;

/// <summary>The GPU driver drawing the window, as far as choosing graphics defaults needs to know it.</summary>
public sealed record RendererInfo(string Name, int MaxSamples, bool MultisampleBuffers)
{
    // Drivers that rasterise on the CPU, where every pixel and every extra sample is the processor's work.
    private static readonly string[] SoftwareMarks = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "basic render driver", "gdi generic"];

    public bool IsSoftware
    {
        get
        {
            foreach (var mark in SoftwareMarks)
                if (Name.Contains(mark, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
    }

    public bool CanMultisample(int samples) => MultisampleBuffers && MaxSamples >= samples;

    /// <summary>The renderer of the current GL context (call with the window open).</summary>
    public static RendererInfo Current() =>
        new(OpenGl.String(OpenGl.Renderer) is { Length: > 0 } name ? name : "unknown renderer", OpenGl.Integer(OpenGl.MaxSamples), OpenGl.HasMultisampleBuffers);
}
