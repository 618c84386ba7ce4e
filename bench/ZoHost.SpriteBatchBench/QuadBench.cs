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
/// textures and with one atlas; then engine worlds, a 2,000-graphic canvas and the demo
/// game's first screen and lobbies, each ticked and drawn through the GPU renderer every frame, after
/// SpriteBatch drawing the quads of the same world's draw list. A phase and the SpriteBatch
/// phase it is compared with take turns frame by frame, for a few rounds, so a change in the
/// machine's load falls on both alike; a pair's first round warms up for half a second, later
/// ones for a twentieth, then each phase's frames are timed from their start to the next frame's. The table gives each phase's median rate and, for a GPU renderer
/// phase, the median of its rate over its SpriteBatch phase's in the same round.
/// </summary>
public sealed class QuadBench : Game
{
    /// <param name="start">Run once before the phase warms up (builds the world it draws).</param>
    /// <param name="baseline">The phase whose rate this one's is compared with.</param>
    private sealed record Phase(string name, Action? start, Action draw, Func<int> drawCalls, Phase? baseline)
    {
        public readonly List<double> rates = new();
        public int calls;
        // The measured frames of the round under way and the seconds from their start to the next frame's.
        public int roundFrames;
        public double roundSeconds;
        // Of the measured frames: the seconds the engine's tick took (engine phases only), and
        // the seconds the phase's own work took on this thread (the tick, the draw calls made;
        // not the present, where the GPU driver finishes the frame).
        public double tickSeconds, drawSeconds;
        public int tickFrames, drawFrames;

        public double median => Median(rates);

        /// <summary>
        /// The median of this phase's rate over its baseline's, round by round: the two rounds of
        /// a pair run back to back, so each ratio sees one load of the machine.
        /// </summary>
        public double ratio => Median(rates.Zip(baseline!.rates, (a, b) => a / b));

        private static double Median(IEnumerable<double> values) => values.Order().ElementAt(values.Count() / 2);
    }

    private readonly GraphicsDeviceManager _graphics;
    private readonly double _seconds;
    private readonly string _mode;
    private readonly string? _pictures;
    private readonly string? _only;
    private readonly int _rounds;
    private readonly List<Phase> _phases = new();
    // The rounds in the order they run: each pair's rounds one after another.
    private readonly List<Phase[]> _runs = new();
    private readonly HashSet<Phase> _pictured = new();
    private SpriteBatch? _spriteBatch;
    private GpuRenderer? _renderer;
    private GpuTextureCache? _spriteTextures;
    private IDisposable? _world;
    private float _frameSeconds = 1f / 60;
    private readonly List<string> _notes = new();
    private int _run;
    private long _roundStart;
    private int _turn;
    private Phase? _lastPhase;
    private long _lastFrameStart;
    private bool _measuring;

    /// <param name="pictures">A folder for each phase's last warm-up frame as PNG (phase-01.png…), to see that both sides draw the same; null writes none.</param>
    /// <param name="only">Measures only the pairs of phases of which a name contains this; null measures all.</param>
    public QuadBench(double seconds, int rounds, string mode, string? pictures, string? only)
    {
        _only = only;
        _seconds = seconds;
        _rounds = rounds;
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
        AddPair(null, new Phase("empty frame (draw list, nothing in it)", null, () => _renderer.Draw(empty), () => _renderer.DrawCalls, null));
        foreach (bool oneAtlas in new[] { false, true })
        {
            var scene = new QuadScene(oneAtlas);
            var textures = scene.Textures.Select(Upload).ToArray();
            var list = scene.ToDrawList();
            string layout = oneAtlas ? "one atlas" : "two textures";
            var sprites = _mode is "spritebatch" or "both"
                ? new Phase($"SpriteBatch, {layout}", null, () => DrawSprites(scene, textures), () => (int)GraphicsDevice.Metrics.DrawCount, null)
                : null;
            AddPair(sprites, _mode is "drawlist" or "both"
                ? new Phase($"GPU renderer from a draw list, {layout}", null, () => _renderer.Draw(list), () => _renderer.DrawCalls, sprites)
                : null);
        }
        AddWorldPhases("2,000-graphic canvas", () => new CanvasScene(), s => ((CanvasScene)s).World);
        AddWorldPhases("2,000-graphic canvas, a tenth changing", () => new CanvasScene(), s => ((CanvasScene)s).World,
            s => ((CanvasScene)s).ChangeTenth());
        AddWorldPhases("demo's first screen", () => new DemoScreen(), s => ((DemoScreen)s).World);
        AddWorldPhases("demo's lobby", DemoScreen.Lobby, s => ((DemoScreen)s).World);
        AddWorldPhases("demo's online lobby", DemoScreen.OnlineLobby, s => ((DemoScreen)s).World);
        Console.WriteLine($"{QuadScene.Rows} rows of an icon and a {QuadScene.GlyphsPerLabel}-glyph label: " +
                          $"{QuadScene.Rows * (1 + QuadScene.GlyphsPerLabel)} quads at {QuadScene.Width}x{QuadScene.Height}; " +
                          $"{_rounds} rounds of {_seconds:0.#} s per phase, phases compared in turn");
        if (_runs.Count == 0) throw new ArgumentException($"no phase is named with '{_only}'");
        foreach (var p in _runs[0]) p.start?.Invoke();
        _roundStart = Stopwatch.GetTimestamp();
    }

    /// <summary>A phase and the SpriteBatch phase it is compared with (either may be left out), drawn in turn frame by frame in every round.</summary>
    private void AddPair(Phase? baseline, Phase? phase)
    {
        var pair = new[] { baseline, phase }.OfType<Phase>().ToArray();
        if (_only != null && !pair.Any(p => p.name.Contains(_only, StringComparison.OrdinalIgnoreCase))) return;
        _phases.AddRange(pair);
        for (int r = 0; r < _rounds; r++) _runs.Add(pair);
    }

    /// <summary>
    /// A world's phases: SpriteBatch drawing the quads of its draw list as it stands once built,
    /// then the world ticked (with the frame's real seconds) and its draw list drawn through
    /// the GPU renderer, every frame. The world is built when the first of them starts and
    /// disposed when the next world is built or the window closes. <paramref name="change"/>,
    /// when given, runs before each engine frame; SpriteBatch draws every quad every frame
    /// anyway, so its phase draws the quads as built.
    /// </summary>
    private void AddWorldPhases(string screen, Func<IDisposable> open, Func<IDisposable, World> worldOf, Action<IDisposable>? change = null)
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
        var sprites = _mode is "spritebatch" or "both"
            ? new Phase($"SpriteBatch, quads of the {screen}", Start, () => quads!.Draw(GraphicsDevice, _spriteBatch!), () => (int)GraphicsDevice.Metrics.DrawCount, null)
            : null;
        Phase? engine = null;
        engine = _mode is "drawlist" or "both"
            ? new Phase($"engine frame + GPU renderer, {screen}", sprites == null ? Start : null, () =>
            {
                long tick = Stopwatch.GetTimestamp();
                change?.Invoke(_world!);
                world!.Tick(_frameSeconds);
                if (_measuring)
                {
                    engine!.tickSeconds += Stopwatch.GetElapsedTime(tick).TotalSeconds;
                    engine.tickFrames++;
                }
                _renderer!.Draw(world.DrawList);
            }, () => _renderer!.DrawCalls, sprites)
            : null;
        AddPair(sprites, engine);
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
        long now = Stopwatch.GetTimestamp();
        // A frame lasts from its start to the next frame's: its drawing and its present.
        if (_measuring && _lastPhase != null)
        {
            _lastPhase.roundSeconds += Stopwatch.GetElapsedTime(_lastFrameStart, now).TotalSeconds;
            _lastPhase.roundFrames++;
        }
        _frameSeconds = (float)gameTime.ElapsedGameTime.TotalSeconds;
        var pair = _runs[_run];
        var phase = pair[_turn++ % pair.Length];
        phase.draw();
        if (_measuring)
        {
            phase.drawSeconds += Stopwatch.GetElapsedTime(now).TotalSeconds;
            phase.drawFrames++;
            phase.calls = phase.drawCalls();
        }
        _lastPhase = phase;
        _lastFrameStart = now;
        double elapsed = Stopwatch.GetElapsedTime(_roundStart, now).TotalSeconds;
        bool firstRound = phase.rates.Count == 0;
        if (!_measuring)
        {
            if (_pictures != null && firstRound && elapsed >= 0.4 && _pictured.Add(phase))
                _renderer!.ReadBack().SavePng(Path.Combine(_pictures, $"phase-{_phases.IndexOf(phase) + 1:00}.png"));
            // The first round of a pair warms up longer: its world's first frames, its shaders.
            if (elapsed >= (firstRound ? 0.5 : 0.05))
            {
                _measuring = true;
                _lastPhase = null;
                foreach (var p in pair) (p.roundFrames, p.roundSeconds) = (0, 0);
                _roundStart = Stopwatch.GetTimestamp();
            }
        }
        else if (elapsed >= _seconds * pair.Length)
        {
            foreach (var p in pair) p.rates.Add(p.roundFrames / p.roundSeconds);
            Console.Error.Write('.');
            _measuring = false;
            _lastPhase = null;
            _turn = 0;
            if (++_run == _runs.Count)
            {
                Console.Error.WriteLine();
                PrintTable();
                Exit();
            }
            else if (_runs[_run] != pair)
                foreach (var p in _runs[_run]) p.start?.Invoke();
            _roundStart = Stopwatch.GetTimestamp();
        }
        base.Draw(gameTime);
    }

    private void PrintTable()
    {
        Console.WriteLine();
        int width = _phases.Max(p => p.name.Length);
        Console.WriteLine($"{"phase".PadRight(width)} {"fps",8} {"draw calls",11} {"× SpriteBatch",14} {"tick ms",8} {"CPU ms",8}   rounds (fps)");
        foreach (var p in _phases)
        {
            string ratio = p.baseline != null ? $"{p.ratio:0.00}" : "";
            string tick = p.tickFrames > 0 ? $"{p.tickSeconds * 1000 / p.tickFrames:0.000}" : "";
            string cpu = p.drawFrames > 0 ? $"{p.drawSeconds * 1000 / p.drawFrames:0.000}" : "";
            Console.WriteLine($"{p.name.PadRight(width)} {p.median,8:0.0} {p.calls,11} {ratio,14} {tick,8} {cpu,8}   {string.Join(" ", p.rates.Select(r => r.ToString("0")))}");
        }
        Console.WriteLine();
        foreach (var note in _notes) Console.WriteLine(note);
    }

    protected override void UnloadContent()
    {
        _world?.Dispose();
        _renderer?.Dispose();
        _spriteTextures?.Dispose();
        _spriteBatch?.Dispose();
    }
}
