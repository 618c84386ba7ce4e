namespace ZoHost.Player;

/// <summary>What an <see cref="InputEvent"/> does; written in lower case in input files.</summary>
public enum InputEventType
{
    /// <summary>The pointer moves to a window pixel.</summary>
    Move,
    /// <summary>A mouse button goes down.</summary>
    Down,
    /// <summary>A mouse button comes up.</summary>
    Up,
    /// <summary>The wheel turns by some steps.</summary>
    Wheel,
    /// <summary>A key goes down or comes up.</summary>
    Key,
    /// <summary>Text is typed.</summary>
    Text,
}
