using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A world's pointer and keyboard state, fed by the player once per frame before the frame
/// runs. "Down" and "up" compare this frame's state with the previous frame's; the wheel and
/// the typed text belong to the one frame they were fed with.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);
    private readonly HashSet<string> _lastKeys = new(StringComparer.Ordinal);
    private int _buttons;
    private int _lastButtons;

    /// <summary>The pointer in screen pixels, origin at the bottom left, y up.</summary>
    public Vector3 mousePosition { get; private set; }

    /// <summary>The wheel's turn this frame in steps (notches); y is positive away from the user, x to the right.</summary>
    public Vector2 mouseScrollDelta { get; private set; }

    /// <summary>
    /// The text typed this frame, whole characters as the keyboard or an input method composed
    /// them; "\b" stands for a backspace and "\n" for the return key, repeats included.
    /// </summary>
    public string inputString { get; private set; } = "";

    /// <summary>
    /// Takes this frame's state: pointer position, pressed buttons (bit 0 left, 1 right, 2
    /// middle), the names of the pressed keys, the wheel's steps and the text typed.
    /// </summary>
    public void Feed(Vector2 pointer, int buttons, IEnumerable<string> keys, Vector2 scroll = default, string text = "")
    {
        _lastButtons = _buttons;
        _buttons = buttons;
        _lastKeys.Clear();
        _lastKeys.UnionWith(_keys);
        _keys.Clear();
        foreach (var k in keys) _keys.Add(k.ToLowerInvariant());
        mousePosition = new Vector3(pointer, 0);
        mouseScrollDelta = scroll;
        inputString = text;
    }

    public bool GetMouseButton(int button) => Bit(_buttons, button);

    public bool GetMouseButtonDown(int button) => Bit(_buttons, button) && !Bit(_lastButtons, button);

    public bool GetMouseButtonUp(int button) => !Bit(_buttons, button) && Bit(_lastButtons, button);

    /// <summary>Whether the key is held; names are lower case ("a", "space", "return", "escape", "left").</summary>
    public bool GetKey(string name) => _keys.Contains(name.ToLowerInvariant());

    public bool GetKeyDown(string name)
    {
        var k = name.ToLowerInvariant();
        return _keys.Contains(k) && !_lastKeys.Contains(k);
    }

    public bool GetKeyUp(string name)
    {
        var k = name.ToLowerInvariant();
        return !_keys.Contains(k) && _lastKeys.Contains(k);
    }

    public bool anyKey => _keys.Count > 0 || _buttons != 0;

    private static bool Bit(int mask, int button) => button is >= 0 and < 31 && (mask & (1 << button)) != 0;
}
