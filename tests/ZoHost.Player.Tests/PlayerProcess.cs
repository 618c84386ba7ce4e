using System.Diagnostics;

namespace ZoHost.Player.Tests;

/// <summary>Runs the built player (the copy beside the tests), or the tests' own window program, as its own process.</summary>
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
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "ZoHost.Player"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return Run(start, environment, timeout, whileRunning);
    }

    /// <summary>
    /// Runs <see cref="WindowProgram"/> of this test assembly: a window may open only once in a
    /// process, so every test that needs a window in-process gets a process of its own.
    /// </summary>
    public static Result RunWindowProgram(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        // The dotnet host that started the tests says where it is.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet);
        foreach (var a in new[] { "exec", typeof(WindowProgram).Assembly.Location }.Concat(args)) start.ArgumentList.Add(a);
        return Run(start, environment, null, null);
    }

    private static Result Run(ProcessStartInfo start, IReadOnlyDictionary<string, string?>? environment,
        TimeSpan? timeout, Action<Process, string>? whileRunning)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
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
