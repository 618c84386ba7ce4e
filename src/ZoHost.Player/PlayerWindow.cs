using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The desktop window and its GPU device. Every update runs one frame of the loop, every draw
/// hands the world's draw list to the <see cref="GpuRenderer"/>. App events of the window
/// (focus, minimise, close) go to the world; resizing the window resizes the game's screen.
/// F12 writes a numbered screenshot into the persistent data folder; F11 starts and stops
/// recording the input into it. Both keys belong to the player: the game never sees them
/// (F3, F4 and the tools' other keys go through the <see cref="InputFeed"/> to the tools).
/// </summary>
public sealed class PlayerWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly AppSettings _app;
    private FrameLoop? _loop;
    private ScreenshotSchedule _screenshot = new(null, null);
    private GpuRenderer? _renderer;
    private bool _minimised;
    private bool _canReadWindowFlags = true;
    private bool _scheduledShotDue;
    private bool _keyShotDue;
    private bool _f12WasDown;
    private bool _f11WasDown;
    private InputFeed _input = new();
    private PlayerTools? _tools;
    private InputRecording? _recording;
    private readonly List<string> _pressed = new();
    private readonly System.Text.StringBuilder _typed = new();
    private int _lastWheel;
    private bool _resizing;
    private int _syncedFrameRate;
    private string? _syncNews;

    /// <summary>Opens the window (not yet shown) at the app's screen size; throws when no display answers.</summary>
    public static PlayerWindow Open(AppSettings app)
    {
        // When no X or Wayland display answers, SDL would quietly fall back to an off-screen
        // window that nobody sees; limiting it to real displays makes that a start-up failure.
        // A video driver chosen on purpose (SDL_VIDEODRIVER) is left alone.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            SdlNative.SDL_SetHint("SDL_VIDEODRIVER", "x11,wayland");
        return new PlayerWindow(app);
    }

    private PlayerWindow(AppSettings app)
    {
        _app = app;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = app.screenWidth,
            PreferredBackBufferHeight = app.screenHeight,
            // Frames wait for the display's refresh; the swap interval is set to the refresh
            // nearest the game's frame rate (see SyncWithDisplay).
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
            // Mask shapes are drawn into the stencil.
            PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.Depth24Stencil8,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = app.productName;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnResized;
        Window.TextInput += OnTextInput;
    }

    /// <summary>True once the GPU device exists; failures before that mean no window could be had.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>
    /// Shows the window and runs <paramref name="loop"/> until the app quits or the window is
    /// closed, writing the <paramref name="screenshot"/> when its frame comes; the window's
    /// input goes through <paramref name="input"/>, which may replay a file instead.
    /// </summary>
    public void Run(FrameLoop loop, ScreenshotSchedule screenshot, InputFeed input, PlayerTools tools)
    {
        _loop = loop;
        _screenshot = screenshot;
        _input = input;
        _tools = tools;
        loop.DisplayPaced = true;
        Run();
    }

    protected override void Initialize()
    {
        DeviceReady = GraphicsDevice != null;
        // Text fields copy and paste through the desktop's clipboard while the window is open.
        Clipboard.Connect(SdlNative.SDL_GetClipboardText, text => SdlNative.SDL_SetClipboardText(text));
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _renderer = new GpuRenderer(GraphicsDevice);
        // The window opened at the library's default size and was then set to the game's; the
        // GL drawable learns its new size only at a buffer swap, so without this one the first
        // frames would draw into the default size's corner.
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        GraphicsDevice.Present();
        base.LoadContent();
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _renderer = null;
        Clipboard.Disconnect();
        base.UnloadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        var loop = _loop!;
        bool minimised = IsMinimised();
        if (minimised != _minimised && !loop.World.HasQuit)
        {
            _minimised = minimised;
            loop.World.SetPause(minimised);
        }
        // The window library updates once before its first draw, so frame 1 gets no draw of its
        // own: a frame whose screenshot is due is drawn before the next frame replaces its list.
        if (_scheduledShotDue) DrawFrame();
        _tools!.BeginFrame(_renderer!.Textures.Uploads, _renderer.Textures.UploadBytes);
        FeedInput(loop);
        SyncWithDisplay(loop.World.App.targetFrameRate);
        bool running = loop.RunFrame();
        _tools.AfterTick();
        _scheduledShotDue = _screenshot.IsDue(loop.FramesRun, lastFrame: !running);
        if (!running)
        {
            StopRecording(loop.FramesRun);
            // The last frame gets no draw of its own once the window is closing.
            if (_scheduledShotDue) DrawFrame();
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        DrawFrame();
        base.Draw(gameTime);
    }

    private void DrawFrame()
    {
        var world = _loop!.World;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // The tools' textures whose pixels changed go up before the game's draws are queued: the
        // software rasteriser would otherwise draw all of those first, to change a texture mid-frame.
        if (_tools!.Overlay is { } over)
            foreach (var batch in over.batches)
                if (batch.texture != null) _renderer!.Textures.Get(batch.texture);
        _renderer!.Draw(world.DrawList, _tools.Overlay);
        _tools.Rendered(start, _renderer.DrawCalls);
        if (_scheduledShotDue)
        {
            _scheduledShotDue = false;
            _screenshot.Save(_renderer.ReadBack(), _loop.FramesRun);
        }
        if (_keyShotDue)
        {
            _keyShotDue = false;
            var path = NumberedFile.Next(world.App.persistentDataPath, "screenshot", ".png");
            if (ScreenshotSchedule.Write(_renderer.ReadBack(), path)) EngineLog.Info($"screenshot written to {path}");
        }
        _tools.EndFrame(_renderer.Textures.Uploads, _renderer.Textures.UploadBytes);
    }

    /// <summary>
    /// While the main thread is held inside a frame (stopped in the script debugger): answers
    /// the window manager and shows the last frame's picture again. No frame runs.
    /// </summary>
    public void KeepAlive()
    {
        try { SdlNative.SDL_PumpEvents(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        if (_renderer == null || _loop == null || GraphicsDevice == null) return;
        _renderer.Draw(_loop.World.DrawList);
        GraphicsDevice.Present();
    }

    /// <summary>True when the window was closed (or the desktop asked the app to quit) and the event waits in the queue.</summary>
    public static bool CloseWaiting()
    {
        try { return SdlNative.SDL_HasEvent(SdlNative.QuitEvent); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The game's screen follows the window's size; the UI lays itself out anew.</summary>
    private void OnResized(object? sender, EventArgs e)
    {
        // Applying the new size raises the event again.
        if (_resizing) return;
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0) return;
        if (size.Width == _app.screenWidth && size.Height == _app.screenHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = size.Width;
            _graphics.PreferredBackBufferHeight = size.Height;
            _graphics.ApplyChanges();
            _app.screenWidth = size.Width;
            _app.screenHeight = size.Height;
            _syncedFrameRate = 0; // applying changes reset the swap interval
        }
        finally { _resizing = false; }
    }

    /// <summary>
    /// Sets the swap interval so the display's refresh paces the game's frame rate: every
    /// refresh for a game as fast as the display, every second one for a 30 fps game on 60 Hz.
    /// </summary>
    private void SyncWithDisplay(int targetFrameRate)
    {
        int fps = targetFrameRate > 0 ? targetFrameRate : FrameLoop.DefaultFrameRate;
        if (fps == _syncedFrameRate) return;
        _syncedFrameRate = fps;
        int refresh = 0;
        try
        {
            int index = SdlNative.SDL_GetWindowDisplayIndex(Window.Handle);
            if (index >= 0 && SdlNative.SDL_GetCurrentDisplayMode(index, out var mode) == 0) refresh = mode.RefreshRate;
            // Unknown refresh rates count as 60 Hz.
            int interval = Math.Max(1, (int)Math.Round((refresh > 0 ? refresh : 60) / (double)fps));
            string display = refresh > 0 ? $"a {refresh} Hz display" : "a display of unknown rate (taken as 60 Hz)";
            var news = SdlNative.SDL_GL_SetSwapInterval(interval) == 0
                ? $"vertical sync for {fps} fps: one frame every {(interval == 1 ? "refresh" : $"{interval} refreshes")} of {display}"
                : $"no vertical sync on this display ({SdlNative.SDL_GetError()}); the frame loop alone paces {fps} fps";
            // Said once, not again on every resize.
            if (news != _syncNews) EngineLog.Info(_syncNews = news);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The window library's own vertical sync (every refresh) stays.
        }
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        SetFocus(true);
        base.OnActivated(sender, args);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        SetFocus(false);
        base.OnDeactivated(sender, args);
    }

    /// <summary>Closing the window quits through the app's quit path, like every other way out.</summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _loop?.Quit();
        StopRecording(_loop?.FramesRun ?? 0);
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// Feeds the frame about to run: the window's pointer, buttons, wheel, keys and text, or
    /// the replay in their place. F11 and F12 act on the window's own keyboard either way.
    /// </summary>
    private void FeedInput(FrameLoop loop)
    {
        var live = ReadWindowInput(out bool f11Pressed);
        int frame = loop.FramesRun + 1;
        var window = Window.ClientBounds;
        var events = _input.RunFrame(frame, _input.Replaying ? null : live, loop.World.Input,
            (window.Width, window.Height), (_app.screenWidth, _app.screenHeight));
        if (!f11Pressed) _recording?.Add(events);
        // A recording starts from the state this frame's events made, so they are in it.
        else if (_recording == null) _recording = InputRecording.Start(loop.World.App.persistentDataPath, _input, frame);
        else
        {
            _recording.Add(events);
            StopRecording(frame);
        }
    }

    private void StopRecording(int lastFrame)
    {
        _recording?.Stop(lastFrame);
        _recording = null;
    }

    private WindowInput ReadWindowInput(out bool f11Pressed)
    {
        var mouse = Mouse.GetState();
        int buttons = (mouse.LeftButton == ButtonState.Pressed ? 1 : 0) |
                      (mouse.RightButton == ButtonState.Pressed ? 2 : 0) |
                      (mouse.MiddleButton == ButtonState.Pressed ? 4 : 0);
        _pressed.Clear();
        var keys = Keyboard.GetState();
        foreach (var key in keys.GetPressedKeys())
            if (key is not (Keys.F11 or Keys.F12)) _pressed.Add(KeyNames.Name(key));
        bool f12 = keys.IsKeyDown(Keys.F12), f11 = keys.IsKeyDown(Keys.F11);
        if (f12 && !_f12WasDown) _keyShotDue = true;
        f11Pressed = f11 && !_f11WasDown;
        _f12WasDown = f12;
        _f11WasDown = f11;
        // The window library counts 120 per notch of the wheel.
        float wheel = (mouse.ScrollWheelValue - _lastWheel) / 120f;
        _lastWheel = mouse.ScrollWheelValue;
        var text = _typed.ToString();
        _typed.Clear();
        return new WindowInput(new System.Numerics.Vector2(mouse.X, mouse.Y), buttons, _pressed, wheel, text);
    }

    /// <summary>Backspace and return count as typed text, as text fields expect; other control characters do not.</summary>
    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (e.Character == '\b') _typed.Append('\b');
        else if (e.Character == '\r') _typed.Append('\n');
        else if (!char.IsControl(e.Character)) _typed.Append(e.Character);
    }

    private void SetFocus(bool focus)
    {
        var world = _loop?.World;
        if (world == null || world.HasQuit || world.App.isFocused == focus) return;
        world.SetFocus(focus);
    }

    private bool IsMinimised()
    {
        if (!_canReadWindowFlags) return false;
        try
        {
            // On DesktopGL the window handle is the SDL window.
            return (SdlNative.SDL_GetWindowFlags(Window.Handle) & SdlNative.WindowMinimized) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _canReadWindowFlags = false;
            EngineLog.Warning($"minimising the window will not pause the game: {e.Message}");
            return false;
        }
    }
}
