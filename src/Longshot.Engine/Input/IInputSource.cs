namespace Longshot.Engine;

/// <summary>Fills the input state at the start of each frame: the window backend, or a headless script.</summary>
public interface IInputSource
{
    void Feed(World world);
}
