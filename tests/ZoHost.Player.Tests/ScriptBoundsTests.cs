/*
 * Runs small Lua games in the real player as a separate process and judges the outcome from its
 * exit code, its log and, for the quit signal, the stored preferences file. Each test writes its
 * script through ScriptedGame, starts it with PlayerProcess.Run and reads the log once the process
 * has ended. The scripts log a marker before or after the runaway code, so a missing line tells
 * how far the game got. Two of the tests share the endless loop from EndlessLoopAtFrame30: one
 * ends it with a signal, the other with a time limit.
 */
namespace ZoHost.Player.Tests;

/// <summary>Scripts that recurse without end, loop without end or eat memory: the player survives them or quits cleanly.</summary>
public sealed class ScriptBoundsTests
{
    /// <summary>
    /// The four library cases run under pcall, so their errors come back as values to log. The call
    /// to g() has no pcall: an error reaching Main there would skip the two log lines after it,
    /// which is why both are asserted.
    /// </summary>
    [Fact]
    public void Recursion_through_library_functions_and_host_calls_is_a_script_error_the_game_survives()
    {
        // Each way grows the C stack by a frame or more per level while LuaJIT's own stack
        // limit is far away (coroutines even get a fresh Lua stack per level).
        using var game = new ScriptedGame("""
            local lpeg = require("lpeg")
            local cases = {
              gsub = function(f) return (string.gsub("a", "a", function() return f() end)) end,
              wrap = function(f) return coroutine.wrap(f)() end,
              resume = function(f)
                local ok, e = coroutine.resume(coroutine.create(f))
                if not ok then error(e, 0) end
              end,
              lpeg = function(f) return lpeg.match(lpeg.P(1) / function() f() end, "a") end,
            }
            function Main()
              for _, name in ipairs({ "gsub", "wrap", "resume", "lpeg" }) do
                local function f() return cases[name](f) end
                local ok, e = pcall(f)
                Util.Log("case " .. name .. ": " .. tostring(ok) .. " " .. tostring(e))
              end
              -- Into the host and back (coroutine.start runs its function at once), and into a coroutine.
              local depth = 0
              local function g() depth = depth + 1; coroutine.start(g) end
              g()
              Util.Log("host calls nested " .. depth .. " deep")
              Util.Log("still running")
            end
            """);

        var r = PlayerProcess.Run(game.Args("--fast", "--frames", "30"));

        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = game.LogLines();
        // Pairs each case with the function its message must name; for gsub the line starts "[INFO
        // ] case gsub: false " and contains "through string.gsub". The resume case rethrows with
        // level 0, which adds no position, so the inner message arrives unchanged.
        foreach (var (name, through) in new[] { ("gsub", "string.gsub"), ("wrap", "a coroutine.wrap function"), ("resume", "coroutine.resume"), ("lpeg", "lpeg.match") })
            Assert.True(lines.Any(l => l.StartsWith($"[INFO ] case {name}: false ") && l.Contains($"stack overflow (calls nested too deep through {through})")), name + ":\n" + string.Join("\n", lines));
        // Only the prefix is checked, since the depth reached is not a fixed number.
        Assert.Contains(lines, l => l.StartsWith("[INFO ] host calls nested "));
        Assert.Contains("[INFO ] still running", lines);
        Assert.Contains("[INFO ] quit after 30 frames", lines);
    }

    // At frame 30 an update handler starts a loop without end: left to LuaJIT it is compiled
    // into machine code, which runs no hooks; with jit.off it stays in the interpreter.
    private static string EndlessLoopAtFrame30(bool interpreted) => $$"""
        local function spin() local n = 0 while true do n = n + 1 end end
        {{(interpreted ? "jit.off(spin)" : "")}}
        function Main()
          PlayerPrefs.SetInt("score", 7)
          UpdateBeat:Add(function()
            if Time.frameCount == 30 then Util.Log("spinning"); spin() end
          end)
        end
        function OnApplicationQuit() Util.Log("quit hook ran") end
        """;

    /// <summary>
    /// The interpreted loop can be interrupted through a hook, so the player quits with code 0. The
    /// compiled one runs no hooks, so the player gives up on it and exits with ExitStuck.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "SIGTERM: interrupting the script code that keeps the player from quitting")]
    [InlineData(false, PlayerApp.ExitStuck, "SIGTERM: script code kept the player from quitting for 1.5 s and cannot be interrupted")]
    public void A_quit_signal_ends_an_endless_script_loop_and_the_stored_preferences_are_saved(bool interpreted, int exitCode, string logged)
    {
        using var game = new ScriptedGame(EndlessLoopAtFrame30(interpreted));
        bool sent = false;

        var r = PlayerProcess.Run(game.Args(), null, null, (p, line) =>
        {
            // The script logs "spinning" just before it enters the loop, so the signal is not sent
            // during start-up. The flag is set only when kill returns 0, and then stops a second
            // signal.
            if (!sent && line.Contains("spinning")) sent = Posix.Kill(p.Id, Posix.SIGTERM) == 0;
        });

        Assert.True(sent && r.ExitCode == exitCode, r.ToString());
        Assert.Contains(game.LogLines(), l => l.Contains(logged));
        // Main sets the score but never asks for a save, so the player itself must write it, even
        // when the loop cannot be interrupted.
        Assert.Contains("\"score\"", File.ReadAllText(Path.Combine(game.Persistent, "prefs.json")));
        // The quit hook is Lua code too, so it is expected only where the loop was stopped first.
        if (interpreted)
        {
            Assert.Contains(game.LogLines(), l => l.Contains("script code interrupted: the player is quitting"));
            Assert.Contains("[INFO ] quit hook ran", game.LogLines());
        }
    }

    [Fact]
    public void With_a_time_limit_a_call_that_runs_too_long_is_a_script_error_naming_the_function()
    {
        // The leading newline matters: the raw string ends in "end" without a line break, and
        // "function" would otherwise join onto it.
        using var game = new ScriptedGame(EndlessLoopAtFrame30(interpreted: true) +
                                          "\nfunction OnExternalMessage(json) Util.Log('reported ' .. json) end\n");

        var r = PlayerProcess.Run(game.Args("--fast", "--frames", "40", "--script-time-limit", "0.2"));

        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = game.LogLines();
        Assert.Contains(lines, l => l.StartsWith("[ERROR] [Lua] Main.lua:1: the script call ran longer than the time limit of 200 ms (in function 'spin')"));
        Assert.Contains(lines, l => l.StartsWith("[INFO ] reported ") && l.Contains("time limit of 200 ms"));
        Assert.Contains("[INFO ] quit hook ran", lines);
        // The loop starts at frame 30, so reaching 40 shows that frames went on after the error.
        Assert.Contains("[INFO ] quit after 40 frames", lines);
    }

    [Fact]
    public void With_a_heap_limit_a_growing_table_is_a_script_error_and_the_game_goes_on()
    {
        // The counter n lives outside the pcall so it can still be logged after the failure, while
        // the table is local to the failed function and can be collected afterwards.
        using var game = new ScriptedGame("""
            function Main()
              UpdateBeat:Add(function()
                if Time.frameCount == 30 then
                  local n = 0
                  local ok, e = pcall(function() local t = {} for i = 1, 1e9 do t[i] = { i }; n = i end end)
                  Util.Log("grew to " .. n .. ": " .. tostring(e))
                elseif Time.frameCount == 31 then
                  Util.Log("next frame " .. #string.rep("x", 1000000) .. " " .. math.floor(collectgarbage("count") / 1024) .. " MB")
                end
              end)
            end
            """);

        var r = PlayerProcess.Run(game.Args("--fast", "--frames", "40", "--lua-heap-limit", "32"));

        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = game.LogLines();
        Assert.Contains(lines, l => l.StartsWith("[INFO ] grew to ") && l.EndsWith(": not enough memory"));
        // The line ends in a number and "MB", so the second item from the end is the heap size:
        // "next frame 1000000 5 MB" gives 5. The script divides a count in kilobytes by 1024 and
        // floors it, which keeps it parseable as an integer.
        Assert.Contains(lines, l => l.StartsWith("[INFO ] next frame 1000000 ") && int.Parse(l.Split(' ')[^2]) < 32);
        Assert.Contains("[INFO ] quit after 40 frames", lines);
    }
}
