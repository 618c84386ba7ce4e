/*
 * Passes each message unchanged to EngineLog at info, warning or error level, optionally with an
 * engine object as context; it holds no state, so formatting and null messages are left to
 * EngineLog.
 */
using ZoHost.Engine;

namespace ZoHost;

/// <summary>Thin logging facade over the engine log; safe from any thread.</summary>
public static class DebugUtil
{
    public static void Log(object? message) => EngineLog.Info(message);

    public static void Log(object? message, EngineObject? context) => EngineLog.Info(message, context);

    public static void LogError(object? message) => EngineLog.Error(message);

    public static void LogError(object? message, EngineObject? context) => EngineLog.Error(message, context);

    public static void LogWarning(object? message) => EngineLog.Warning(message);

    public static void LogWarning(object? message, EngineObject? context) => EngineLog.Warning(message, context);
}
