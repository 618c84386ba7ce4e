/*
 * Carries one log call to the sinks; ToString gives the text for console and file.
 */
namespace ZoHost.Engine;

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context)
{
    public override string ToString()
    {
        // Tags are padded to five characters so messages line up.
        var tag = Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return Context == null ? $"[{tag}] {Message}" : $"[{tag}] {Message} ({Context})";
    }
}
