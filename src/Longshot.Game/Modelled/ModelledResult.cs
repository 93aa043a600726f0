namespace Longshot.Game;

/// <summary>One mission played by a modelled player: how it ended, how long from its first input, what it fired, what it took.</summary>
public readonly record struct ModelledResult(
    string Scene, int Mission, string Skill, int Seed,
    bool Won, double SecondsToEnd, int Shots, int Kills, float DamageTaken, int FiguresSeen, int Errors);
