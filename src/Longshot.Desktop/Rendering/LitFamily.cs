namespace Longshot.Desktop.Rendering;

/// <summary>
/// The variants of one lit shader, by the number of point lights they take. Each is compiled the
/// first time a draw needs it: a menu uses a handful of the forty, and every compile costs the
/// start of the game a few milliseconds on a software renderer.
/// </summary>
internal sealed class LitFamily(string vertex, bool textured, bool specular, string? instanceAttribute)
{
    private readonly LitProgram?[] programs = new LitProgram?[LitShaders.MaxPointLights + 1];

    /// <summary>The variant for <paramref name="pointLights"/> lights, 0 to <see cref="LitShaders.MaxPointLights"/>, compiled now if it was not yet.</summary>
    public LitProgram Program(int pointLights, List<LitProgram> compiled)
    {
        var program = programs[pointLights];
        if (program is not null) return program;
        program = new LitProgram(vertex, textured, specular, pointLights, instanceAttribute);
        programs[pointLights] = program;
        compiled.Add(program);
        return program;
    }
}
