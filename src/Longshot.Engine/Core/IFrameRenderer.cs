namespace Longshot.Engine;

/// <summary>Turns the world's models into pixels; the world calls it in the drawing phase of each frame.</summary>
public interface IFrameRenderer
{
    void Render(World world);
}
