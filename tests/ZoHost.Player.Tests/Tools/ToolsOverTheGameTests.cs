using System.Text.Json;
using ZoHost.Bundler;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>The profiler and the inspector over the demo game, through the real player with replayed input.</summary>
public sealed class ToolsOverTheGameTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _packaged;

    public ToolsOverTheGameTests()
    {
        _packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(GameBootTests.DemoGame(), _packaged)));
    }

    public void Dispose()
    {
        PlayerApp.StartupHooks.Clear();
        _temp.Dispose();
    }

    // Window pixels from the top left: the English button of the settings window in the top
    // right corner, which the inspector's panel covers.
    private const string PointAtEnglish = """{"frame": 2, "type": "move", "x": 1218, "y": 66}""";

    private static string Keys(params (int frame, string key)[] presses) =>
        string.Concat(presses.Select(p => $$""", {"frame": {{p.frame}}, "type": "key", "key": "{{p.key}}", "down": true}, {"frame": {{p.frame + 1}}, "type": "key", "key": "{{p.key}}", "down": false}"""));

    /// <summary>
    /// Runs the demo headless for 40 frames with <paramref name="input"/>; the picture of the
    /// last frame, and what the game's event system had under the pointer each frame.
    /// </summary>
    private (Picture picture, List<string> hovered, string[] log) Run(string name, string input, params string[] more)
    {
        PlayerApp.StartupHooks.Add(w => w.AddFrameSystem(FrameSlot.Draw, _ =>
        {
            EngineLog.Info($"hover {w.FrameCount}: {w.EventSystem.GetPointerEventData().pointerEnter?.name ?? "nothing"}");
            foreach (var key in new[] { "f3", "f4" })
                if (w.Input.GetKey(key)) EngineLog.Info($"the game sees {key}");
        }));
        var png = _temp.Combine(name + ".png");
        var log = _temp.Combine(name + ".log");
        var stderr = new StringWriter();
        int exit = PlayerApp.Run(["--headless", "--fast", "--frames", "40", "--screenshot", png, "--streaming-assets", _packaged,
            "--persistent-data", _temp.Combine("data-" + name), "--language", "English", "--log", log,
            "--input", _temp.Write(name + ".json", "[" + input + "]"), .. more], new StringWriter(), stderr);
        PlayerApp.StartupHooks.Clear();
        Assert.True(exit == PlayerApp.ExitOk, stderr.ToString());
        var lines = File.ReadAllLines(log);
        return (PngFile.Read(png), lines.Where(l => l.Contains("hover ")).ToList(), lines);
    }

    private static int Count(Picture p, (int x0, int y0, int x1, int y1) box, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        int n = 0;
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
                if (test(p.At(x, y))) n++;
        return n;
    }

    [Fact]
    public void F3_and_F4_draw_the_profiler_and_the_inspector_over_the_game_without_changing_what_its_raycasts_hit()
    {
        var plain = Run("plain", PointAtEnglish);
        var tools = Run("tools", PointAtEnglish + Keys((3, "f3"), (5, "f4")));
        var toggled = Run("toggled", PointAtEnglish + Keys((3, "f3"), (5, "f4"), (8, "f3"), (10, "f4")));

        // The label of the English button is what the game's raycast hits under the pointer.
        Assert.Contains("[INFO ] hover 40: Label", plain.hovered);
        Assert.Equal(plain.hovered, tools.hovered);
        // The game never saw the player's keys.
        Assert.DoesNotContain(tools.log, l => l.Contains("the game sees"));

        // Rows from the bottom: the profiler's dark panel in the top left corner, the inspector's
        // below it, on the half of the screen away from the English button.
        static bool Panel((byte r, byte g, byte b, byte a) c) => c.r < 40 && c.g < 40 && c.b < 50;
        var profiler = (20, 420, 460, 700);
        var inspector = (20, 40, 440, 380);
        Assert.True(Count(tools.picture, profiler, Panel) > Count(plain.picture, profiler, Panel) + 50000, "the profiler's panel");
        Assert.True(Count(tools.picture, inspector, Panel) > Count(plain.picture, inspector, Panel) + 50000, "the inspector's panel");
        // The outline of the English button, cyan, around the pointer.
        static bool Cyan((byte r, byte g, byte b, byte a) c) => c.r < 120 && c.g > 200 && c.b > 200;
        Assert.True(Count(tools.picture, (1150, 610, 1280, 700), Cyan) > 100, "the outline");
        Assert.Equal(0, Count(plain.picture, (1150, 610, 1280, 700), Cyan));

        // Both put away again: the game's picture alone, to the byte.
        Assert.Equal(plain.picture.Rgba, toggled.picture.Rgba);
    }

    [Fact]
    public void The_trace_file_is_trace_event_json_with_every_frames_phases_and_the_scripts_calls_by_name()
    {
        var trace = _temp.Combine("trace.json");
        var (_, _, log) = Run("trace", PointAtEnglish, "--profile-trace", trace);

        using var json = JsonDocument.Parse(File.ReadAllText(trace));
        var events = json.RootElement.GetProperty("traceEvents").EnumerateArray().ToList();
        string Name(JsonElement e) => e.GetProperty("name").GetString()!;
        var frames = events.Where(e => e.GetProperty("ph").GetString() == "X" && Name(e).StartsWith("frame ")).ToList();
        Assert.Equal(Enumerable.Range(1, 40).Select(f => $"frame {f}"), frames.Select(Name));
        foreach (var frame in frames)
        {
            double start = frame.GetProperty("ts").GetDouble(), end = start + frame.GetProperty("dur").GetDouble();
            var inside = events.Where(e => e.GetProperty("ph").GetString() == "X" && e.GetProperty("ts").GetDouble() >= start
                                           && e.GetProperty("ts").GetDouble() <= end).Select(Name).ToHashSet();
            foreach (var phase in new[] { "Events", "Updates", "Tweens", "LateUpdates", "Layout", "Draw" })
                Assert.True(inside.Contains(phase), $"{Name(frame)} lacks {phase}");
        }
        var begun = events.Where(e => e.GetProperty("ph").GetString() == "B").Select(Name).ToList();
        Assert.Equal(events.Count(e => e.GetProperty("ph").GetString() == "E"), begun.Count);
        // One beat of each a frame from frame 12, after the demo's scripts have started.
        Assert.Equal(29, begun.Count(n => n == "UpdateBeat"));
        Assert.Equal(29, begun.Count(n => n == "LateUpdateBeat"));
        // Other calls by where their function is defined: Main, the windows' callbacks.
        Assert.Contains(begun, n => n.StartsWith("Main.lua:"));
        Assert.Contains(log, l => l.Contains($"profile trace of 40 frames written to {trace}"));
    }
}
