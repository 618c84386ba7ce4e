namespace ZoHost.DemoServer;

/// <summary>The server's log: one line per event on standard output, after the address line.</summary>
public static class ServerLog
{
    public static void Info(string text) => Console.Out.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {text}");

    public static void Warning(string text) => Console.Out.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} warning: {text}");
}
