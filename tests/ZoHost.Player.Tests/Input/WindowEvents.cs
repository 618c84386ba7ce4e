using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZoHost.Player.Tests;

/// <summary>
/// Input for a window test, from outside the player's code: keys, wheel and text through the
/// window library's event queue, the pointer and its buttons through the X server itself (the
/// window library reads those from the server, not from its queue).
/// </summary>
public static partial class WindowEvents
{
    public const int ScancodeA = 4, KeycodeA = 'a';
    public const int ScancodeF11 = 68, KeycodeF11 = ScancodeF11 | 1 << 30;
    public const int ScancodeF12 = 69, KeycodeF12 = ScancodeF12 | 1 << 30;

    private const uint KeyDown = 0x300, KeyUp = 0x301, TextInput = 0x303, MouseWheel = 0x403;
    private static IntPtr _display;

    public static void PushKey(bool down, int scancode, int keycode)
    {
        var e = NewEvent(down ? KeyDown : KeyUp);
        e.Bytes[12] = (byte)(down ? 1 : 0); // state
        Put(ref e, 16, scancode);
        Put(ref e, 20, keycode);
        Push(ref e);
    }

    /// <summary>Turns the wheel by whole notches, positive away from the user.</summary>
    public static void PushWheel(int notches)
    {
        var e = NewEvent(MouseWheel);
        Put(ref e, 20, notches);
        Put(ref e, 32, BitConverter.SingleToInt32Bits(notches)); // the precise y of newer SDL versions
        Push(ref e);
    }

    /// <summary>Text as an input method hands it over: whole, in UTF-8.</summary>
    public static void PushText(string text)
    {
        var e = NewEvent(TextInput);
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        if (utf8.Length > 31) throw new ArgumentException("at most 31 bytes of text fit one event", nameof(text));
        utf8.CopyTo(e.Bytes[12..]);
        Push(ref e);
    }

    /// <summary>Moves the X pointer to a pixel of the window.</summary>
    public static void MovePointer(int x, int y) => SDL_WarpMouseInWindow(SDL_GL_GetCurrentWindow(), x, y);

    /// <summary>Presses or releases an X pointer button (1 left, 2 middle, 3 right).</summary>
    public static void PressButton(uint button, bool down)
    {
        if (_display == IntPtr.Zero) _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot reach the X server");
        if (XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0) == 0) throw new InvalidOperationException("the X server has no XTEST");
        XFlush(_display);
    }

    // SDL's event union is 56 bytes; the window's id follows the type and the timestamp.
    [InlineArray(56)]
    private struct EventBytes { private byte _first; }

    private struct Event { public EventBytes Bytes; }

    private static Event NewEvent(uint type)
    {
        var e = new Event();
        Put(ref e, 0, (int)type);
        Put(ref e, 8, (int)SDL_GetWindowID(SDL_GL_GetCurrentWindow()));
        return e;
    }

    private static void Put(ref Event e, int offset, int value) => BitConverter.TryWriteBytes(((Span<byte>)e.Bytes)[offset..], value);

    private static void Push(ref Event e)
    {
        if (SDL_PushEvent(ref e) < 0) throw new InvalidOperationException("SDL did not take the event");
    }

    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial int SDL_PushEvent(ref Event e);

    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial uint SDL_GetWindowID(IntPtr window);

    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial IntPtr SDL_GL_GetCurrentWindow();

    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial void SDL_WarpMouseInWindow(IntPtr window, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
