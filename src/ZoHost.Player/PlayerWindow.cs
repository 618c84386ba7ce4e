using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using ZoHost.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace ZoHost.Player;

/// <summary>
/// The desktop window and its GPU device. Every update runs one frame of the loop, every draw
/// clears the screen; drawing the world's meshes goes into <see cref="Draw"/>. App events of
/// the window (focus, minimise, close) go to the world.
/// </summary>
public sealed class PlayerWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private FrameLoop? _loop;
    private bool _minimised;
    private bool _canReadWindowFlags = true;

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
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = app.screenWidth,
            PreferredBackBufferHeight = app.screenHeight,
            // The frame loop paces the frames at the game's own rate; waiting for the monitor
            // as well would halve a 60 fps game on a 60 Hz screen whenever a frame runs late.
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = app.productName;
    }

    /// <summary>True once the GPU device exists; failures before that mean no window could be had.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>Shows the window and runs <paramref name="loop"/> until the app quits or the window is closed.</summary>
    public void Run(FrameLoop loop)
    {
        _loop = loop;
        Run();
    }

    protected override void Initialize()
    {
        DeviceReady = GraphicsDevice != null;
        base.Initialize();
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
        if (!loop.RunFrame()) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(XnaColor.Black);
        base.Draw(gameTime);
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
        foreach (var key in Keyboard.GetState().GetPressedKeys()) _pressed.Add(KeyName(key));
        world.Input.Feed(new System.Numerics.Vector2(mouse.X, GraphicsDevice.Viewport.Height - 1 - mouse.Y), buttons, _pressed);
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
