namespace Longshot.Game;

/// <summary>
/// How a hint line names an action: "{key}" stands for its control. <see cref="Hip"/> shows from the
/// hip, <see cref="Scoped"/> through the scope (null: not in that line); <see cref="Place"/> orders the
/// pieces of a line, the game's own keys among them.
/// </summary>
public sealed record ActionHint(string? Hip, string? Scoped, int Place);
