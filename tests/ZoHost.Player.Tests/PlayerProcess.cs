using System.Diagnostics;

namespace ZoHost.Player.Tests;

/// <summary>Runs the built player (the copy beside the tests) as its own process.</summary>
public static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        TimeSpan? timeout = null) => Run(args, environment, timeout, whileRunning: null);

    /// <summary>
    /// Runs the player; <paramref name="whileRunning"/> gets each line of its output as it comes,
    /// with the process, so a test can act on the running player.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment,
        TimeSpan? timeout, Action<Process, string>? whileRunning)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "ZoHost.Player"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) start.Environment.Remove(k);
                else start.Environment[k] = v;
            }

        using var p = Process.Start(start)!;
        var stdout = ReadLines(p, whileRunning);
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the player did not finish in time:\n{stdout.Result}\n{stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static async Task<string> ReadLines(Process p, Action<Process, string>? onLine)
    {
        var all = new System.Text.StringBuilder();
        while (await p.StandardOutput.ReadLineAsync() is { } line)
        {
            all.AppendLine(line);
            onLine?.Invoke(p, line);
        }
        return all.ToString();
    }
}
