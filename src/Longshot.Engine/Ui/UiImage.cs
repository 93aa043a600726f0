namespace Longshot.Engine;

/// <summary>A rectangle of colour, or a texture tinted by the colour, in the user interface.</summary>
public sealed class UiImage : Component
{
    public Color color = Color.White;
    public Texture? texture;

    /// <summary>The rectangle this image fills (the transform of the same object).</summary>
    public UiRect? Rect => Object.GetComponent<UiRect>();
}
