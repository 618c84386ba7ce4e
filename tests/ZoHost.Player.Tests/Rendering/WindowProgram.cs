using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// The entry point of the test assembly run as a program, for window tests that need a process
/// of their own (see <see cref="PlayerProcess.RunWindowProgram"/>):
/// <c>scene OUT</c> draws the <see cref="TestScene"/> three times through the GPU renderer
/// (again unchanged, then with a changed checker) into OUT/window.png, again.png, changed.png,
/// and the upload counts into OUT/uploads.txt;
/// <c>play ARGS…</c> runs the player with <see cref="MovingSquare"/> drawing every frame;
/// <c>play-resized W H ARGS…</c> does too and resizes the window to W × H at frame 2;
/// <c>play-f12 ARGS…</c> does too and presses F12 at frame 3 (released at frame 5).
/// </summary>
public static partial class WindowProgram
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "scene" when args.Length == 2:
                DrawScene(args[1]);
                return 0;
            case "play":
                PlayerApp.StartupHooks.Add(MovingSquare);
                return PlayerApp.Run(args[1..], Console.Out, Console.Error);
            case "play-resized" when args.Length >= 3:
                int width = int.Parse(args[1]), height = int.Parse(args[2]);
                PlayerApp.StartupHooks.Add(MovingSquare);
                // As a user dragging the window's edge would, from outside the player's code.
                PlayerApp.StartupHooks.Add(w => w.AddFrameSystem(FrameSlot.Events, _ =>
                {
                    if (w.FrameCount == 2) SDL_SetWindowSize(SDL_GL_GetCurrentWindow(), width, height);
                }));
                return PlayerApp.Run(args[3..], Console.Out, Console.Error);
            case "play-f12":
                PlayerApp.StartupHooks.Add(MovingSquare);
                // Through the window library's own event queue, as a key press arrives.
                PlayerApp.StartupHooks.Add(w => w.AddFrameSystem(FrameSlot.Events, _ =>
                {
                    if (w.FrameCount == 3) PushKey(KeyDown);
                    if (w.FrameCount == 5) PushKey(KeyUp);
                }));
                return PlayerApp.Run(args[1..], Console.Out, Console.Error);
            default:
                Console.Error.WriteLine("usage: scene OUT | play PLAYER-ARGS...");
                return 2;
        }
    }

    /// <summary>Every frame draws one red square, 20 pixels further right each frame: a picture tells its frame.</summary>
    public static void MovingSquare(World w) => w.AddFrameSystem(FrameSlot.Draw, _ =>
    {
        var list = w.DrawList;
        list.Begin(w.App.screenWidth, w.App.screenHeight);
        TestScene.Quad(list, Texture2D.whiteTexture, new RectInt(0, 0, w.App.screenWidth, w.App.screenHeight),
            20 * w.FrameCount, 0, 20, 20, 0, 1, Color.red);
        list.End();
    });

    [System.Runtime.InteropServices.LibraryImport("libSDL2-2.0.so.0")]
    private static partial IntPtr SDL_GL_GetCurrentWindow();

    [System.Runtime.InteropServices.LibraryImport("libSDL2-2.0.so.0")]
    private static partial void SDL_SetWindowSize(IntPtr window, int width, int height);

    private const uint KeyDown = 0x300, KeyUp = 0x301;
    private const int ScancodeF12 = 69, KeycodeF12 = ScancodeF12 | 1 << 30;

    // SDL's keyboard event inside its 56-byte event union.
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Size = 56)]
    private struct KeyboardEvent
    {
        public uint Type;
        public uint Timestamp;
        public uint WindowId;
        public byte State;
        public byte Repeat;
        public byte Padding2;
        public byte Padding3;
        public int Scancode;
        public int Sym;
        public ushort Mod;
        public uint Unused;
    }

    private static void PushKey(uint type)
    {
        var e = new KeyboardEvent
        {
            Type = type,
            WindowId = SDL_GetWindowID(SDL_GL_GetCurrentWindow()),
            State = (byte)(type == KeyDown ? 1 : 0),
            Scancode = ScancodeF12,
            Sym = KeycodeF12,
        };
        if (SDL_PushEvent(ref e) < 0) throw new InvalidOperationException("SDL did not take the key event");
    }

    [System.Runtime.InteropServices.LibraryImport("libSDL2-2.0.so.0")]
    private static partial int SDL_PushEvent(ref KeyboardEvent e);

    [System.Runtime.InteropServices.LibraryImport("libSDL2-2.0.so.0")]
    private static partial uint SDL_GetWindowID(IntPtr window);

    private static void DrawScene(string folder)
    {
        var checker = TestScene.Checker();
        var list = TestScene.Build(TestScene.GreenWithClearEdges(), checker);
        var uploads = new List<int>();
        void Shot(GpuRenderer r, string name)
        {
            r.Draw(list);
            r.ReadBack().SavePng(Path.Combine(folder, name));
            uploads.Add(r.Textures.Uploads);
        }
        RenderWindow.Run(TestScene.Width, TestScene.Height,
            r => Shot(r, "window.png"),
            r => Shot(r, "again.png"),
            r =>
            {
                checker.SetPixels([Color.white, Color.red, Color.red, Color.white]);
                checker.Apply();
                Shot(r, "changed.png");
            });
        File.WriteAllText(Path.Combine(folder, "uploads.txt"), string.Join(" ", uploads));
    }
}
