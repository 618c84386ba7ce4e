using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using ZoHost.Engine;
using ZoHost.Player;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace ZoHost.SpriteBatchBench;

/// <summary>
/// One window (a process gets only one) that runs the measured phases in turn: an empty frame,
/// then the scene with SpriteBatch and through the GPU renderer, each with two alternating
/// textures and with one atlas; then two engine worlds, a 2,000-graphic canvas and the demo
/// game's first screen, each ticked and drawn through the GPU renderer every frame, after
/// SpriteBatch drawing the quads of the same world's draw list. Every phase warms up for half
/// a second, then counts frames; the table gives each GPU renderer phase's rate as a share of
/// the SpriteBatch phase before it.
/// </summary>
public sealed class QuadBench : Game
{
    /// <param name="start">Run once before the phase warms up (builds the world it draws).</param>
    /// <param name="baseline">The phase whose rate this one's is compared with.</param>
    private sealed record Phase(string name, Action? start, Action draw, Func<int> drawCalls, Phase? baseline)
    {
        public double fps;
    }

    private readonly GraphicsDeviceManager _graphics;
    private readonly double _seconds;
    private readonly string _mode;
    private readonly string? _pictures;
    private readonly List<Phase> _phases = new();
    private SpriteBatch? _spriteBatch;
    private GpuRenderer? _renderer;
    private GpuTextureCache? _spriteTextures;
    private IDisposable? _world;
    private float _frameSeconds = 1f / 60;
    private readonly List<string> _notes = new();
    private int _phase;
    private long _phaseStart;
    private int _frames;
    private bool _measuring;

    /// <param name="pictures">A folder for each phase's last warm-up frame as PNG (phase-01.png…), to see that both sides draw the same; null writes none.</param>
    public QuadBench(double seconds, string mode, string? pictures)
    {
        _seconds = seconds;
        _mode = mode;
        _pictures = pictures;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = QuadScene.Width,
            PreferredBackBufferHeight = QuadScene.Height,
            // Frames as fast as they go: the number measured is the drawing, not the display.
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        _spriteBatch = new SpriteBatch(GraphicsDevice);
        _renderer = new GpuRenderer(GraphicsDevice);
        _spriteTextures = new GpuTextureCache(GraphicsDevice);
        var empty = new DrawList();
        empty.Begin(QuadScene.Width, QuadScene.Height);
        empty.End();
        _phases.Add(new Phase("empty frame (draw list, nothing in it)", null, () => _renderer.Draw(empty), () => _renderer.DrawCalls, null));
        foreach (bool oneAtlas in new[] { false, true })
        {
            var scene = new QuadScene(oneAtlas);
            var textures = scene.Textures.Select(Upload).ToArray();
            var list = scene.ToDrawList();
            string layout = oneAtlas ? "one atlas" : "two textures";
            Phase? sprites = null;
            if (_mode is "spritebatch" or "both")
                _phases.Add(sprites = new Phase($"SpriteBatch, {layout}", null, () => DrawSprites(scene, textures), () => (int)GraphicsDevice.Metrics.DrawCount, null));
            if (_mode is "drawlist" or "both")
                _phases.Add(new Phase($"GPU renderer from a draw list, {layout}", null, () => _renderer.Draw(list), () => _renderer.DrawCalls, sprites));
        }
        AddWorldPhases("2,000-graphic canvas", () => new CanvasScene(), s => ((CanvasScene)s).World);
        AddWorldPhases("demo's first screen", () => new DemoScreen(), s => ((DemoScreen)s).World);
        Console.WriteLine($"{QuadScene.Rows} rows of an icon and a {QuadScene.GlyphsPerLabel}-glyph label: " +
                          $"{QuadScene.Rows * (1 + QuadScene.GlyphsPerLabel)} quads at {QuadScene.Width}x{QuadScene.Height}, {_seconds:0.#} s per phase");
        Console.WriteLine();
        Console.WriteLine($"{"phase",-58} {"fps",8} {"draw calls",11} {"× SpriteBatch",14}");
        _phases[0].start?.Invoke();
        _phaseStart = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// A world's phases: SpriteBatch drawing the quads of its draw list as it stands once built,
    /// then the world ticked (with the frame's real seconds) and its draw list drawn through
    /// the GPU renderer, every frame. The world is built when the first of them starts and
    /// disposed when the next world is built or the window closes.
    /// </summary>
    private void AddWorldPhases(string screen, Func<IDisposable> open, Func<IDisposable, World> worldOf)
    {
        World? world = null;
        SpriteQuads? quads = null;
        void Start()
        {
            _world?.Dispose();
            _world = open();
            world = worldOf(_world);
            var pp = GraphicsDevice.PresentationParameters;
            quads = new SpriteQuads(world.DrawList, _spriteTextures!, pp.BackBufferWidth, pp.BackBufferHeight);
            var list = world.DrawList;
            _notes.Add($"{screen}: {list.vertexCount} vertices, {list.indexCount / 3} triangles in {list.batches.Count} batches; " +
                       $"SpriteBatch draws {quads.Count} quads" + (quads.SkippedTriangles > 0 ? $", leaving out {quads.SkippedTriangles} triangles that are not quads" : ""));
        }
        Phase? sprites = null;
        if (_mode is "spritebatch" or "both")
            _phases.Add(sprites = new Phase($"SpriteBatch, quads of the {screen}", Start,
                () => quads!.Draw(GraphicsDevice, _spriteBatch!), () => (int)GraphicsDevice.Metrics.DrawCount, null));
        if (_mode is "drawlist" or "both")
            _phases.Add(new Phase($"engine frame + GPU renderer, {screen}", sprites == null ? Start : null, () =>
            {
                world!.Tick(_frameSeconds);
                _renderer!.Draw(world.DrawList);
            }, () => _renderer!.DrawCalls, sprites));
    }

    private void DrawSprites(QuadScene scene, XnaTexture[] textures)
    {
        GraphicsDevice.Clear(new XnaColor(26, 26, 38));
        _spriteBatch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
        foreach (var q in scene.Quads)
            _spriteBatch.Draw(textures[q.texture], new Rectangle(q.x, q.y, q.w, q.h), new Rectangle(q.u, q.v, q.uw, q.vh), XnaColor.White);
        _spriteBatch.End();
    }

    /// <summary>An engine texture for SpriteBatch: premultiplied, rows from the top.</summary>
    private XnaTexture Upload(ZoHost.Engine.Texture2D t)
    {
        var bottomUp = new byte[t.width * t.height * 4];
        PremultipliedPixels.Copy(t, bottomUp);
        var topDown = new byte[bottomUp.Length];
        int row = t.width * 4;
        for (int y = 0; y < t.height; y++) Buffer.BlockCopy(bottomUp, y * row, topDown, (t.height - 1 - y) * row, row);
        var gpu = new XnaTexture(GraphicsDevice, t.width, t.height, false, SurfaceFormat.Color);
        gpu.SetData(topDown);
        return gpu;
    }

    protected override void Draw(GameTime gameTime)
    {
        _frameSeconds = (float)gameTime.ElapsedGameTime.TotalSeconds;
        var phase = _phases[_phase];
        phase.draw();
        int calls = phase.drawCalls();
        double elapsed = Stopwatch.GetElapsedTime(_phaseStart).TotalSeconds;
        if (!_measuring)
        {
            if (elapsed >= 0.5)
            {
                if (_pictures != null) _renderer!.ReadBack().SavePng(Path.Combine(_pictures, $"phase-{_phase + 1:00}.png"));
                _measuring = true;
                _frames = 0;
                _phaseStart = Stopwatch.GetTimestamp();
            }
        }
        else
        {
            _frames++;
            if (elapsed >= _seconds)
            {
                phase.fps = _frames / elapsed;
                string ratio = phase.baseline is { } b ? $"{phase.fps / b.fps:0.00}" : "";
                Console.WriteLine($"{phase.name,-58} {phase.fps,8:0.0} {calls,11} {ratio,14}");
                _measuring = false;
                if (++_phase == _phases.Count)
                {
                    Console.WriteLine();
                    foreach (var note in _notes) Console.WriteLine(note);
                    Exit();
                }
                else _phases[_phase].start?.Invoke();
                _phaseStart = Stopwatch.GetTimestamp();
            }
        }
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        _world?.Dispose();
        _renderer?.Dispose();
        _spriteTextures?.Dispose();
        _spriteBatch?.Dispose();
    }
}
