/*
 * Replays input files in a headless player and compares what a game sees, as logged by InputProbe,
 * with what was written or recorded. ReplayHeadless runs the player inside the test process,
 * because the probe is attached through the static PlayerApp.StartupHooks list. The recording test
 * first runs a windowed player in its own process on a virtual X display, then replays the file it
 * wrote and expects the same probe lines.
 */
using System.Text.RegularExpressions;

namespace ZoHost.Player.Tests;

public sealed partial class InputReplayTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        // The hook list is static and outlives the test, so a probe left behind by a failure would
        // also run in the next player started in this process.
        PlayerApp.StartupHooks.Clear();
        _temp.Dispose();
    }

    /// <summary>Replays <paramref name="file"/> headless with the <see cref="InputProbe"/>; its lines and the whole log.</summary>
    private (List<string> Probe, string[] Log) ReplayHeadless(string file, int frames)
    {
        PlayerApp.StartupHooks.Add(InputProbe.Log);
        var log = _temp.Combine($"replay-{Path.GetFileNameWithoutExtension(file)}.log");
        var stderr = new StringWriter();
        // The replay gets its own persistent folder, apart from the "data" folder in which the
        // recording test keeps its recordings.
        int exit = PlayerApp.Run(["--headless", "--fast", "--frames", $"{frames}", "--persistent-data", _temp.Combine("replay-data"),
            "--input", file, "--log", log], new StringWriter(), stderr);
        // Cleared before the result is checked, so that another replay in the same test would not
        // log every line twice.
        PlayerApp.StartupHooks.Clear();
        Assert.True(exit == PlayerApp.ExitOk, stderr.ToString());
        var lines = File.ReadAllLines(log);
        return (InputProbe.Lines(lines), lines);
    }

    [Fact]
    public void Replayed_events_reach_the_game_at_the_start_of_their_frames_in_screen_pixels()
    {
        var file = _temp.Write("input.json", """
            [
              {"frame": 2, "type": "move", "x": 100, "y": 50},
              {"frame": 3, "type": "down", "button": "left"},
              {"frame": 3, "type": "wheel", "delta": -1},
              {"frame": 4, "type": "up", "x": 110, "y": 60},
              {"frame": 4, "type": "key", "key": "Space", "down": true},
              {"frame": 5, "type": "text", "text": "h\u00e9"},
              {"frame": 5, "type": "text", "text": "!"},
              {"frame": 7, "type": "key", "key": "space", "down": false},
              {"frame": 7, "type": "down", "button": "right", "x": 0, "y": 719},
              {"frame": 10, "type": "up", "button": "right"}
            ]
            """);

        // Eight frames leave the event of frame 10 unplayed. Rows are flipped as 719 - y, so y 50
        // gives 669 and y 719 gives 0. The two texts of frame 5 reach the game joined as one
        // string.
        var (probe, log) = ReplayHeadless(file, frames: 8);

        // The headless screen is the app's 1280 x 720; rows count from the bottom there.
        Assert.Equal([
            "probe 1: pointer 0 719",
            "probe 2: pointer 100 669",
            "probe 3: button 0 down",
            "probe 3: wheel -1",
            "probe 4: pointer 110 659",
            "probe 4: button 0 up",
            "probe 4: key space down",
            "probe 5: text h\u00e9!",
            "probe 7: pointer 0 0",
            "probe 7: button 1 down",
            "probe 7: key space up",
        ], probe);
        Assert.Contains(log, l => l.Contains($"replaying 10 input events from {file}"));
        Assert.Contains(log, l => l.Contains("1 of the 10 input events come after the run's last frame (8) and were not replayed"));
    }

    [XvfbFact]
    public void Input_recorded_with_F11_in_the_window_replays_headless_to_what_the_game_saw()
    {
        using var display = new Xvfb();
        var data = _temp.Combine("data");
        // An earlier recording is kept: the new one takes the next number.
        var earlier = _temp.Write("data/input-0001.json", "[]");
        var log = _temp.Combine("window.log");
        var r = PlayerProcess.RunWindowProgram(["play-record", "--fast", "--frames", "20", "--persistent-data", data, "--log", log],
            Xvfb.EnvironmentFor(display));
        Assert.True(r.ExitCode == 0, r.ToString());

        var recording = Path.Combine(data, "input-0002.json");
        Assert.Contains($"recording input into {recording} from frame 3; F11 stops", r.Stdout);
        var written = Written().Match(r.Stdout);
        Assert.True(written.Success, r.ToString());
        Assert.Equal(recording, written.Groups["path"].Value);
        Assert.Equal("[]", File.ReadAllText(earlier));
        int first = int.Parse(written.Groups["first"].Value), last = int.Parse(written.Groups["last"].Value);
        // Recording covers frames 3 to 17 of a 20-frame run, so it starts and stops while the game
        // is running and there is input after it to leave out.
        Assert.Equal((3, 17), (first, last));

        // The frame where recording starts holds the state of that moment, seen afresh by the replay.
        List<string> During(IEnumerable<string> probe) => probe.Where(l => InputProbe.Frame(l) > first && InputProbe.Frame(l) <= last).ToList();
        // Keeps frames 4 to 17: the first recorded frame is dropped and the last one counts.
        var seen = During(InputProbe.Lines(File.ReadAllLines(log)));
        // Matching only the ends of lines ignores the frame numbers. This guards against an empty
        // or partial recording, which could still equal its replay; the comparison further down
        // then checks the exact frames.
        foreach (var what in new[] { "pointer 200 619", "button 0 down", "wheel 2", "key a down", "key a up", "text h\u00e9", "button 0 up", "pointer 300 569" })
            Assert.True(seen.Any(l => l.EndsWith(what)), $"the window's game did not see '{what}':\n{string.Join('\n', seen)}");
        // The key that starts and stops the recording must not become part of it.
        Assert.DoesNotContain(File.ReadAllLines(recording), l => l.Contains("f11"));

        var (replayed, _) = ReplayHeadless(recording, frames: 20);
        Assert.Equal(seen, During(replayed));
        // The move after the recording stopped is not in it.
        Assert.DoesNotContain(replayed, l => l.EndsWith("pointer 50 659"));
    }

    [GeneratedRegex(@"input of frames (?<first>\d+) to (?<last>\d+) written to (?<path>\S+)")]
    private static partial Regex Written();
}
