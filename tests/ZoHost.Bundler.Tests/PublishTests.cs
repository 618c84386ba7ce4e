/*
 * Checks publishing a game as a finished player folder, by running the bundler command in process
 * through Bundler and looking at its exit code, its error text and the disk. One test publishes
 * the sample game, starts its launcher as a separate process in a bare environment and reads the
 * loader's log to see which libraries it took. The other passes arguments that must be refused and
 * checks that the disk is as it was. Both work below the temporary root of a ContentFolder, which
 * goes away with the test. The launch test relies on Linux: shell tools in /usr/bin, symbolic
 * links and the loader's debug variables.
 */
using System.Diagnostics;

namespace ZoHost.Bundler.Tests;

public sealed class PublishTests : IDisposable
{
    private readonly ContentFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Walks up from the test binaries to the folder that holds ZoHost.slnx, so neither the working
    /// directory nor the depth of the build output matters. Above the drive root Parent is null,
    /// which ends the loop in the exception.
    /// </summary>
    private static string Sample()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ZoHost.slnx"))) return Path.Combine(d.FullName, "samples", "DemoGame");
        throw new DirectoryNotFoundException("no ZoHost.slnx above the test folder");
    }

    private static (int Code, string Out, string Err) Bundler(params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = BundlerCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public async Task The_published_demo_starts_from_its_launcher_with_no_dotnet_on_the_path()
    {
        var shipped = Path.Combine(_dir.Root, "DemoGame");
        var (code, _, err) = Bundler("--content", Sample(), "--publish", shipped);
        // Passing err as the message puts the bundler's own explanation into a failed run.
        Assert.True(code == 0, err);
        foreach (var f in new[] { "DemoGame", "ZoHost.Player", "libcoreclr.so", "libzohost_lua.so", "StreamingAssets/files.txt",
                     "Resources/Scenes/Boot.scene.json", "libluajit-5.1.so.2", "lua/5.1/cjson.so", "lua/5.1/lpeg.so", "lua/5.1/socket/core.so", "lua/5.1/mime/core.so" })
            Assert.True(File.Exists(Path.Combine(shipped, f)), f + " is missing");

        // A machine without the SDK: the launcher's PATH holds only what a shell script needs,
        // and nothing of the build's environment comes along.
        var tools = Directory.CreateDirectory(Path.Combine(_dir.Root, "bin")).FullName;
        foreach (var tool in new[] { "sh", "dirname", "readlink" })
            File.CreateSymbolicLink(Path.Combine(tools, tool), Path.Combine("/usr/bin", tool));
        var home = Directory.CreateDirectory(Path.Combine(_dir.Root, "home")).FullName;
        var loaderLog = Path.Combine(_dir.Root, "ld");
        var start = new ProcessStartInfo(Path.Combine(shipped, "DemoGame"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = home,
        };
        foreach (var a in new[] { "--headless", "--fast", "--frames", "60" }) start.ArgumentList.Add(a);
        // A start info begins with a copy of this process's variables, so the clearing has to come
        // before the few settings below.
        start.Environment.Clear();
        start.Environment["PATH"] = tools;
        start.Environment["HOME"] = home;
        // The loader names every library it starts, so the test sees which copies were used.
        start.Environment["LD_DEBUG"] = "files";
        // The loader adds a dot and the process id to this name, one file for each process, which
        // is why the files are gathered with "ld.*" below.
        start.Environment["LD_DEBUG_OUTPUT"] = loaderLog;
        using var p = Process.Start(start)!;
        // Both pipes are drained at once: a child that fills the stderr pipe while the test waits
        // for the end of stdout would block, and the test with it.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = await p.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout}\n{await stderr}");
        Assert.Contains("DemoGame: Main started", stdout);
        Assert.Contains("quit after 60 frames", stdout);

        // "calling init: " is 14 characters long, so the slice keeps just the path: "calling init:
        // /tmp/x/libcoreclr.so" gives "/tmp/x/libcoreclr.so".
        var started = Directory.GetFiles(_dir.Root, "ld.*").SelectMany(File.ReadLines)
            .Where(l => l.Contains("calling init: ")).Select(l => l[(l.IndexOf("calling init: ", StringComparison.Ordinal) + 14)..]).ToList();
        // Being present in the folder is not enough; the loader must have started these very
        // copies, by full path.
        foreach (var own in new[] { "libluajit-5.1.so.2", "lua/5.1/cjson.so", "lua/5.1/lpeg.so", "lua/5.1/socket/core.so", "libcoreclr.so" })
            Assert.Contains(Path.Combine(shipped, own), started);
        Assert.DoesNotContain(started, l => l.Contains("/usr/lib/x86_64-linux-gnu/libluajit") || l.Contains("/usr/lib/x86_64-linux-gnu/lua/") || l.Contains("/usr/share/dotnet"));
    }

    [Fact]
    public void A_publish_that_cannot_be_made_says_why_and_touches_nothing()
    {
        var unrelated = Directory.CreateDirectory(Path.Combine(_dir.Root, "documents")).FullName;
        File.WriteAllText(Path.Combine(unrelated, "letter.txt"), "keep me");
        _dir.Write("scripts/Main.lua", "function Main() end");
        (string[] Args, string Fault)[] cases =
        [
            (["--content", _dir.Content, "--publish", unrelated], "is not a published player folder"),
            (["--content", _dir.Content, "--publish", Path.Combine(_dir.Root, "a"), "--name", "my game"], "cannot name the game's launcher"),
            (["--content", _dir.Content, "--publish", Path.Combine(_dir.Root, "b"), "--name", "ZoHost.Player"], "cannot name the game's launcher"),
            (["--content", Path.Combine(_dir.Root, "none"), "--publish", Path.Combine(_dir.Root, "c")], "the content folder does not exist"),
        ];
        foreach (var (args, fault) in cases)
        {
            var (code, _, err) = Bundler(args);
            Assert.Equal(1, code);
            Assert.Contains(fault, err);
        }
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(unrelated, "letter.txt")));
        // "game" comes from the ContentFolder constructor and "documents" from this test, so a
        // leftover "a", "b", "c" or work folder would break the equality.
        Assert.Equal(["documents", "game"], Directory.GetFileSystemEntries(_dir.Root).Select(e => Path.GetFileName(e)).Order().ToArray());

        // Options that do not go together, --out with --publish or --name with --out, end in code
        // 2, apart from the 1 of a publish that was refused.
        foreach (var args in new[] { new[] { "--content", _dir.Content, "--out", _dir.Out, "--publish", "x" }, ["--content", _dir.Content, "--out", _dir.Out, "--name", "x"] })
            Assert.Equal(2, Bundler(args).Code);
    }
}
