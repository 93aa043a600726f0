using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Longshot.Desktop.Rendering;

/// <summary>One compiled variant of the lit shader, its material and its uniform locations.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public LitProgram(string vertex, bool textured, bool specular, int pointLights, string? instanceAttribute)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, LitShaders.Fragment(textured, specular, pointLights));
        Valid = Raylib.IsShaderValid(shader);
        if (instanceAttribute is not null)
        {
            // raylib feeds each instance's model matrix through the attribute at the model-matrix slot.
            int location = Raylib.GetShaderLocationAttrib(shader, instanceAttribute);
            Valid &= location >= 0;
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = location;
        }
        Material = MaterialWith(shader);
        Uniforms = new LightingUniforms(shader);
    }

    public bool Valid { get; }
    public Material Material { get; }

    /// <summary>Which of the frame's candidate point lights the shader holds now (a bit each); −1 when unknown.</summary>
    public int LightsUploaded { get; set; } = -1;

    /// <summary>The renderer's lighting version this shader holds (sun, ambient, fog, eye); −1 before the first upload.</summary>
    public int LightingVersion { get; set; } = -1;
    public LightingUniforms Uniforms { get; }

    public static Material MaterialWith(Shader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>The material's maps hold textures the cache owns, so this frees the maps and the shader rather than unloading the material.</summary>
    public static void Release(Material material)
    {
        Raylib.UnloadShader(material.Shader);
        Raylib.MemFree(material.Maps);
    }

    public void Dispose() => Release(Material);
}
