using System.Numerics;

namespace ZoHost.Engine.Tests.UI;

/// <summary>Feeds the mouse and keys into a world as the window does, one frame per call.</summary>
internal sealed class Pointer
{
    private readonly UIScene _ui;
    private Vector2 _at;
    private int _buttons;

    public Pointer(UIScene ui) => _ui = ui;

    public float dt = 1f / 60;

    public Pointer MoveTo(float x, float y) => Frame(new Vector2(x, y), _buttons);

    public Pointer Press(int button = 0) => Frame(_at, _buttons | 1 << button);

    public Pointer Release(int button = 0) => Frame(_at, _buttons & ~(1 << button));

    public Pointer Click(float x, float y, int button = 0) => MoveTo(x, y).Press(button).Release(button);

    /// <summary>Presses at the start, moves in one step to the end and releases there.</summary>
    public Pointer Drag(Vector2 from, Vector2 to) => MoveTo(from.X, from.Y).Press().MoveTo(to.X, to.Y).Release();

    public Pointer Scroll(float steps) => Frame(_at, _buttons, scroll: new Vector2(0, steps));

    public Pointer Keys(params string[] keys) => Frame(_at, _buttons, keys);

    private Pointer Frame(Vector2 at, int buttons, string[]? keys = null, Vector2 scroll = default)
    {
        _at = at;
        _buttons = buttons;
        _ui.world.Input.Feed(at, buttons, keys ?? Array.Empty<string>(), scroll);
        _ui.world.Tick(dt);
        return this;
    }
}
