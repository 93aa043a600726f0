namespace Longshot.Desktop.Rendering.Graphics;

/// <summary>How the 3D scene's edges are smoothed. The values are what the stored setting holds.</summary>
public enum AntiAliasing
{
    Off = 0,
    /// <summary>A post-process pass over the finished picture that blurs along high-contrast edges: one full-screen draw.</summary>
    EdgeSmoothing = 1,
    Multisample2x = 2,
    Multisample4x = 4,
}
