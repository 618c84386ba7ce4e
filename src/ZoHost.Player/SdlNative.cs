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
    public static partial int SDL_GetWindowDisplayMode(IntPtr window, out DisplayMode mode);

    [LibraryImport(Library)]
    public static partial int SDL_GL_SetSwapInterval(int interval);
}
