using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace ZoHost.SpriteBatchBench;

/// <summary>
/// The demo server as its own process on free 127.0.0.1 ports, named to the demo game as
/// ./run names them (DEMOGAME_HTTP_PORT and DEMOGAME_TCP_PORT in this process's environment,
/// set through libc because the game's os.getenv reads that one, not .NET's copy), until disposed. Its log lines are read and dropped.
/// </summary>
public sealed partial class DemoServerRun : IDisposable
{
    private readonly Process _process;

    public DemoServerRun()
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "DemoServer")) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--tcp-port", "0", "--http-port", "0" }) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        var first = _process.StandardOutput.ReadLine() ?? "";
        var m = AddressLine().Match(first);
        if (!m.Success)
        {
            _process.Kill();
            throw new InvalidOperationException($"the demo server did not say where it listens (its first line: '{first}')");
        }
        _ = Task.Run(() => { while (_process.StandardOutput.ReadLine() != null) { } });
        SetEnv("DEMOGAME_TCP_PORT", m.Groups[1].Value, 1);
        SetEnv("DEMOGAME_HTTP_PORT", m.Groups[2].Value, 1);
    }

    [GeneratedRegex(@"^DemoServer: tcp 127\.0\.0\.1:(\d+) http 127\.0\.0\.1:(\d+)$")]
    private static partial Regex AddressLine();

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    public void Dispose()
    {
        UnsetEnv("DEMOGAME_TCP_PORT");
        UnsetEnv("DEMOGAME_HTTP_PORT");
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
