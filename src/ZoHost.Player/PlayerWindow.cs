using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The desktop window and its GPU device. Every update runs one frame of the loop, every draw
/// hands the world's draw list to the <see cref="GpuRenderer"/>. App events of the window
/// (focus, minimise, close) go to the world; resizing the window resizes the game's screen.
/// F12 writes a numbered screenshot into the persistent data folder.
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
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = app.productName;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnResized;
    }

    /// <summary>True once the GPU device exists; failures before that mean no window could be had.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>
    /// Shows the window and runs <paramref name="loop"/> until the app quits or the window is
    /// closed, writing the <paramref name="screenshot"/> when its frame comes.
    /// </summary>
    public void Run(FrameLoop loop, ScreenshotSchedule screenshot)
    {
        _loop = loop;
        _screenshot = screenshot;
        loop.DisplayPaced = true;
        Run();
    }

    protected override void Initialize()
    {
        DeviceReady = GraphicsDevice != null;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _renderer = new GpuRenderer(GraphicsDevice);
        base.LoadContent();
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _renderer = null;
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
        FeedInput(loop.World);
        SyncWithDisplay(loop.World.App.targetFrameRate);
        bool running = loop.RunFrame();
        _scheduledShotDue = _screenshot.IsDue(loop.FramesRun, lastFrame: !running);
        if (!running)
        {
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
        _renderer!.Draw(world.DrawList);
        if (_scheduledShotDue)
        {
            _scheduledShotDue = false;
            _screenshot.Save(_renderer.ReadBack(), _loop.FramesRun);
        }
        if (_keyShotDue)
        {
            _keyShotDue = false;
            var path = ScreenshotSchedule.NumberedPath(world.App.persistentDataPath);
            if (ScreenshotSchedule.Write(_renderer.ReadBack(), path)) EngineLog.Info($"screenshot written to {path}");
        }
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
        base.OnExiting(sender, args);
    }

    private readonly List<string> _pressed = new();

    /// <summary>This frame's pointer and keys for the world; the engine's y axis points up.</summary>
    private void FeedInput(World world)
    {
        var mouse = Mouse.GetState();
        int buttons = (mouse.LeftButton == ButtonState.Pressed ? 1 : 0) |
                      (mouse.RightButton == ButtonState.Pressed ? 2 : 0) |
                      (mouse.MiddleButton == ButtonState.Pressed ? 4 : 0);
        _pressed.Clear();
        var keys = Keyboard.GetState();
        foreach (var key in keys.GetPressedKeys()) _pressed.Add(KeyName(key));
        bool f12 = keys.IsKeyDown(Keys.F12);
        if (f12 && !_f12WasDown) _keyShotDue = true;
        _f12WasDown = f12;
        world.Input.Feed(ScreenPoint(mouse.X, mouse.Y), buttons, _pressed);
    }

    /// <summary>A window pixel (rows from the top) as a point of the game's screen (y up).</summary>
    private System.Numerics.Vector2 ScreenPoint(int x, int y)
    {
        var window = Window.ClientBounds;
        float sx = window.Width > 0 ? _app.screenWidth / (float)window.Width : 1f;
        float sy = window.Height > 0 ? _app.screenHeight / (float)window.Height : 1f;
        return new System.Numerics.Vector2(x * sx, _app.screenHeight - 1 - y * sy);
    }

    private static string KeyName(Keys key) => key switch
    {
        Keys.Enter => "return",
        Keys.Back => "backspace",
        Keys.LeftShift => "left shift",
        Keys.RightShift => "right shift",
        Keys.LeftControl => "left ctrl",
        Keys.RightControl => "right ctrl",
        Keys.LeftAlt => "left alt",
        Keys.RightAlt => "right alt",
        >= Keys.D0 and <= Keys.D9 => ((char)('0' + (key - Keys.D0))).ToString(),
        _ => key.ToString().ToLowerInvariant(),
    };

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
