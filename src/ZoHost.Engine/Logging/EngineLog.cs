namespace ZoHost.Engine;

/// <summary>
/// The engine log. Any thread may write to it (socket completions log from I/O threads),
/// so every sink is written under one lock.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? _file;

    /// <summary>Console output; on by default, the player may turn it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level written to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Raised for every line, on the thread that wrote it, after the console and the file have it
    /// (outside the log's lock, so a listener that sends it on cannot hold up other writers): a
    /// listener only stores or forwards the entry (the player's error panel takes it up on the
    /// main thread, the script debugger sends it to the editor).
    /// </summary>
    public static event Action<LogEntry>? Written;

    public static void Info(object? message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(object? message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(object? message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, object? message, object? context = null)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null", context?.ToString());
        lock (Gate)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                var writer = level == LogLevel.Info ? Console.Out : Console.Error;
                writer.WriteLine(entry.ToString());
            }
            if (_file != null)
            {
                _file.WriteLine(entry.ToString());
                _file.Flush();
            }
            foreach (var c in Captures) c.Add(entry);
        }
        Written?.Invoke(entry);
    }

    /// <summary>Also writes the log to <paramref name="path"/> (replacing an earlier file sink).</summary>
    public static void OpenFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
        lock (Gate)
        {
            _file?.Dispose();
            _file = writer;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Starts collecting log lines until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void RemoveCapture(LogCapture c)
    {
        lock (Gate) Captures.Remove(c);
    }
}
