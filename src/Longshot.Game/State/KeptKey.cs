using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Keys the game keeps for itself (<see cref="From"/> to <see cref="To"/>), and what for: no action
/// may have them. <see cref="Hint"/>, when set, is how the mission's hint lines name them.
/// </summary>
public sealed record KeptKey(Key From, Key To, string For, ActionHint? Hint = null)
{
    public KeptKey(Key key, string @for, ActionHint? hint = null) : this(key, key, @for, hint) { }

    public bool Holds(Key key) => key >= From && key <= To;
}
