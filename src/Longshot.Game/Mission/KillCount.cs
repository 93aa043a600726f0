using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Holds the kill count of the current mission; as a component it does nothing.</summary>
public class KillCount : Component
{
    /// <summary>Kills in the current mission. Reset when a mission script starts, raised by kill markers, never lowered.</summary>
    public static int kill;
}
