/*
 * Runs a Lua VM whose beat fills a table of 2000 entries, so that there is script time to measure,
 * and drives the profiler through the player's frame calls. Each frame goes BeginFrame, Tick,
 * AfterTick, EndFrame. One test reads the figures back out of the panel's text with regular
 * expressions; the other renders the overlay headless and compares pictures and batch textures.
 * The loops are sized by the overlay's own interval constants, so they follow if those change.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Player.Tests;

/// <summary>The profiler's panel over frames of a real VM's beat, as the player measures them.</summary>
public sealed class ProfilerOverlayTests : IDisposable
{
    private readonly World _world = new();
    private readonly LuaState _lua = new();
    private readonly PlayerTools _tools;

    private sealed class ScriptHost : Component { }

    public ProfilerOverlayTests()
    {
        _lua.Start();
        var client = new GameObject("LuaClient");
        _lua.TaskHost = client.AddComponent<ScriptHost>();
        client.AddComponent<LuaLooper>().luaState = _lua;
        _tools = new PlayerTools(_world, showErrors: false, profile: true, tracePath: null);
        _lua.DoString("""
            UpdateBeat:Add(function()
              local t = {}
              for i = 1, 2000 do t[i] = i * 2 end
            end)
            """, "Logic/Busy.lua");
    }

    public void Dispose()
    {
        _tools.Dispose();
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Finds a label followed by spaces and a number, and fails the test if there is none. The
    /// lookbehind rejects a label that is the tail of a longer word: "scripts" would not match
    /// inside "subscripts 3". Calls that drop the result only check that the figure is there.
    /// </summary>
    private static double Figure(string text, string label)
    {
        var m = Regex.Match(text, @"(?<![A-Za-z])" + Regex.Escape(label) + @" +([0-9.]+)");
        Assert.True(m.Success, $"no figure after '{label}' in:\n{text}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_panel_shows_every_phase_and_counter_with_its_figure_and_the_scripts_calls_within_the_slots()
    {
        // The figures are first written after the first frame, then once more past their interval.
        for (int i = 0; i < 2 * ProfilerOverlay.TextInterval + ProfilerOverlay.GraphInterval; i++)
        {
            _tools.BeginFrame();
            _world.Tick(1 / 60f);
            _tools.AfterTick();
            _tools.EndFrame();
        }
        var text = _tools.ProfilerView!.Text;
        var fps = Regex.Match(text, @"([0-9.]+) fps");
        Assert.True(fps.Success && double.Parse(fps.Groups[1].Value, CultureInfo.InvariantCulture) > 0, text);
        Assert.Matches(@"[0-9.]+ ms a frame", text);
        Assert.Matches(@"[0-9.]+ ms slowest", text);
        // The phase names come from the enum, so a phase added there must also appear in the panel
        // or this fails.
        var slots = Enum.GetNames<FramePhase>().Select(phase => Figure(text, phase)).ToArray();
        Figure(text, "Render");
        foreach (var counter in new[] { "batches", "draw calls", "vertices", "texture uploads", "collector steps" }) Figure(text, counter);
        Assert.Matches(@"Lua heap +[0-9.]+ (B|KB|MB)", text);
        Assert.Matches(@"managed allocation +[0-9.]+ (B|KB|MB) a frame", text);
        // The beat takes time, and the scripts' calls are within the slots (each figure rounded, at most by half a microsecond).
        double scripts = Figure(text, "scripts");
        // The allowance is half a unit for each slot and half for the scripts' own figure: ten
        // slots would allow 5.5 above their sum.
        Assert.True(scripts > 0 && scripts <= slots.Sum() + 0.5 * (slots.Length + 1), text);
        Assert.NotNull(_tools.Overlay);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _tools.BeginFrame();
            _world.Tick(1 / 60f);
            _tools.AfterTick();
            _tools.EndFrame();
        }
    }

    [Fact]
    public void The_figures_are_written_into_the_panels_texture_and_no_glyph_is_drawn_over_it()
    {
        Frames(1);
        // Reads the overlay anew at each call, so the two calls give the picture before and after
        // the further frames.
        byte[] Picture() => HeadlessRenderer.Render(_world.DrawList, _world.App.screenWidth, _world.App.screenHeight, _tools.Overlay).Rgba;
        var first = Picture();
        string firstText = _tools.ProfilerView!.Text;
        // Twice the text interval is enough frames for the figures to be written again.
        Frames(2 * ProfilerOverlay.TextInterval);
        Assert.NotEqual(firstText, _tools.ProfilerView.Text);
        Assert.NotEqual(first, Picture());
        // The panel's texture and the graph's plain quads: no batch draws from a font's glyphs.
        var textures = _tools.Overlay!.batches.Select(b => b.texture?.name ?? "white").Distinct().Order();
        // A batch without a texture counts as "white". Any further texture name, such as a font's,
        // would make the list longer and fail here.
        Assert.Equal(["ProfilerPanel", "white"], textures);
    }
}
