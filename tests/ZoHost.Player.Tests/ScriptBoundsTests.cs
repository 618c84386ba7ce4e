namespace ZoHost.Player.Tests;

/// <summary>Scripts that recurse without end, loop without end or eat memory: the player survives them or quits cleanly.</summary>
public sealed class ScriptBoundsTests
{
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
        foreach (var (name, through) in new[] { ("gsub", "string.gsub"), ("wrap", "a coroutine.wrap function"), ("resume", "coroutine.resume"), ("lpeg", "lpeg.match") })
            Assert.True(lines.Any(l => l.StartsWith($"[INFO ] case {name}: false ") && l.Contains($"stack overflow (calls nested too deep through {through})")), name + ":\n" + string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith("[INFO ] host calls nested "));
        Assert.Contains("[INFO ] still running", lines);
        Assert.Contains("[INFO ] quit after 30 frames", lines);
    }
}
