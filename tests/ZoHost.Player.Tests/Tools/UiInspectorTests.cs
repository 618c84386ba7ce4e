using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>The inspector over a small canvas of the game's: hovering, pinning with a click the game never sees, walking the tree with the keys.</summary>
public sealed class UiInspectorTests : IDisposable
{
    private readonly World _world = new();
    private readonly PlayerTools _tools;
    private readonly List<InputEvent> _events = new();
    private readonly InputFeed _feed;

    public UiInspectorTests()
    {
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        // Screen pixels from the bottom left: a window with two buttons side by side.
        var window = Box("Window", canvas.transform, 100, 100, 600, 400);
        Box("Left", window, 50, 50, 200, 100);
        Box("Right", window, 350, 50, 200, 100);
        _tools = new PlayerTools(_world, showErrors: false, profile: false, tracePath: null);
        _feed = new InputFeed(_events) { Tools = _tools };
    }

    public void Dispose()
    {
        _tools.Dispose();
        _world.Dispose();
    }

    private static Transform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        go.AddComponent<Image>();
        return go.transform;
    }

    private void Frame(params InputEvent[] events)
    {
        int frame = _world.FrameCount + 1;
        _events.AddRange(events.Select(e => e with { Frame = frame }));
        _feed.RunFrame(frame, null, _world.Input, (1280, 720), (1280, 720));
        _world.Tick(1 / 60f);
        _tools.AfterTick();
    }

    // Window pixels from the top left of a point of the screen from the bottom left.
    private static InputEvent MoveTo(float x, float y) => InputEvent.Move(0, new Vector2(x, 719 - y));

    [Fact]
    public void The_element_under_the_pointer_is_shown_a_click_pins_it_and_the_keys_walk_the_tree()
    {
        Frame(InputEvent.KeyChange(0, "f4", true));
        Frame(InputEvent.KeyChange(0, "f4", false), MoveTo(200, 200));
        var inspector = _tools.Inspector!;
        Assert.Equal("Left", inspector.Selected?.name);
        Assert.Contains("under the pointer: Canvas/Window/Left", inspector.Text);
        Assert.Contains("screen rectangle (150, 150) to (350, 250)", inspector.Text);
        Assert.Contains("Image", inspector.Text);
        Assert.False(_world.Input.GetKey("f4"));

        // The click pins Left; the game never sees it, and the pointer moving on leaves the pin.
        Frame(InputEvent.Press(0, 0, true));
        Frame(InputEvent.Press(0, 0, false), MoveTo(500, 200));
        Assert.False(_world.Input.GetMouseButton(0) || _world.Input.GetMouseButtonUp(0));
        Assert.Equal("Left", inspector.Selected?.name);
        Assert.Contains("pinned: Canvas/Window/Left", inspector.Text);

        // Down walks to the next row, Right; up twice goes back past Left to Window; the game sees no arrows.
        Frame(InputEvent.KeyChange(0, "down", true));
        Assert.Equal("Right", inspector.Selected?.name);
        Assert.False(_world.Input.GetKey("down"));
        Frame(InputEvent.KeyChange(0, "down", false), InputEvent.KeyChange(0, "up", true));
        Frame(InputEvent.KeyChange(0, "up", false));
        Frame(InputEvent.KeyChange(0, "up", true));
        Assert.Equal("Window", inspector.Selected?.name);
        // Left closes Window's row: its children leave the tree.
        Frame(InputEvent.KeyChange(0, "up", false), InputEvent.KeyChange(0, "left", true));
        Assert.DoesNotContain("Right", inspector.Text.Split("hierarchy")[1]);

        // F4 again: the inspector goes, and the game's input is the game's again.
        Frame(InputEvent.KeyChange(0, "left", false), InputEvent.KeyChange(0, "f4", true));
        Frame(InputEvent.KeyChange(0, "f4", false), InputEvent.Press(0, 0, true));
        Assert.False(inspector.Visible);
        Assert.Null(_tools.Overlay);
        Assert.True(_world.Input.GetMouseButtonDown(0));
    }
}
