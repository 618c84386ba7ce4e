using System.Diagnostics;

namespace ZoHost.Player.Tests;

/// <summary>A virtual X display of its own, on a display number Xvfb picks as free.</summary>
public sealed class Xvfb : IDisposable
{
    private readonly Process _process;

    public static string? Program => FindOnPath("Xvfb");

    public Xvfb(int width = 1280, int height = 720)
    {
        var start = new ProcessStartInfo(Program ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: Xvfb picks a free display and writes its number to standard output
        // once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _ = _process.StandardError.ReadToEndAsync();

        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int display))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb did not report a display (got '{(line.IsCompleted ? line.Result : "nothing")}')");
        }
        Display = $":{display}";
    }

    /// <summary>The value for DISPLAY, as ":N".</summary>
    public string Display { get; }

    /// <summary>The environment for a process that opens its window on <paramref name="display"/>.</summary>
    public static Dictionary<string, string?> EnvironmentFor(Xvfb display) =>
        new() { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // A polite end lets Xvfb remove its lock file and socket.
            _ = Posix.Kill(_process.Id, Posix.SIGTERM);
            if (!_process.WaitForExit(TimeSpan.FromSeconds(5))) _process.Kill();
        }
        _process.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
