namespace Longshot.Desktop.Rendering;

/// <summary>The variants of one lit shader, by the number of point lights they take.</summary>
internal sealed class LitFamily(string vertex, bool textured, bool specular, string? instanceAttribute)
{
    /// <summary>Indexed by point-light count, 0 to <see cref="LitShaders.MaxPointLights"/>.</summary>
    public LitProgram[] Programs { get; } =
        Enumerable.Range(0, LitShaders.MaxPointLights + 1).Select(n => new LitProgram(vertex, textured, specular, n, instanceAttribute)).ToArray();

    public bool Valid => Programs.All(p => p.Valid);
}
