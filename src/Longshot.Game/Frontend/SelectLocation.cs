using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The location screen. Holds the chosen location for the whole run.</summary>
public class SelectLocation : Component
{
    /// <summary>1 city, 2 desert, 3 warship, 4 island; 0 before any choice.</summary>
    public static int checkLocation;
}
