namespace Longshot.Engine;

/// <summary>One debug log entry. <see cref="Time"/> is UTC.</summary>
public readonly record struct LogLine(DateTime Time, LogLevel Level, string Message);
