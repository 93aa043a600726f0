namespace Longshot.Desktop.Rendering;

/// <summary>GLSL 330 sources of the sky dome's shader, drawn last on the far plane.</summary>
internal static class SkyShaders
{
    // The gradient and the haze depend on the height alone and vary slowly, so they are worked out
    // at the dome's vertices; only the sun's glow, too sharp to interpolate, is left to each pixel.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 fogColor;
        uniform float haze;
        out vec3 direction;
        out vec3 gradient;
        void main()
        {
            direction = vertexPosition;
            float up = normalize(vertexPosition).y;
            vec3 colour = up >= 0.0
                ? mix(skyHorizon, skyTop, sqrt(up))
                : mix(skyHorizon, skyGround, sqrt(min(-up * 6.0, 1.0)));
            gradient = mix(colour, fogColor, haze * (1.0 - smoothstep(0.0, 0.35, abs(up))));
            // On the far plane: drawn after the scene, it fills only what nothing else covered.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    // Whole powers by repeated squaring: pow() costs a logarithm and an exponential per pixel on the software rasteriser.
    public const string Fragment = """
        #version 330
        in vec3 direction;
        in vec3 gradient;
        uniform vec3 sunDirection;
        uniform vec3 sunGlow;
        out vec4 finalColor;
        void main()
        {
            float s = max(dot(direction, -sunDirection), 0.0) * inversesqrt(dot(direction, direction));
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16, s64 = s32 * s32;
            float s128 = s64 * s64, s256 = s128 * s128, s1024 = s256 * s256 * s256 * s256;
            float glow = s1024 * s128 * s32 * s16 * 1.6 + s64 * 0.35 + s4 * s2 * 0.12;
            finalColor = vec4(gradient + sunGlow * glow, 1.0);
        }
        """;
}
