/*
 * Runs a Lua VM in a world inside the test process and drives it frame by frame, with the error
 * panel switched on. The script registers a beat that fails at chosen frame numbers, and the
 * looper on the LuaClient object runs it during the world's tick. Tests queue input events for a
 * numbered frame, call Frame and then check the panel, the overlay and what input the game saw.
 * The expectations depend on the exact count of Frame calls.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Player.Tests;

/// <summary>Script errors of a real VM's beats on the player's error panel, dismissed through the player's input.</summary>
public sealed class ErrorPanelTests : IDisposable
{
    private readonly World _world = new();
    private readonly LuaState _lua = new();
    private readonly PlayerTools _tools;
    private readonly InputFeed _feed;
    private readonly List<InputEvent> _events = new();

    private sealed class ScriptHost : Component { }

    /// <summary>
    /// The VM is started and given its host and looper before DoString, since the script uses
    /// UpdateBeat as it loads.
    /// </summary>
    public ErrorPanelTests()
    {
        _lua.Start();
        var client = new GameObject("LuaClient");
        _lua.TaskHost = client.AddComponent<ScriptHost>();
        client.AddComponent<LuaLooper>().luaState = _lua;
        _tools = new PlayerTools(_world, showErrors: true, profile: false, tracePath: null);
        // The feed holds the same list that the tests add to, so events queued later still reach
        // it.
        _feed = new InputFeed(_events) { Tools = _tools };
        _lua.DoString("""
            local Door = {}
            function Door.open(locked)
              if locked then error("the door is locked") end
            end
            UpdateBeat:Add(function()
              if Time.frameCount >= 3 and Time.frameCount <= 5 then Door.open(true) end
              if Time.frameCount == 8 then local t = nil; return t.x end
            end)
            """, "Logic/Door.lua");
    }

    public void Dispose()
    {
        // Taken down in the reverse of the order they were made: tools, VM, world.
        _tools.Dispose();
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Input is fed before the tick so that the scripts of that same frame would see it, and
    /// AfterTick comes last so that the tools see the errors the tick raised. The feed gets
    /// FrameCount + 1, the number of the frame about to run.
    /// </summary>
    private void Frame()
    {
        _feed.RunFrame(_world.FrameCount + 1, null, _world.Input, (1280, 720), (1280, 720));
        _world.Tick(1 / 60f);
        _tools.AfterTick();
    }

    [Fact]
    public void A_beats_error_shows_with_its_traceback_counts_its_repeats_and_Escape_puts_it_away()
    {
        var panel = _tools.Errors!;
        // Frames 1 and 2 are below the script's first failing frame, 3, so nothing shows yet.
        Frame();
        Frame();
        Assert.False(panel.Visible);
        Assert.Null(_tools.Overlay);

        Frame();
        Assert.True(panel.Visible);
        Assert.NotNull(_tools.Overlay);
        Assert.Contains("Logic/Door.lua:3: the door is locked", panel.Text);
        Assert.Contains("Logic/Door.lua:3: in function 'open'", panel.Text);
        Assert.Contains("Logic/Door.lua:6:", panel.Text);
        Assert.DoesNotContain("times)", panel.Text);

        // Frames 4 and 5 repeat the error of frame 3, which makes three.
        Frame();
        Frame();
        Assert.StartsWith("Script error (3 times)", panel.Text);

        // Escape is the panel's: the game does not see it.
        _events.Add(InputEvent.KeyChange(6, "escape", true));
        // The key goes down in frame 6, which closes the panel, and up in frame 7, which raises no
        // error.
        _events.Add(InputEvent.KeyChange(7, "escape", false));
        Frame();
        Assert.False(panel.Visible);
        Assert.False(_world.Input.GetKey("escape"));
        Assert.Null(_tools.Overlay);
        Frame();

        // The next error shows the panel again, counted afresh.
        Frame();
        // This was frame 8, where the script indexes a nil local.
        Assert.True(panel.Visible);
        Assert.StartsWith("Script error -", panel.Text);
        Assert.Contains("Logic/Door.lua:7: attempt to index local 't' (a nil value)", panel.Text);
        // An error of the VM's own (not raised by error()) has the failing function in its traceback too.
        Assert.True(panel.Text.Contains("Logic/Door.lua:7: in function <Logic/Door.lua:5>"), panel.Text);

        // Escape with no panel is the game's again.
        _events.Add(InputEvent.Press(9, 0, true) with { Position = new Vector2(640, 700) });
        // The press in frame 9 is at y = 700 of 720, counted from the top, so it is near the
        // bottom and outside the panel.
        _events.Add(InputEvent.Press(10, 0, false));
        // The panel is still up in frame 10, so this key press closes it and is kept from the
        // game.
        _events.Add(InputEvent.KeyChange(10, "escape", true));
        Frame();
        Assert.True(panel.Visible, "a click away from the panel leaves it");
        Assert.True(_world.Input.GetMouseButtonDown(0), "and reaches the game");
        Frame();
        Assert.False(panel.Visible);
        Assert.False(_world.Input.GetKey("escape"));
    }

    [Fact]
    public void A_click_on_the_panel_puts_it_away_and_the_game_never_sees_that_click()
    {
        for (int i = 0; i < 5; i++) Frame();
        Assert.True(_tools.Errors!.Visible);
        // Window pixels from the top left: the panel spans the top of the screen.
        _events.Add(InputEvent.Press(6, 0, true) with { Position = new Vector2(400, 40) });
        _events.Add(InputEvent.Press(7, 0, false));
        Frame();
        Assert.False(_tools.Errors.Visible);
        // Both halves of the click are checked: the press in frame 6 and, after one more frame,
        // the release in frame 7.
        Assert.False(_world.Input.GetMouseButton(0));
        Frame();
        Assert.False(_world.Input.GetMouseButtonUp(0));
    }
}
