using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// The entry point of the test assembly run as a program, for window tests that need a process
/// of their own (see <see cref="PlayerProcess.RunWindowProgram"/>):
/// <c>scene OUT</c> draws the <see cref="TestScene"/> three times through the GPU renderer
/// (again unchanged, then with a changed checker) into OUT/window.png, again.png, changed.png,
/// and the upload counts into OUT/uploads.txt;
/// <c>masks OUT</c> draws the <see cref="MaskScene"/> through the GPU renderer into OUT/masks.png;
/// <c>wave OUT</c> draws three frames of the <see cref="WaveScene"/> (the first, one after the line
/// moved, one where it stood still) into OUT/moved.png and still.png, and the upload and texture
/// counts into OUT/uploads.txt;
/// <c>cover OUT</c> draws the frames of the <see cref="CoverScene"/> in turn into OUT/cover-1.png…
/// (and each frame's draw calls into OUT/cover-1.calls…), then a list of 40,000 quads and one of
/// two, and the renderer's buffer sizes after each into OUT/buffers.txt;
/// <c>play ARGS…</c> runs the player with <see cref="MovingSquare"/> drawing every frame;
/// <c>play-resized W H ARGS…</c> does too and resizes the window to W × H at frame 2;
/// <c>resized W H ARGS…</c> runs the player as it is, its window resized to W × H at frame 2,
/// and <c>sized W H ARGS…</c> headless with its screen made W × H at frame 2;
/// <c>play-f12 ARGS…</c> does too and presses F12 at frame 3 (released at frame 5);
/// <c>play-record ARGS…</c> runs the player with the <see cref="InputProbe"/>, records with F11
/// from frame 3 to frame 17 (see <see cref="RecordedSession"/>) and moves the pointer once more after that.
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
            case "masks" when args.Length == 2:
                DrawMasks(args[1]);
                return 0;
            case "wave" when args.Length == 2:
                DrawWave(args[1]);
                return 0;
            case "cover" when args.Length == 2:
                var frames = CoverScene.Frames();
                var sizes = new List<string>();
                RenderWindow.Run(CoverScene.Width, CoverScene.Height, frames.Select((frame, i) => (Action<GpuRenderer>)(r =>
                {
                    r.Draw(frame());
                    r.ReadBack().SavePng(Path.Combine(args[1], $"cover-{i + 1}.png"));
                    File.WriteAllText(Path.Combine(args[1], $"cover-{i + 1}.calls"), r.DrawCalls.ToString());
                })).Concat(new[] { 40_000, 2 }.Select(quads => (Action<GpuRenderer>)(r =>
                {
                    r.Draw(CoverScene.Squares(quads));
                    sizes.Add($"{r.BufferSizes.vertices} {r.BufferSizes.indices}");
                }))).ToArray());
                File.WriteAllText(Path.Combine(args[1], "buffers.txt"), string.Join(" / ", sizes));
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
            case "resized" when args.Length >= 3:
                // The player's own drawing in a window resized to W × H at frame 2.
                int w2 = int.Parse(args[1]), h2 = int.Parse(args[2]);
                PlayerApp.StartupHooks.Add(w => w.AddFrameSystem(FrameSlot.Events, _ =>
                {
                    if (w.FrameCount == 2) SDL_SetWindowSize(SDL_GL_GetCurrentWindow(), w2, h2);
                }));
                return PlayerApp.Run(args[3..], Console.Out, Console.Error);
            case "sized" when args.Length >= 3:
                // Headless, the screen W × H from frame 2, as the resized window's is.
                int w3 = int.Parse(args[1]), h3 = int.Parse(args[2]);
                PlayerApp.StartupHooks.Add(w => w.AddFrameSystem(FrameSlot.Events, _ =>
                {
                    if (w.FrameCount != 2) return;
                    w.App.screenWidth = w3;
                    w.App.screenHeight = h3;
                }));
                return PlayerApp.Run(args[3..], Console.Out, Console.Error);
            case "play-f12":
                PlayerApp.StartupHooks.Add(MovingSquare);
                // Through the window library's own event queue, as a key press arrives.
                PlayerApp.StartupHooks.Add(w => w.AddFrameSystem(FrameSlot.Events, _ =>
                {
                    if (w.FrameCount == 3) WindowEvents.PushKey(true, WindowEvents.ScancodeF12, WindowEvents.KeycodeF12);
                    if (w.FrameCount == 5) WindowEvents.PushKey(false, WindowEvents.ScancodeF12, WindowEvents.KeycodeF12);
                }));
                return PlayerApp.Run(args[1..], Console.Out, Console.Error);
            case "play-record":
                PlayerApp.StartupHooks.Add(InputProbe.Log);
                PlayerApp.StartupHooks.Add(w => w.AddFrameSystem(FrameSlot.Events, _ => RecordedSession(w.FrameCount)));
                return PlayerApp.Run(args[1..], Console.Out, Console.Error);
            default:
                Console.Error.WriteLine("usage: scene OUT | play PLAYER-ARGS...");
                return 2;
        }
    }

    /// <summary>
    /// Every frame draws one red square, 20 pixels further right each frame: a picture tells its
    /// frame; and a green square in the top right corner, which shows the whole screen was drawn.
    /// </summary>
    public static void MovingSquare(World w) => w.AddFrameSystem(FrameSlot.Draw, _ =>
    {
        var list = w.DrawList;
        int width = w.App.screenWidth, height = w.App.screenHeight;
        list.Begin(width, height);
        var screen = new RectInt(0, 0, width, height);
        TestScene.Quad(list, Texture2D.whiteTexture, screen, 20 * w.FrameCount, 0, 20, 20, 0, 1, Color.red);
        TestScene.Quad(list, Texture2D.whiteTexture, screen, width - 20, height - 20, 20, 20, 0, 1, Color.green);
        list.End();
    });

    [System.Runtime.InteropServices.LibraryImport("libSDL2-2.0.so.0")]
    private static partial IntPtr SDL_GL_GetCurrentWindow();

    [System.Runtime.InteropServices.LibraryImport("libSDL2-2.0.so.0")]
    private static partial void SDL_SetWindowSize(IntPtr window, int width, int height);

    /// <summary>
    /// What a user does by hand, one step at the end of a frame (the window reads it at the next
    /// one): F11 at frame 2, then pointer moves, a left click held over a wheel turn, the key "a"
    /// and typed text, F11 again at frame 16, a last move at frame 18.
    /// </summary>
    private static void RecordedSession(int frame)
    {
        switch (frame)
        {
            case 2 or 16: WindowEvents.PushKey(true, WindowEvents.ScancodeF11, WindowEvents.KeycodeF11); break;
            case 3 or 17: WindowEvents.PushKey(false, WindowEvents.ScancodeF11, WindowEvents.KeycodeF11); break;
            case 5: WindowEvents.MovePointer(200, 100); break;
            case 7: WindowEvents.PressButton(1, down: true); break;
            case 9: WindowEvents.PushWheel(2); break;
            case 10: WindowEvents.PushKey(true, WindowEvents.ScancodeA, WindowEvents.KeycodeA); break;
            case 11: WindowEvents.PushText("h\u00e9"); break;
            case 12: WindowEvents.PushKey(false, WindowEvents.ScancodeA, WindowEvents.KeycodeA); break;
            case 13: WindowEvents.PressButton(1, down: false); break;
            case 14: WindowEvents.MovePointer(300, 150); break;
            case 18: WindowEvents.MovePointer(50, 60); break;
        }
    }

    private static void DrawMasks(string folder)
    {
        using var scene = new MaskScene();
        RenderWindow.Run(MaskScene.Width, MaskScene.Height, r =>
        {
            r.Draw(scene.list);
            r.ReadBack().SavePng(Path.Combine(folder, "masks.png"));
        });
    }

    private static void DrawWave(string folder)
    {
        using var scene = new WaveScene();
        var uploads = new List<int>();
        var textures = new List<int>();
        void Shot(GpuRenderer r, float dt, string? name)
        {
            if (dt > 0) scene.world.Tick(dt);
            else if (name != null) scene.world.Tick(0);
            r.Draw(scene.list);
            if (name != null) r.ReadBack().SavePng(Path.Combine(folder, name));
            uploads.Add(r.Textures.Uploads);
            textures.Add(r.Textures.Count);
        }
        RenderWindow.Run(WaveScene.Size, WaveScene.Size,
            r => Shot(r, 0, null),
            r => Shot(r, 0.5f, "moved.png"),
            r => Shot(r, 0, "still.png"));
        File.WriteAllText(Path.Combine(folder, "uploads.txt"), string.Join(" ", uploads) + " / " + string.Join(" ", textures));
    }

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
