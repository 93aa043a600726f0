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

    // The five probes read whole texels (texelFetch: no filtering, no wrapping), which the
    // software rasteriser does far faster than filtered reads; only edge pixels take the four
    // filtered taps along the edge. Green stands in for brightness.
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 at = ivec2(uv / texel);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 middle = texelFetch(texture0, at, 0).rgb;
            float nw = texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).g;
            float ne = texelFetch(texture0, clamp(at + ivec2(1, -1), ivec2(0), last), 0).g;
            float sw = texelFetch(texture0, clamp(at + ivec2(-1, 1), ivec2(0), last), 0).g;
            float se = texelFetch(texture0, clamp(at + ivec2(1, 1), ivec2(0), last), 0).g;
            float m = middle.g;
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
            float w = wide.g;
            finalColor = vec4(w < lo || w > hi ? near : wide, 1.0);
        }
        """;
}
