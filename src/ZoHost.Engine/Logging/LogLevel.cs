/*
 * Severities in ascending order, because EngineLog.Write compares them with >=.
 */
namespace ZoHost.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
