/*
 * Starts the real player as a child process on a small game folder and changes that folder, in
 * most tests while the player runs. The callback given to PlayerProcess.Run works as a small state
 * machine: it waits for a certain output line, saves a file, waits for the effect, and finally
 * sends SIGTERM, on which the player is expected to exit with 0. Afterwards the output or the log
 * file is searched for what happened and in which order. Cache and persistent data lie in the
 * test's temporary folder, so runs within one test share them and different tests do not.
 */
namespace ZoHost.Player.Tests;

/// <summary>
/// The real player on a content folder of its own: <c>--content</c> builds and runs it,
/// <c>--scripts</c> runs loose files, and <c>--watch</c> restarts the scripts after a save.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    /// <summary>
    /// Logs the name of the panel's first child when the window starts, so the output tells which
    /// version of the template was built and loaded.
    /// </summary>
    private const string PanelOpener =
        """
        function Main()
            UIManager.instance:CreateWindow("Panel", 0)
        end
        function uiFuncCall(method, window)
            if method == "Start" then Util.Log("reload test: panel child " .. window.transform:GetChild(0).name) end
        end
        """;

    private readonly TempFolder _temp = new();

    /// <summary>
    /// Writes a game that is complete except for scripts/Main.lua, which each test adds. The bundle
    /// "other" is never edited; it is there to show that an edit elsewhere leaves it alone.
    /// </summary>
    public LiveReloadTests()
    {
        _temp.Write("game/version.txt", "1.0.0");
        _temp.Write("game/config.json", "{}");
        Panel("First");
        _temp.Write("game/bundles/other/Other.json", """{ "name": "Other" }""");
    }

    public void Dispose() => _temp.Dispose();

    private string Game => _temp.Combine("game");

    /// <summary>
    /// Asks the player's own code for the folder. The cache path must match XDG_CACHE_HOME in
    /// Environment, or the tests would look in a place the child process does not use.
    /// </summary>
    private string BuildFolder => ContentRun.BuildFolder(Game, _temp.Combine("cache"), "/nowhere");

    private Dictionary<string, string?> Environment => new() { ["XDG_CACHE_HOME"] = _temp.Combine("cache"), ["DISPLAY"] = null };

    private string[] Args(params string[] more) => ["--headless", "--persistent-data", _temp.Combine("data"), .. more];

    /// <summary>
    /// Called in the middle of a run, this is the save that the watcher has to notice. The doubled
    /// braces insert the name, leaving single ones as plain JSON.
    /// </summary>
    private void Panel(string child) =>
        _temp.Write("game/bundles/panel/Panel.json", $$"""{ "name": "Panel", "rect": true, "children": [ { "name": "{{child}}", "rect": true } ] }""");

    /// <summary>
    /// Logs every fifth frame rather than once, so the log shows how long a version keeps running
    /// and when it stops.
    /// </summary>
    private static string Frames(string says) =>
        $$"""
        function Main()
            UpdateBeat:Add(function()
                if Time.frameCount % 5 == 0 then Util.Log("reload test: {{says}} at frame " .. Time.frameCount) end
            end)
        end
        """;

    [Fact]
    public void A_saved_script_changes_the_next_frames_a_broken_one_shows_its_error_and_a_fixed_one_recovers()
    {
        var main = _temp.Write("game/scripts/Main.lua", Frames("says one"));
        var log = _temp.Combine("player.log");
        int step = 0;
        // Each branch tests the step first, because the same line comes again every five frames
        // and must trigger its save once. The restart after the first save is logged while step is
        // still 1, so the one seen at step 2 belongs to the broken script.
        var r = PlayerProcess.Run(Args("--content", Game, "--watch", "--log", log), Environment, TimeSpan.FromSeconds(40), (p, line) =>
        {
            if (step == 0 && line.Contains("says one")) { step = 1; File.WriteAllText(main, Frames("says two")); }
            else if (step == 1 && line.Contains("says two")) { step = 2; File.WriteAllText(main, "function Main( end"); }
            else if (step == 2 && line.Contains("live reload: restarting the scripts"))
            {
                // Errors go to stderr; the log file has every line in order.
                step = 3;
                // The fix is saved after the error has been logged; saved sooner, it could replace
                // the broken script before that was ever loaded.
                WaitForLog(log, t => t.Contains("the scripts could not start"));
                File.WriteAllText(main, Frames("says three"));
            }
            else if (step == 3 && line.Contains("says three")) { step = 4; Posix.Kill(p.Id, Posix.SIGTERM); }
        });

        // The exit code alone would not show that all the stages were reached, so the step is
        // checked too.
        Assert.True(r.ExitCode == 0 && step == 4, r.ToString());
        var lines = File.ReadAllLines(log);
        int Index(string text, int from = 0) => Array.FindIndex(lines, from, l => l.Contains(text));
        int changed = Index("live reload: changed scripts/Main.lua");
        int two = Index("says two");
        int broken = Index("[ERROR] [Lua] the scripts could not start: Main.lua:1: <name> or '...' expected near 'end'");
        // The same line is logged for each save, so the search starts at the error to find the
        // save that fixed it.
        int fixedAt = Index("live reload: changed scripts/Main.lua", broken);
        Assert.True(Index("says one") < changed && changed < two && two < broken && broken < fixedAt && fixedAt < Index("says three"),
            string.Join("\n", lines));
        // Once the new version runs the old one logs no more; while the scripts are broken none runs.
        Assert.DoesNotContain(lines[two..], l => l.Contains("says one"));
        // Covers the rest of the log, so the second version must not come back after the error,
        // not even once the third one runs.
        Assert.DoesNotContain(lines[broken..], l => l.Contains("says two"));
    }

    [Fact]
    public void Scripts_broken_from_the_start_of_a_watched_run_wait_for_the_fix_instead_of_ending_the_player()
    {
        // This is valid Lua that fails when Main is called, unlike the syntax error in the test
        // above, which fails on loading.
        var main = _temp.Write("game/scripts/Main.lua", "function Main() error('not yet') end");
        var log = _temp.Combine("player.log");
        bool fixedIt = false, done = false;
        var r = PlayerProcess.Run(Args("--content", Game, "--watch", "--log", log), Environment, TimeSpan.FromSeconds(40), (p, line) =>
        {
            if (!fixedIt && line.Contains("callMain"))
            {
                fixedIt = true;
                // The error may reach the log after the callMain line reaches the callback, so the
                // test waits for it before saving the fix.
                WaitForLog(log, t => t.Contains("[ERROR] [Lua] the scripts could not start: Main.lua:1: not yet"));
                File.WriteAllText(main, Frames("says one"));
            }
            else if (fixedIt && !done && line.Contains("says one")) { done = true; Posix.Kill(p.Id, Posix.SIGTERM); }
        });

        Assert.True(r.ExitCode == 0 && done, r.ToString());
        Assert.DoesNotContain("the game could not start", r.Stderr);
    }

    /// <summary>
    /// Reads the whole log again every 20 ms until the condition holds, for up to 15 seconds, then
    /// throws with the log's text so the failure explains itself. The log file must already exist.
    /// </summary>
    private static void WaitForLog(string log, Func<string, bool> says)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            // Sharing for writing is allowed because the player still has the log open.
            using (var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            using (var reader = new StreamReader(s))
                if (says(reader.ReadToEnd())) return;
            Thread.Sleep(20);
        }
        throw new TimeoutException("the log never said what the test waits for:\n" + File.ReadAllText(log));
    }

    [Fact]
    public void A_saved_template_builds_only_its_bundle_again_and_the_restarted_scripts_see_it()
    {
        _temp.Write("game/scripts/Main.lua", PanelOpener);
        DateTime otherBuilt = default, panelBuilt = default;
        bool edited = false, done = false;
        var r = PlayerProcess.Run(Args("--content", Game, "--watch"), Environment, TimeSpan.FromSeconds(40), (p, line) =>
        {
            if (!edited && line.Contains("panel child First"))
            {
                edited = true;
                // Both times are taken before the save, since the rebuild can start as soon as the
                // template changes.
                otherBuilt = File.GetLastWriteTimeUtc(Path.Combine(BuildFolder, "data", "other"));
                panelBuilt = File.GetLastWriteTimeUtc(Path.Combine(BuildFolder, "data", "panel"));
                Panel("Second");
            }
            else if (edited && !done && line.Contains("panel child Second"))
            {
                done = true;
                Posix.Kill(p.Id, Posix.SIGTERM);
            }
        });

        Assert.True(r.ExitCode == 0 && done, r.ToString());
        Assert.Contains("live reload: changed bundles/panel/Panel.json", r.Stdout);
        Assert.Contains("built the bundle panel again into " + BuildFolder, r.Stdout);
        // An unchanged write time shows that this bundle was left alone, while the panel's must
        // differ.
        Assert.Equal(otherBuilt, File.GetLastWriteTimeUtc(Path.Combine(BuildFolder, "data", "other")));
        Assert.NotEqual(panelBuilt, File.GetLastWriteTimeUtc(Path.Combine(BuildFolder, "data", "panel")));
    }

    [Fact]
    public void A_template_with_a_fault_is_reported_and_the_running_scripts_go_on()
    {
        _temp.Write("game/scripts/Main.lua", Frames("says one"));
        var log = _temp.Combine("player.log");
        int step = 0;
        var r = PlayerProcess.Run(Args("--content", Game, "--watch", "--log", log), Environment, TimeSpan.FromSeconds(40), (p, line) =>
        {
            if (step == 0 && line.Contains("says one"))
            {
                step = 1;
                // The JSON breaks off after the name's colon, so the template cannot be built.
                _temp.Write("game/bundles/panel/Panel.json", "{ \"name\": ");
                // The old scripts still log after the fault.
                WaitForLog(log, t => t.IndexOf("says one", t.IndexOf("live reload: the content has faults", StringComparison.Ordinal) + 1, StringComparison.Ordinal) > 0
                                     && t.Contains("live reload: the content has faults"));
                Posix.Kill(p.Id, Posix.SIGTERM);
            }
        });

        Assert.True(r.ExitCode == 0 && step == 1, r.ToString());
        var lines = File.ReadAllLines(log);
        int fault = Array.FindIndex(lines, l => l.StartsWith("[ERROR] live reload: bundles/panel/Panel.json", StringComparison.Ordinal));
        // The search starts at the fault's line, so a match further on proves that the old scripts
        // were still running after it.
        Assert.True(fault > 0 && Array.FindIndex(lines, fault, l => l.Contains("says one")) > fault, string.Join("\n", lines));
        Assert.DoesNotContain(lines, l => l.Contains("live reload: restarting the scripts"));
    }

    [Fact]
    public void Content_is_built_and_run_in_one_step_and_a_later_run_runs_the_changed_content()
    {
        _temp.Write("game/scripts/Main.lua", PanelOpener);
        // The frame limit ends the run by itself, so no signal is needed here.
        var first = PlayerProcess.Run(Args("--content", Game, "--fast", "--frames", "10"), Environment);
        Panel("Second");
        // The same persistent data folder, which the first run unpacked into, at the same version.
        var second = PlayerProcess.Run(Args("--content", Game, "--fast", "--frames", "10"), Environment);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains($"built the content folder {Game} into {BuildFolder}", first.Stdout);
        Assert.Contains("reload test: panel child First", first.Stdout);
        Assert.True(second.ExitCode == 0, second.ToString());
        // version.txt still says 1.0.0, so an equal version must not keep the first run's unpacked
        // panel in use.
        Assert.Contains("reload test: panel child Second", second.Stdout);
    }

    [Fact]
    public void Bad_content_stops_the_player_with_its_faults()
    {
        _temp.Write("game/scripts/Main.lua", PanelOpener);
        // Replaces the valid config from the constructor; as the rest of the folder is sound,
        // exactly one fault is expected.
        _temp.Write("game/config.json", "{ not json");

        var r = PlayerProcess.Run(Args("--content", Game, "--fast", "--frames", "3"), Environment);

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("error: config.json: invalid JSON", r.Stderr);
        Assert.Contains($"error: the content folder {Game} has 1 fault(s); nothing was run", r.Stderr);
    }

    [Fact]
    public void Loose_scripts_run_instead_of_the_script_bundles()
    {
        using var game = new ScriptedGame("function Main() Util.Log('reload test: from the bundle') end");
        // Main requires a second module, which shows that modules are found in the loose folder as
        // well, not just the entry script.
        _temp.Write("loose/Main.lua", "local hello = require('Logic/Hello') function Main() Util.Log('reload test: ' .. hello) end");
        _temp.Write("loose/Logic/Hello.lua", "return 'from a loose file'");

        var r = PlayerProcess.Run(game.Args("--scripts", _temp.Combine("loose"), "--fast", "--frames", "30"));

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("reload test: from a loose file", r.Stdout);
        // The bundled Main logs its own line, so its absence proves that it was replaced and not
        // run in addition.
        Assert.DoesNotContain("from the bundle", r.Stdout);
    }
}
