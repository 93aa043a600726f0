using Longshot.Engine;

namespace Longshot.Game;

/// <summary>A placeholder the scenes carry; it does nothing.</summary>
public class csAnimationPlay : Component
{
}
