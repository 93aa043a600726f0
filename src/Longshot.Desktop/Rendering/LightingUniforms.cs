/*
 * Looks up each uniform by name once, as LitProgram builds a variant; the names must match the
 * GLSL in LitShaders, and the locations hold for that shader only.
 */
using Raylib_cs;

namespace Longshot.Desktop.Rendering;

/// <summary>Locations of the lighting uniforms in one lit shader.</summary>
internal sealed class LightingUniforms(Shader shader)
{
    public int Emissive { get; } = Raylib.GetShaderLocation(shader, "emissive");
    /// <summary>−1 in the matte variants, which have no highlight to scale.</summary>
    public int Specular { get; } = Raylib.GetShaderLocation(shader, "specular");
    public int ViewPosition { get; } = Raylib.GetShaderLocation(shader, "viewPos");
    public int SunDirection { get; } = Raylib.GetShaderLocation(shader, "sunDirection");
    public int SunLight { get; } = Raylib.GetShaderLocation(shader, "sunLight");
    public int AmbientSky { get; } = Raylib.GetShaderLocation(shader, "ambientSky");
    public int AmbientGround { get; } = Raylib.GetShaderLocation(shader, "ambientGround");
    /// <summary>
    /// −1 in the variant for no point lights, which declares none of the three arrays.
    /// </summary>
    public int PointPosition { get; } = Raylib.GetShaderLocation(shader, "pointPosition");
    public int PointLight { get; } = Raylib.GetShaderLocation(shader, "pointLight");
    /// <summary>
    /// Multiplies the squared distance: 0.01 ends a light at distance 10.
    /// </summary>
    public int PointReach { get; } = Raylib.GetShaderLocation(shader, "pointReach");
    /// <summary>
    /// x above 1.5 fades exponentially by y beyond distance z; above 0.5, linearly from z to w.
    /// </summary>
    public int Fog { get; } = Raylib.GetShaderLocation(shader, "fog");
    public int FogColor { get; } = Raylib.GetShaderLocation(shader, "fogColor");
}
