namespace Longshot.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the scene's shaders. Attribute and uniform names are raylib's defaults, so
/// raylib's mesh drawing fills the matrices, the diffuse colour and the texture.
/// </summary>
internal static class LitShaders
{
    /// <summary>Point lights one draw call is lit by: its nearest to the eye among those that reach it.</summary>
    public const int MaxPointLights = 4;

    /// <summary>Point lights a view considers for its draws: the nearest to the eye of those that reach into the view.</summary>
    public const int PointLightCandidates = 16;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // raylib sets mvp to view × projection for instanced draws; each instance's model matrix comes through this attribute.
    public const string InstanceTransformAttribute = "instanceTransform";

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // The cofactor matrix is the inverse transpose up to the determinant, whose sign keeps mirrored normals outward.
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handedness = sign(dot(m[0], cross(m[1], m[2])));
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = cofactor * vertexNormal * handedness;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit fragment shader for draws lit by exactly <paramref name="pointLights"/> point lights;
    /// textured surfaces get the variant that samples <c>texture0</c>, the rest skip the fetch, and
    /// only shiny ones get the variant that works out the sun's highlight (scaled by <c>specular</c>).
    /// </summary>
    public static string Fragment(bool textured, bool specular, int pointLights) =>
        $"#version 330\n#define MAX_POINTS {pointLights}\n"
        + (textured ? "#define TEXTURED\n" : "")
        + (specular ? "#define SPECULAR\n" : "")
        + FragmentBody;

    // Lighting runs on squared colours (close to linear light) and returns to screen values with a
    // square root. Every instruction here runs for every covered pixel on the software rasteriser,
    // so the point lights use squared distances and the highlight repeated squaring, not pow(), and
    // the light count is fixed per variant: the software rasteriser runs a loop of unknown length
    // lane by lane under a mask, while a fixed one unrolls, and draws no lamp reaches skip it whole.
    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        #ifdef SPECULAR
        uniform float specular;
        #endif
        uniform vec3 viewPos;
        uniform vec3 sunDirection;
        uniform vec3 sunLight;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        #if MAX_POINTS > 0
        uniform vec3 pointPosition[MAX_POINTS];
        uniform vec3 pointLight[MAX_POINTS];
        uniform float pointReach[MAX_POINTS];
        #endif
        uniform vec3 fogColor;
        uniform vec4 fog;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 albedo = base.rgb * base.rgb;
            vec3 n = normalize(gl_FrontFacing ? -fragNormal : fragNormal); // the mirrored projection makes true front faces GL back faces
            vec3 toEye = viewPos - fragPosition;
            float distance = length(toEye);
            vec3 v = toEye / max(distance, 1e-4);

            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float sun = dot(n, -sunDirection);
            light += sunLight * max(sun, 0.0);
            vec3 lit = emissive;
        #ifdef SPECULAR
            float highlight = max(dot(n, normalize(v - sunDirection)), 0.0);
            float h2 = highlight * highlight, h4 = h2 * h2, h8 = h4 * h4, h16 = h8 * h8;
            lit += sunLight * (h16 * h16 * h16 * (0.12 * specular) * step(0.0, sun));
        #endif
        #if MAX_POINTS > 0
            for (int i = 0; i < MAX_POINTS; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float d2 = dot(d, d);
                float fade = max(1.0 - d2 * pointReach[i], 0.0);
                light += pointLight[i] * (fade * fade * max(dot(n, d), 0.0) * inversesqrt(d2 + 1e-6));
            }
        #endif
            vec3 colour = sqrt(albedo * light + lit);

            float visibility = 1.0;
            if (fog.x > 1.5) visibility = exp2(-fog.y * max(distance - fog.z, 0.0));
            else if (fog.x > 0.5) visibility = clamp((fog.w - distance) / max(fog.w - fog.z, 1e-4), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, colour, visibility), base.a);
        }
        """;
}
