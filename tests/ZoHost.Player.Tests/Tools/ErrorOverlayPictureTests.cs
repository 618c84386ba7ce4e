namespace ZoHost.Player.Tests;

/// <summary>The error panel in the real player's headless pictures: only when asked for, the game running on underneath.</summary>
public sealed class ErrorOverlayPictureTests
{
    private const string FailingBeat = """
        function Main()
          UpdateBeat:Add(function()
            Util.Log("beat " .. Time.frameCount)
            if Time.frameCount >= 5 then local config = nil; print(config.name) end
          end)
        end
        """;

    private static Picture Shot(ScriptedGame game, string name, params string[] more)
    {
        var png = Path.Combine(Path.GetDirectoryName(game.Log)!, name + ".png");
        var r = PlayerProcess.Run(game.Args(["--fast", "--frames", "20", "--screenshot", png, .. more]));
        Assert.True(r.ExitCode == 0, r.ToString());
        return PngFile.Read(png);
    }

    [Fact]
    public void Headless_the_panel_shows_only_with_error_overlay_and_the_log_keeps_every_error()
    {
        using var game = new ScriptedGame(FailingBeat);
        var plain = Shot(game, "plain");
        var log = game.LogLines();
        var withPanel = Shot(game, "panel", "--error-overlay");

        // The game draws nothing: the plain picture is its black clear colour alone.
        Assert.All(new[] { (640, 700), (30, 690), (640, 360) }, p => Assert.Equal((0, 0, 0, 255), ((int, int, int, int))plain.At(p.Item1, p.Item2)));
        // Rows from the bottom: the panel's dark red across the top, white text on it, the rest of the screen the game's.
        var panel = withPanel.At(640, 700);
        Assert.True(panel.r > 40 && panel.g < 20 && panel.b < 25, $"the panel: {panel}");
        int white = 0;
        for (int y = 600; y < 704; y++)
            for (int x = 20; x < 1260; x++)
                if (withPanel.At(x, y) is { r: > 200, g: > 200, b: > 200 }) white++;
        Assert.True(white > 200, $"the panel's text: {white} white pixels");
        Assert.Equal(plain.At(640, 100), withPanel.At(640, 100));

        // Every beat failed, the game ran on to its last frame, and the log has every error with the panel as without it.
        foreach (var lines in new[] { log, game.LogLines() })
        {
            Assert.Equal(lines.Count(l => l.StartsWith("[INFO ] beat ")),
                lines.Count(l => l.Contains("[ERROR] [Lua] Main.lua:4: attempt to index local 'config' (a nil value)")));
            Assert.Contains("[INFO ] beat 20", lines);
        }
    }
}
