using System.Numerics;

namespace ZoHost.Player;

/// <summary>
/// One change of the pointer, buttons, wheel, keys or typed text, applied at the start of frame
/// <see cref="Frame"/>: what the window saw, what a recording keeps and what a replay feeds.
/// </summary>
public sealed record InputEvent(int Frame, InputEventType Type)
{
    /// <summary>Button names in input files, by button number (0 left, 1 right, 2 middle).</summary>
    public static readonly string[] ButtonNames = ["left", "right", "middle"];

    /// <summary>The pointer's window pixel, columns from the left and rows from the top; moves always have one, a button or wheel event may.</summary>
    public Vector2? Position { get; init; }

    /// <summary>The button of a down or up: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; init; }

    /// <summary>The wheel's steps, positive away from the user.</summary>
    public float Delta { get; init; }

    /// <summary>The key's name, lower case as the engine names keys.</summary>
    public string Key { get; init; } = "";

    /// <summary>For a key event: true when the key goes down, false when it comes up.</summary>
    public bool Down { get; init; }

    public string Text { get; init; } = "";

    public static InputEvent Move(int frame, Vector2 to) => new(frame, InputEventType.Move) { Position = to };

    public static InputEvent Press(int frame, int button, bool down) => new(frame, down ? InputEventType.Down : InputEventType.Up) { Button = button };

    public static InputEvent Wheel(int frame, float steps) => new(frame, InputEventType.Wheel) { Delta = steps };

    public static InputEvent KeyChange(int frame, string key, bool down) => new(frame, InputEventType.Key) { Key = key, Down = down };

    public static InputEvent Typed(int frame, string text) => new(frame, InputEventType.Text) { Text = text };
}
