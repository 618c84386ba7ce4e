using System.Numerics;
using System.Text;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The one way input reaches the world, live or replayed: every frame's input becomes
/// <see cref="InputEvent"/>s, the events change the feed's state (window pixels, held buttons
/// and keys, the frame's wheel and text), and the state goes to <see cref="World.Input"/>.
/// A replay takes the place of the window's input, so the engine cannot tell the two apart.
/// </summary>
public sealed class InputFeed
{
    private readonly IReadOnlyList<InputEvent>? _replay;
    private readonly List<InputEvent> _frameEvents = new();
    private readonly SortedSet<string> _keys = new(StringComparer.Ordinal);
    private readonly StringBuilder _text = new();
    // Keys and buttons the player's tools took: held in the feed's state, never shown to the game.
    private readonly HashSet<string> _withheldKeys = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _gameKeys = new(StringComparer.Ordinal);
    private int _withheldButtons;
    private int _next;
    private Vector2 _pointer;
    private int _buttons;
    private float _wheel;

    /// <param name="replay">Events in frame order to feed instead of the window's; null feeds the window's.</param>
    public InputFeed(IReadOnlyList<InputEvent>? replay = null) => _replay = replay;

    public bool Replaying => _replay != null;

    /// <summary>The player's tools, offered every key change and click before the game; null offers them to nobody.</summary>
    public PlayerTools? Tools { get; set; }

    /// <summary>
    /// Feeds frame <paramref name="frame"/>: the replay's events for it, or else the changes
    /// that take the feed to the window's <paramref name="live"/> state, then the resulting
    /// state to <paramref name="input"/>. Window pixels become screen pixels (y up), scaled
    /// when the window's size differs from the screen's. Returns the frame's events.
    /// </summary>
    public IReadOnlyList<InputEvent> RunFrame(int frame, WindowInput? live, InputState input,
        (int Width, int Height) window, (int Width, int Height) screen)
    {
        _frameEvents.Clear();
        if (_replay != null)
        {
            while (_next < _replay.Count && _replay[_next].Frame <= frame) _frameEvents.Add(_replay[_next++]);
        }
        else if (live is { } state) Changes(frame, state, _frameEvents);

        _wheel = 0;
        _text.Clear();
        float sx = window.Width > 0 ? screen.Width / (float)window.Width : 1f;
        float sy = window.Height > 0 ? screen.Height / (float)window.Height : 1f;
        Vector2 ScreenPoint() => new(_pointer.X * sx, screen.Height - 1 - _pointer.Y * sy);
        foreach (var e in _frameEvents)
        {
            Apply(e);
            if (Tools != null) OfferToTools(e, ScreenPoint());
        }

        input.Feed(ScreenPoint(), _buttons & ~_withheldButtons, GameKeys(),
            new Vector2(0, _wheel), _text.ToString());
        return _frameEvents;
    }

    private void OfferToTools(InputEvent e, Vector2 screenPoint)
    {
        switch (e.Type)
        {
            case InputEventType.Key when e.Down:
                if (Tools!.Key(e.Key, down: true)) _withheldKeys.Add(e.Key);
                break;
            case InputEventType.Key:
                Tools!.Key(e.Key, down: false);
                _withheldKeys.Remove(e.Key);
                break;
            case InputEventType.Down:
                if (Tools!.Click(screenPoint)) _withheldButtons |= 1 << e.Button;
                break;
            // The game never saw the button go down, so it does not see it come up.
            case InputEventType.Up:
                _withheldButtons &= ~(1 << e.Button);
                break;
        }
    }

    private IEnumerable<string> GameKeys()
    {
        if (_withheldKeys.Count == 0) return _keys;
        _gameKeys.Clear();
        foreach (var k in _keys)
            if (!_withheldKeys.Contains(k)) _gameKeys.Add(k);
        return _gameKeys;
    }

    /// <summary>Events that build the feed's current state from nothing, at <paramref name="frame"/>: where a recording starts.</summary>
    public List<InputEvent> StateEvents(int frame)
    {
        var events = new List<InputEvent> { InputEvent.Move(frame, _pointer) };
        for (int b = 0; b < InputEvent.ButtonNames.Length; b++)
            if ((_buttons & 1 << b) != 0) events.Add(InputEvent.Press(frame, b, down: true));
        foreach (var k in _keys) events.Add(InputEvent.KeyChange(frame, k, down: true));
        return events;
    }

    /// <summary>Says so when the run ended before some of the replay's events.</summary>
    public void Finish(int framesRun)
    {
        if (_replay != null && _next < _replay.Count)
            EngineLog.Warning($"{_replay.Count - _next} of the {_replay.Count} input events come after the run's last frame ({framesRun}) and were not replayed");
    }

    /// <summary>The changes from the feed's state to <paramref name="live"/>: a move, button edges, the wheel, key edges and text.</summary>
    private void Changes(int frame, WindowInput live, List<InputEvent> events)
    {
        if (live.Pointer != _pointer) events.Add(InputEvent.Move(frame, live.Pointer));
        for (int b = 0; b < InputEvent.ButtonNames.Length; b++)
        {
            bool now = (live.Buttons & 1 << b) != 0;
            if (now != ((_buttons & 1 << b) != 0)) events.Add(InputEvent.Press(frame, b, now));
        }
        if (live.Wheel != 0) events.Add(InputEvent.Wheel(frame, live.Wheel));
        foreach (var k in _keys)
            if (!live.Keys.Contains(k)) events.Add(InputEvent.KeyChange(frame, k, down: false));
        foreach (var k in live.Keys.Order(StringComparer.Ordinal))
            if (!_keys.Contains(k)) events.Add(InputEvent.KeyChange(frame, k, down: true));
        if (live.Text.Length > 0) events.Add(InputEvent.Typed(frame, live.Text));
    }

    private void Apply(InputEvent e)
    {
        if (e.Position is { } p) _pointer = p;
        switch (e.Type)
        {
            case InputEventType.Down: _buttons |= 1 << e.Button; break;
            case InputEventType.Up: _buttons &= ~(1 << e.Button); break;
            case InputEventType.Wheel: _wheel += e.Delta; break;
            case InputEventType.Key when e.Down: _keys.Add(e.Key); break;
            case InputEventType.Key: _keys.Remove(e.Key); break;
            case InputEventType.Text: _text.Append(e.Text); break;
        }
    }
}
