using Microsoft.Xna.Framework;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// A real window on a virtual display that draws draw lists through the <see cref="GpuRenderer"/>
/// and reads each picture back, one list per frame.
/// </summary>
public sealed class RenderWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly Queue<Action<GpuRenderer>> _steps;
    private GpuRenderer? _renderer;

    private RenderWindow(int width, int height, IEnumerable<Action<GpuRenderer>> steps)
    {
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
            // Mask shapes are drawn into the stencil.
            PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.Depth24Stencil8,
        };
        _steps = new Queue<Action<GpuRenderer>>(steps);
    }

    /// <summary>Opens a window (once per process) and runs each step in a frame of its own.</summary>
    public static void Run(int width, int height, params Action<GpuRenderer>[] steps)
    {
        using var window = new RenderWindow(width, height, steps);
        window.Run();
    }

    protected override void LoadContent() => _renderer = new GpuRenderer(GraphicsDevice);

    protected override void Draw(GameTime gameTime)
    {
        if (_steps.TryDequeue(out var step)) step(_renderer!);
        if (_steps.Count == 0) Exit();
    }

    protected override void UnloadContent() => _renderer?.Dispose();
}
