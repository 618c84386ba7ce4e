/*
 * Starts the DemoServer program that lies beside the test assembly and collects what it prints, so
 * that tests can talk to its ports and read its log. The constructor returns only when the
 * server's first line has told both port numbers, so TcpPort, HttpPort and Url can be used at
 * once. The output handlers add to _lines from other threads; Lines hands out a copy made under
 * the same lock, and WaitForLine polls such copies. Terminate demands an orderly stop, while
 * Dispose ends a process that is still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using ZoHost.Player.Tests;

namespace ZoHost.Tests.DemoServer;

/// <summary>
/// The demo server as its own process on 127.0.0.1 (free ports unless <c>--tcp-port</c> and
/// <c>--http-port</c> are given), its log lines collected.
/// </summary>
internal sealed partial class DemoServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    public DemoServerProcess(params string[] extra)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "DemoServer"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 leaves the choice to the system. A caller that gives --tcp-port must give
        // --http-port as well, because neither default is then added.
        var ports = extra.Contains("--tcp-port") ? [] : new[] { "--tcp-port", "0", "--http-port", "0" };
        foreach (var a in ports.Concat(extra)) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add("stderr: " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var first = WaitForLine(l => l.StartsWith("DemoServer: ", StringComparison.Ordinal), "the address line");
        var m = AddressLine().Match(first);
        Assert.True(m.Success, first);
        // Standard error goes into the same list, so anything printed there before the address
        // line fails here too.
        Assert.Equal(first, Lines[0]);
        TcpPort = int.Parse(m.Groups[1].Value);
        HttpPort = int.Parse(m.Groups[2].Value);
    }

    [GeneratedRegex(@"^DemoServer: tcp 127\.0\.0\.1:(\d+) http 127\.0\.0\.1:(\d+)$")]
    private static partial Regex AddressLine();

    public int TcpPort { get; }

    public int HttpPort { get; }

    public string Url(string path) => $"http://127.0.0.1:{HttpPort}{path}";

    public Process Process => _process;

    public List<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public string WaitForLine(Func<string, bool> match, string what, int timeoutMs = 10000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            var found = Lines.FirstOrDefault(match);
            if (found != null) return found;
            // The second search covers a line that arrived between the first search and the exit
            // check: the loop then goes round once more to return it.
            if (_process.HasExited && Lines.FirstOrDefault(match) == null) break;
            Thread.Sleep(5);
        }
        throw new TimeoutException($"the server never logged {what}; its log:\n" + string.Join("\n", Lines));
    }

    /// <summary>Sends SIGHUP: the server drops every client and goes on.</summary>
    public void DropEveryClient() => Assert.Equal(0, Posix.Kill(_process.Id, Posix.SIGHUP));

    /// <summary>Sends SIGTERM and waits for the exit code.</summary>
    public int Terminate()
    {
        Assert.Equal(0, Posix.Kill(_process.Id, Posix.SIGTERM));
        Assert.True(_process.WaitForExit(10000), "the server did not stop within 10 s of SIGTERM");
        // The wait with a time limit can return before the redirected output has been handled; the
        // one without a limit waits for that, so Lines is complete afterwards.
        _process.WaitForExit(); // the log's last lines
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Posix.Kill(_process.Id, Posix.SIGTERM);
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        _process.Dispose();
    }
}
