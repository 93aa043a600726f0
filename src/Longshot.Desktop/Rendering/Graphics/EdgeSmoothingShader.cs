namespace Longshot.Desktop.Rendering.Graphics;

/// <summary>
/// GLSL 330 source of the edge-smoothing pass: it finds where brightness jumps across a pixel's
/// corners, and there blends a few bilinear taps along the edge, not across it. Flat areas leave
/// after five taps, so on the software rasteriser whole tiles of sky and wall cost little.
/// </summary>
internal static class EdgeSmoothingShader
{
    /// <summary>One over the picture's size in pixels.</summary>
    public const string TexelUniform = "texel";

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 middle = texture(texture0, uv).rgb;
            float nw = luma(textureOffset(texture0, uv, ivec2(-1, -1)).rgb);
            float ne = luma(textureOffset(texture0, uv, ivec2(1, -1)).rgb);
            float sw = luma(textureOffset(texture0, uv, ivec2(-1, 1)).rgb);
            float se = luma(textureOffset(texture0, uv, ivec2(1, 1)).rgb);
            float m = luma(middle);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            // Contrast below a share of the local brightness is texture or shading, not an edge.
            if (hi - lo < max(0.03, hi * 0.125)) { finalColor = vec4(middle, 1.0); return; }

            vec2 along = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float damp = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            along = clamp(along / (min(abs(along.x), abs(along.y)) + damp), -8.0, 8.0) * texel;
            vec3 near = 0.5 * (texture(texture0, uv - along * (1.0 / 6.0)).rgb + texture(texture0, uv + along * (1.0 / 6.0)).rgb);
            vec3 wide = near * 0.5 + 0.25 * (texture(texture0, uv - along * 0.5).rgb + texture(texture0, uv + along * 0.5).rgb);
            // The wide blend reached past the edge into another surface when it leaves the local range.
            float w = luma(wide);
            finalColor = vec4(w < lo || w > hi ? near : wide, 1.0);
        }
        """;
}
