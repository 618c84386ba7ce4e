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

    private static double Figure(string text, string label)
    {
        var m = Regex.Match(text, @"(?<![A-Za-z])" + Regex.Escape(label) + @" +([0-9.]+)");
        Assert.True(m.Success, $"no figure after '{label}' in:\n{text}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_panel_shows_every_phase_and_counter_with_its_figure_and_the_scripts_beat_takes_time()
    {
        for (int i = 0; i < ProfilerOverlay.TextInterval + 2; i++)
        {
            _tools.BeginFrame();
            _world.Tick(1 / 60f);
            _tools.AfterTick();
            _tools.EndFrame();
        }
        var text = _tools.ProfilerView!.Text;
        Assert.Matches(@"[0-9.]+ fps", text);
        Assert.Matches(@"[0-9.]+ ms a frame", text);
        Assert.Matches(@"[0-9.]+ ms slowest", text);
        foreach (var phase in Enum.GetNames<FramePhase>().Append("Render")) Figure(text, phase);
        foreach (var counter in new[] { "batches", "draw calls", "vertices", "texture uploads", "collector steps" }) Figure(text, counter);
        Assert.Matches(@"Lua heap +[0-9.]+ (B|KB|MB)", text);
        Assert.Matches(@"managed allocation +[0-9.]+ (B|KB|MB) a frame", text);
        // The beat runs in the updates slot: the scripts' share is within it, and not nothing.
        double scripts = Figure(text, "scripts"), updates = Figure(text, "Updates");
        Assert.True(scripts > 0 && scripts <= updates + 0.1, text);
        Assert.NotNull(_tools.Overlay);
    }
}
