namespace Longshot.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
