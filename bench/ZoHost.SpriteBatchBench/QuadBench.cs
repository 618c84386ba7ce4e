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
/// textures and with one atlas. Every phase warms up for half a second, then counts frames.
/// </summary>
public sealed class QuadBench : Game
{
    private sealed record Phase(string name, Action draw, Func<int> drawCalls);

    private readonly GraphicsDeviceManager _graphics;
    private readonly double _seconds;
    private readonly string _mode;
    private readonly List<Phase> _phases = new();
    private SpriteBatch? _spriteBatch;
    private GpuRenderer? _renderer;
    private int _phase;
    private long _phaseStart;
    private int _frames;
    private bool _measuring;

    public QuadBench(double seconds, string mode)
    {
        _seconds = seconds;
        _mode = mode;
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
        var empty = new DrawList();
        empty.Begin(QuadScene.Width, QuadScene.Height);
        empty.End();
        _phases.Add(new Phase("empty frame (draw list, nothing in it)", () => _renderer.Draw(empty), () => _renderer.DrawCalls));
        foreach (bool oneAtlas in new[] { false, true })
        {
            var scene = new QuadScene(oneAtlas);
            var textures = scene.Textures.Select(Upload).ToArray();
            var list = scene.ToDrawList();
            string layout = oneAtlas ? "one atlas" : "two textures";
            if (_mode is "spritebatch" or "both")
                _phases.Add(new Phase($"SpriteBatch, {layout}", () => DrawSprites(scene, textures), () => (int)GraphicsDevice.Metrics.DrawCount));
            if (_mode is "drawlist" or "both")
                _phases.Add(new Phase($"GPU renderer from a draw list, {layout}", () => _renderer.Draw(list), () => _renderer.DrawCalls));
        }
        Console.WriteLine($"{QuadScene.Rows} rows of an icon and a {QuadScene.GlyphsPerLabel}-glyph label: " +
                          $"{QuadScene.Rows * (1 + QuadScene.GlyphsPerLabel)} quads at {QuadScene.Width}x{QuadScene.Height}, {_seconds:0.#} s per phase");
        _phaseStart = Stopwatch.GetTimestamp();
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
        var phase = _phases[_phase];
        phase.draw();
        int calls = phase.drawCalls();
        double elapsed = Stopwatch.GetElapsedTime(_phaseStart).TotalSeconds;
        if (!_measuring)
        {
            if (elapsed >= 0.5)
            {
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
                Console.WriteLine($"{phase.name,-46} {_frames / elapsed,8:0.0} fps  {calls,5} draw calls per frame");
                _measuring = false;
                _phaseStart = Stopwatch.GetTimestamp();
                if (++_phase == _phases.Count) Exit();
            }
        }
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _spriteBatch?.Dispose();
    }
}
