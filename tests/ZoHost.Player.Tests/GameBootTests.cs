/*
 * Builds the DemoGame sample into a temporary folder with the content builder, then runs the
 * player on it as a separate process. A test judges the run from outside, by its exit code, its
 * two output streams and the log file it wrote. The failing cases start from the same build and
 * then break one thing, a packaged file or an environment variable; the last test gives the player
 * an empty folder instead of a build. The test framework creates a new instance of the class for
 * each test, so each one starts with its own temporary folder and unpacks from scratch.
 */
using ZoHost.Bundler;

namespace ZoHost.Player.Tests;

public sealed class GameBootTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Climbs from the test output folder to the first parent that holds ZoHost.slnx and returns
    /// samples/DemoGame below it, so the result does not depend on the working directory. Only the
    /// solution file is checked for, not the sample folder itself.
    /// </summary>
    internal static string DemoGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ZoHost.slnx"))) return Path.Combine(d.FullName, "samples", "DemoGame");
        throw new DirectoryNotFoundException("no ZoHost.slnx above the test folder");
    }

    [Fact]
    public void A_game_built_by_the_builder_boots_headless_and_its_Main_logs_reach_the_log_file()
    {
        var packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(DemoGame(), packaged)));
        var log = _temp.Combine("player.log");

        var r = PlayerProcess.Run(["--headless", "--frames", "60", "--streaming-assets", packaged,
            "--persistent-data", _temp.Combine("data"), "--log", log]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("[INFO ] DemoGame: Main started, version 1.0.0"));
        Assert.DoesNotContain(lines, l => l.StartsWith("[ERROR]"));
        Assert.True(File.Exists(_temp.Combine("data", "Android", "lua")), "the scripts were unpacked into the persistent folder");
    }

    [Fact]
    public void A_fast_run_reaches_Main_within_its_frames_on_the_first_run_and_the_next()
    {
        var packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(DemoGame(), packaged)));

        // The first run unpacks into the persistent folder, the second finds it up to date:
        // either way the frames wait for the file work, so the game starts in time.
        foreach (var run in new[] { "first", "second" })
        {
            // Both runs share the persistent folder, which is what makes the second one a repeat
            // start, but each has its own log, so a line from the first run cannot satisfy the
            // check on the second.
            var log = _temp.Combine($"{run}.log");
            var r = PlayerProcess.Run(["--headless", "--fast", "--frames", "120", "--streaming-assets", packaged,
                "--persistent-data", _temp.Combine("data"), "--log", log]);

            Assert.True(r.ExitCode == 0, r.ToString());
            var lines = File.ReadAllLines(log);
            Assert.True(lines.Any(l => l.StartsWith("[INFO ] DemoGame: Main started, version 1.0.0")), $"{run} run:\n{string.Join('\n', lines)}");
            Assert.DoesNotContain(lines, l => l.StartsWith("[ERROR]") || l.Contains("background job"));
        }
    }

    [Fact]
    public void A_game_whose_boot_cannot_go_on_logs_why_and_exits_with_one()
    {
        var packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(DemoGame(), packaged)));
        // The file goes after the build has succeeded, so the boot itself has to discover that it
        // is missing.
        File.Delete(Path.Combine(packaged, "Resources", "config.json"));

        var r = PlayerProcess.Run(["--headless", "--frames", "600", "--streaming-assets", packaged,
            "--persistent-data", _temp.Combine("data")]);

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("\"config\"", r.Stderr);
        // Splitting into lines makes the level, the reason and the file's name belong to one
        // message; found separately in the whole output, they could come from unrelated lines.
        Assert.Contains((r.Stdout + r.Stderr).Split('\n'), l => l.StartsWith("[ERROR]") && l.Contains("the game cannot start") && l.Contains("\"config\""));
        Assert.DoesNotContain("DemoGame: Main started", r.Stdout);
    }

    [Theory]
    [InlineData("ZOHOST_SCRIPT_KEY", "short")]
    [InlineData("ZOHOST_SWAP_LENGTH", "many")]
    public void A_bad_setting_in_the_environment_is_named_and_the_player_exits_with_one(string variable, string value)
    {
        var packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(DemoGame(), packaged)));

        var r = PlayerProcess.Run(["--headless", "--fast", "--frames", "60", "--streaming-assets", packaged,
            "--persistent-data", _temp.Combine("data")], new Dictionary<string, string?> { [variable] = value });

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(variable, r.Stderr);
        // .NET wraps an exception thrown by a static initializer in this type, which would bury
        // the message that names the variable.
        Assert.DoesNotContain("TypeInitializationException", r.Stdout + r.Stderr);
    }

    [Fact]
    public void A_folder_without_a_game_is_named_in_one_line_and_the_player_runs_on()
    {
        var empty = _temp.Combine("empty");
        Directory.CreateDirectory(empty);

        var r = PlayerProcess.Run(["--headless", "--fast", "--frames", "5", "--streaming-assets", empty,
            "--persistent-data", _temp.Combine("data")]);

        Assert.True(r.ExitCode == 0, r.ToString());
        // Fails on two matching lines as well as on none, and hands back the one match for the
        // checks below.
        var line = Assert.Single(r.Stdout.Split('\n'), l => l.Contains("no game in"));
        Assert.Contains(empty, line);
        Assert.Contains("tools/ZoHost.Bundler", line);
        Assert.Contains("quit after 5 frames", r.Stdout);
    }
}
