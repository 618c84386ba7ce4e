using System.Runtime.InteropServices;

namespace ZoHost.Player;

/// <summary>
/// The few SDL calls the window library does not offer. The library name is the soname of the
/// SDL the window library loads itself, so both share one copy.
/// </summary>
internal static partial class SdlNative
{
    private const string Library = "libSDL2-2.0.so.0";

    public const uint WindowMinimized = 0x40;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SDL_SetHint(string name, string value);

    [LibraryImport(Library)]
    public static partial uint SDL_GetWindowFlags(IntPtr window);

    public const uint QuitEvent = 0x100;

    /// <summary>Reads the display's events into SDL's queue (answering the window manager) without taking any out.</summary>
    [LibraryImport(Library)]
    public static partial void SDL_PumpEvents();

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SDL_HasEvent(uint type);

    [StructLayout(LayoutKind.Sequential)]
    public struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [LibraryImport(Library)]
    public static partial int SDL_GetWindowDisplayIndex(IntPtr window);

    [LibraryImport(Library)]
    public static partial int SDL_GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);

    [LibraryImport(Library)]
    public static partial int SDL_GL_SetSwapInterval(int interval);

    // The text is the caller's: copied, then freed with SDL_free.
    [LibraryImport(Library, EntryPoint = "SDL_GetClipboardText")]
    private static partial IntPtr SDL_GetClipboardTextPointer();

    [LibraryImport(Library)]
    private static partial void SDL_free(IntPtr memory);

    public static string SDL_GetClipboardText()
    {
        var p = SDL_GetClipboardTextPointer();
        if (p == IntPtr.Zero) return "";
        try { return Marshal.PtrToStringUTF8(p) ?? ""; }
        finally { SDL_free(p); }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SDL_SetClipboardText(string text);

    // The message belongs to SDL: read, never freed.
    [LibraryImport(Library, EntryPoint = "SDL_GetError")]
    private static partial IntPtr SDL_GetErrorPointer();

    public static string SDL_GetError() => Marshal.PtrToStringUTF8(SDL_GetErrorPointer()) ?? "";
}
