using System.Numerics;

namespace ZoHost.Player;

/// <summary>
/// What the window read for one frame: the pointer's window pixel (from the top left), the
/// held buttons (bit 0 left, 1 right, 2 middle), the held keys, the wheel's steps since the
/// last frame and the text typed since then.
/// </summary>
public readonly record struct WindowInput(Vector2 Pointer, int Buttons, IReadOnlyCollection<string> Keys, float Wheel, string Text);
