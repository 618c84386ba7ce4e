/*
 * Buffers the entries that EngineLog.Write pushes in; disposing only unregisters the capture, so
 * what it collected stays readable afterwards.
 */
namespace ZoHost.Engine;

/// <summary>Collects every log line written while it is open; tests read it.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    internal LogCapture() { }

    public IReadOnlyList<LogEntry> Entries
    {
        // Copies under the lock, so a caller can enumerate the result while other threads keep
        // logging.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    internal void Add(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => EngineLog.RemoveCapture(this);
}
