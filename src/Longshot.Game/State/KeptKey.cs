using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Keys the game keeps for itself (<see cref="From"/> to <see cref="To"/>), and what for: no action may have them.</summary>
public sealed record KeptKey(Key From, Key To, string For)
{
    public KeptKey(Key key, string @for) : this(key, key, @for) { }

    public bool Holds(Key key) => key >= From && key <= To;
}
