/*
 * Checks how InputFeed turns input into events and applies them to the engine's InputState, one
 * RunFrame call per frame. Without a replay it compares the window's state with that of the frame
 * before and returns only the changes; with one it ignores the window and returns the events due
 * at that frame. The calls within a test build on each other, so their order and frame numbers
 * matter.
 */
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

public sealed class InputFeedTests
{
    /// <summary>
    /// The screen is twice the window's size each way, so window pixel (100, 50) becomes (200, 100)
    /// from the top and, with rows counted from the bottom, 719 - 100 = 619.
    /// </summary>
    private static readonly (int, int) Window = (640, 360), Screen = (1280, 720);

    private static WindowInput Live(float x, float y, int buttons, string[] keys, float wheel = 0, string text = "") =>
        new(new Vector2(x, y), buttons, keys, wheel, text);

    [Fact]
    public void The_windows_state_becomes_its_changes_and_reaches_the_engine_scaled_with_y_up()
    {
        var feed = new InputFeed();
        var input = new InputState();

        var events = feed.RunFrame(1, Live(100, 50, 1, ["a"], 1, "x"), input, Window, Screen);

        Assert.Equal([InputEvent.Move(1, new Vector2(100, 50)), InputEvent.Press(1, 0, true), InputEvent.Wheel(1, 1),
            InputEvent.KeyChange(1, "a", true), InputEvent.Typed(1, "x")], events);
        Assert.Equal(new Vector3(200, 619, 0), input.mousePosition);
        Assert.True(input.GetMouseButtonDown(0) && input.GetKeyDown("a"));
        Assert.Equal((new Vector2(0, 1), "x"), (input.mouseScrollDelta, input.inputString));

        // Nothing changed: no events; the wheel and the text were the last frame's alone.
        Assert.Empty(feed.RunFrame(2, Live(100, 50, 1, ["a"]), input, Window, Screen));
        Assert.True(input.GetMouseButton(0) && !input.GetMouseButtonDown(0) && input.GetKey("a"));
        Assert.Equal((Vector2.Zero, ""), (input.mouseScrollDelta, input.inputString));

        Assert.Equal([InputEvent.Press(3, 0, false), InputEvent.KeyChange(3, "a", false), InputEvent.KeyChange(3, "b", true)],
            feed.RunFrame(3, Live(100, 50, 0, ["b"]), input, Window, Screen));
        // StateEvents describes what is held now rather than what changed: the pointer's place and
        // the key b, but no button, since that came up in frame 3.
        Assert.Equal([InputEvent.Move(4, new Vector2(100, 50)), InputEvent.KeyChange(4, "b", true)], feed.StateEvents(4));
    }

    [Fact]
    public void A_replay_takes_the_place_of_the_window_and_feeds_each_event_at_its_frame()
    {
        var feed = new InputFeed([InputEvent.Move(2, new Vector2(10, 20)), InputEvent.Press(2, 1, true), InputEvent.Press(4, 1, false)]);
        var input = new InputState();
        // Differs from the replay in pointer, button and key, so anything leaking through from the
        // window would show in the checks below.
        var live = Live(500, 300, 1, ["a"]);

        Assert.Empty(feed.RunFrame(1, live, input, Screen, Screen));
        Assert.Equal(new Vector3(0, 719, 0), input.mousePosition);
        Assert.False(input.anyKey);

        Assert.Equal(2, feed.RunFrame(2, live, input, Screen, Screen).Count);
        Assert.Equal(new Vector3(10, 699, 0), input.mousePosition);
        Assert.True(input.GetMouseButtonDown(1));

        Assert.Empty(feed.RunFrame(3, live, input, Screen, Screen));
        Assert.Single(feed.RunFrame(4, live, input, Screen, Screen));
        Assert.True(input.GetMouseButtonUp(1));
    }
}
