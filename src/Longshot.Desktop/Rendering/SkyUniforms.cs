/*
 * Looks up the sky shader's uniforms by name once, at construction, and keeps the integer
 * locations; they hold only for the shader passed in, which must already be loaded.
 */
using Raylib_cs;

namespace Longshot.Desktop.Rendering;

/// <summary>Locations of the sky shader's uniforms.</summary>
internal sealed class SkyUniforms(Shader shader)
{
    /// <summary>
    /// Each name must match its declaration in SkyShaders exactly, since raylib returns -1 for one
    /// it cannot find.
    /// </summary>
    public int Top { get; } = Raylib.GetShaderLocation(shader, "skyTop");
    public int Horizon { get; } = Raylib.GetShaderLocation(shader, "skyHorizon");
    public int Ground { get; } = Raylib.GetShaderLocation(shader, "skyGround");
    public int SunDirection { get; } = Raylib.GetShaderLocation(shader, "sunDirection");
    public int SunGlow { get; } = Raylib.GetShaderLocation(shader, "sunGlow");
    public int FogColor { get; } = Raylib.GetShaderLocation(shader, "fogColor");
    public int Haze { get; } = Raylib.GetShaderLocation(shader, "haze");
}
