/*
 * Builds a game from one script, runs the player on it as a separate process and checks its exit
 * code, stderr and stdout. Each row gives the script, the damage to do to the packaged game and
 * the reason expected after the common error prefix.
 */
namespace ZoHost.Player.Tests;

/// <summary>A game whose scripts cannot start does not run on without them: exit 1, the reason on stderr.</summary>
public sealed class ScriptStartTests
{
    [Theory]
    [InlineData("function Main( end", "", "Main.lua:1: <name> or '...' expected near 'end'")]
    [InlineData("function Main() error('no config') end", "", "Main.lua:1: no config")]
    [InlineData("function NotMain() end", "", "Main.lua defines no global function Main")]
    [InlineData("function Main() end", "truncate", "script 'Main.lua' not found: no script bundle 'lua' is registered")]
    public void Scripts_that_cannot_start_stop_the_player_with_exit_one_and_the_reason(string mainLua, string damage, string reason)
    {
        using var game = new ScriptedGame(mainLua);
        // The bundle is cut only after the build, because ScriptedGame's constructor asserts that
        // the content builds without errors. Half the bytes leave the file present but unreadable
        // as a bundle.
        if (damage == "truncate")
        {
            var bundle = Path.Combine(game.Packaged, "Android", "lua");
            var bytes = File.ReadAllBytes(bundle);
            File.WriteAllBytes(bundle, bytes[..(bytes.Length / 2)]);
        }

        var r = PlayerProcess.Run(game.Args("--fast", "--frames", "120"));

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.True(r.Stderr.Contains($"error: the game could not start: the scripts could not start: {reason}"), r.ToString());
        Assert.DoesNotContain("quit after 120 frames", r.Stdout);
    }
}
