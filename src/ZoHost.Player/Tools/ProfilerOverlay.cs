using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The profiler's panel in the top left corner: the graph of the last frames; beside it frames
/// per second and frame time; below, the frame split by phase (the engine's frame slots, the
/// render, the scripts' calls) in microseconds, the draw list's and renderer's counters, the
/// scripts' heap and collector steps, and the managed bytes a frame allocated. Figures are
/// averages of the last <see cref="Averaged"/> frames, worked out every <see cref="TextInterval"/>
/// frames; the graph is redrawn every <see cref="GraphInterval"/>.
/// The panel costs the frame little: the panel and its labels are drawn once into an opaque
/// texture that stands in for them, each figure is a text of its own rewritten (from a reused
/// buffer, allocating nothing) only when what it shows changed, and the graph is opaque, so only
/// the figures' glyphs are blended.
/// </summary>
public sealed class ProfilerOverlay
{
    public const int Averaged = 60, TextInterval = 30, GraphInterval = 4;
    private const int GraphWidth = FrameProfiler.History, GraphHeight = 56, Pad = 8, Gap = 12, TextSize = 12, NameWidth = 12;
    private const int Fps = 0, FrameTime = 1, Slowest = 2;

    private static readonly Color PanelColor = new(0.04f, 0.05f, 0.08f, 1f), LabelColor = new(0.6f, 0.65f, 0.75f, 1f),
        FigureColor = new(0.92f, 0.95f, 1f, 1f);

    private readonly OverlayCanvas _canvas;
    private readonly FrameProfiler _profiler;
    private readonly Image _panel;
    private readonly FrameGraph _graph;
    private readonly List<Text> _labels = new();
    private readonly List<Figure> _figures = new();
    private readonly int _batches, _drawCalls, _vertices, _uploads, _uploadBytes, _luaHeap, _steps, _allocated;
    private readonly char[] _digits = new char[32];
    private readonly double[] _spans = new double[FrameSample.SpanCount];
    private int _shownAt = -TextInterval, _graphAt = -GraphInterval;

    // A figure's place on the grid of the panel's monospaced text: its line and column in its block.
    private sealed record Figure(Text Text, int Block, int Line, int Column, int Width);

    public ProfilerOverlay(OverlayCanvas canvas, FrameProfiler profiler)
    {
        _canvas = canvas;
        _profiler = profiler;
        using (canvas.Enter())
        {
            _panel = canvas.Panel(canvas.Root, "Profiler", PanelColor);
            var go = new GameObject("Graph", rect: true);
            go.transform.SetParent(_panel.transform, false);
            _graph = go.AddComponent<FrameGraph>();
            _graph.raycastTarget = false;
            _graph.profiler = profiler;

            // Beside the graph: the frame rate and times.
            var head = new Block(this, 0);
            // Its figures are the first three: Fps, FrameTime, Slowest.
            head.Figure(6);
            head.Label(" fps").Line();
            head.Figure(6);
            head.Label(" ms a frame").Line();
            head.Figure(6);
            head.Label(" ms slowest").Line();
            head.Label("phases, µs a frame").Line();

            // Below: the phases in columns (the engine's slots in frame order, then the render
            // and the scripts' share of the slots), then the counters.
            var body = new Block(this, 1);
            var names = Enum.GetNames<FramePhase>().Append("Render").Append("scripts").ToArray();
            int rows = (names.Length + 2) / 3;
            var phaseFigures = new int[names.Length];
            for (int row = 0; row < rows; row++)
            {
                for (int col = 0; col < 3 && col * rows + row < names.Length; col++)
                {
                    int i = col * rows + row;
                    if (col > 0) body.Label("  ");
                    body.Label(names[i].PadRight(NameWidth));
                    phaseFigures[i] = body.Next;
                    body.Figure(5);
                }
                body.Line();
            }
            _batches = body.Label("batches ").Figure(5);
            _drawCalls = body.Label("  draw calls ").Figure(5);
            _vertices = body.Label("  vertices ").Figure(7);
            body.Line();
            _uploads = body.Label("texture uploads ").Figure(5);
            _uploadBytes = body.Label(" a frame, ").Figure(8);
            body.Label(" a frame").Line();
            _luaHeap = body.Label("Lua heap ").Figure(8);
            _steps = body.Label("  collector steps ").Figure(5);
            body.Label(" a frame").Line();
            _allocated = body.Label("managed allocation ").Figure(8);
            body.Label(" a frame").Line();
            // The figures were numbered in reading order; the phases are read by phase.
            _phaseFigures = phaseFigures;

            var probe = _labels[0];
            var settings = probe.GetGenerationSettings(Vector2.Zero);
            var measure = new TextGenerator();
            float advance = measure.GetPreferredWidth("0000000000", settings) / 10;
            float line = measure.GetPreferredHeight("0\n0", settings) - measure.GetPreferredHeight("0", settings);
            var origins = new[] { new Vector2(Pad + GraphWidth + Gap, Pad), new Vector2(Pad, Pad + GraphHeight + 6) };
            float width = Math.Max(origins[0].X + head.Widest * advance, Pad + body.Widest * advance) + Pad;
            float height = origins[1].Y + body.Lines * line + Pad;
            OverlayCanvas.Place(_panel, 8, 8, MathF.Ceiling(width), MathF.Ceiling(height));
            OverlayCanvas.Place(_graph, Pad, Pad, GraphWidth, GraphHeight);
            var blocks = new[] { head, body };
            for (int b = 0; b < blocks.Length; b++)
                OverlayCanvas.Place(_labels[b], origins[b].X, origins[b].Y, blocks[b].Widest * advance + 1, blocks[b].Lines * line + 1);
            foreach (var f in _figures)
            {
                var at = origins[f.Block];
                OverlayCanvas.Place(f.Text, at.X + f.Column * advance, at.Y + f.Line * line, f.Width * advance + 1, line + 1);
            }
            _labelText = blocks.Select(b => b.Labels).ToArray();
            for (int b = 0; b < blocks.Length; b++) _labels[b].text = _labelText[b];
        }
        Bake();
        using (canvas.Enter()) _panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Draws the panel and its labels once into a texture, which then stands in for them: one
    /// opaque quad instead of a quad per glyph, blended, in every frame the panel shows.
    /// </summary>
    private void Bake()
    {
        var hidden = new List<GameObject>();
        using (_canvas.Enter())
        {
            // Only the panel and its labels: the other tools, the graph and the figures wait.
            foreach (var t in _canvas.Root.Children)
                if (t != _panel.transform && t.gameObject.activeSelf) hidden.Add(t.gameObject);
            hidden.Add(_graph.gameObject);
            foreach (var f in _figures) hidden.Add(f.Text.gameObject);
            foreach (var go in hidden) go.SetActive(false);
            _panel.gameObject.SetActive(true);
        }
        _canvas.Tick(true);
        var list = _canvas.DrawList;
        var picture = HeadlessRenderer.Render(list, list.screenWidth, list.screenHeight);
        var size = ((RectTransform)_panel.transform).sizeDelta;
        int w = (int)size.X, h = (int)size.Y;
        var texture = new Texture2D(w, h) { name = "ProfilerPanel", filterMode = FilterMode.Point };
        // The picture's rows go from the top, the texture's from the bottom.
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            picture.Rgba.AsSpan(((8 + h - 1 - y) * picture.Width + 8) * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4));
        texture.LoadRawTextureData(rgba);
        using (_canvas.Enter())
        {
            foreach (var label in _labels) EngineObject.Destroy(label.gameObject);
            _labels.Clear();
            _panel.enabled = false;
            var go = new GameObject("Labels", rect: true);
            go.transform.SetParent(_panel.transform, false);
            go.transform.SetAsFirstSibling();
            var baked = go.AddComponent<RawImage>();
            baked.texture = texture;
            baked.raycastTarget = false;
            OverlayCanvas.Place(baked, 0, 0, w, h);
            foreach (var g in hidden) g.SetActive(true);
        }
    }

    private readonly int[] _phaseFigures;
    private readonly string[] _labelText;

    public bool Visible => _panel.gameObject.activeSelf;

    /// <summary>Where the panel ends, in pixels from the top of the screen.</summary>
    public float Bottom => 8 + ((RectTransform)_panel.transform).sizeDelta.Y;

    /// <summary>The panel's text as shown: its labels with the figures last written in their places.</summary>
    public string Text
    {
        get
        {
            var lines = new List<StringBuilder>[] { new(), new() };
            for (int b = 0; b < 2; b++)
                foreach (var l in _labelText[b].Split('\n')) lines[b].Add(new StringBuilder(l));
            foreach (var f in _figures)
            {
                var l = lines[f.Block][f.Line];
                if (l.Length < f.Column + f.Width) l.Append(' ', f.Column + f.Width - l.Length);
                l.Remove(f.Column, f.Width).Insert(f.Column, f.Text.text.PadLeft(f.Width));
            }
            return string.Join("\n", lines.SelectMany(b => b).Select(l => l.ToString().TrimEnd()));
        }
    }

    public void Show(bool show)
    {
        if (show == Visible) return;
        using (_canvas.Enter()) _panel.gameObject.SetActive(show);
        _shownAt = -TextInterval;
        _graphAt = -GraphInterval;
    }

    /// <summary>After each measured frame: the graph moves on every <see cref="GraphInterval"/> frames, the figures every <see cref="TextInterval"/>; true when either did.</summary>
    public bool Update(int targetFrameRate)
    {
        if (!Visible || _profiler.Count == 0 || _profiler.Count - _graphAt < GraphInterval) return false;
        _graphAt = _profiler.Count;
        using (_canvas.Enter())
        {
            _graph.targetMilliseconds = 1000f / (targetFrameRate > 0 ? targetFrameRate : FrameLoop.DefaultFrameRate);
            _graph.SetVerticesDirty();
            if (_profiler.Count - _shownAt < TextInterval) return true;
            _shownAt = _profiler.Count;
            WriteFigures();
        }
        return true;
    }

    private void WriteFigures()
    {
        int n = Math.Min(Averaged, Math.Min(_profiler.Count, FrameProfiler.History));
        double ms = 0, max = 0, interval = 0, batches = 0, calls = 0, vertices = 0, uploads = 0, uploadBytes = 0, steps = 0, allocated = 0;
        Array.Clear(_spans);
        for (int i = 0; i < n; i++)
        {
            var s = _profiler.Sample(i);
            double f = s.Milliseconds;
            ms += f;
            max = Math.Max(max, f);
            interval += s.Interval;
            for (int p = 0; p < _spans.Length; p++) _spans[p] += s.Spans[p];
            batches += s.Batches;
            calls += s.DrawCalls;
            vertices += s.Vertices;
            uploads += s.TextureUploads;
            uploadBytes += s.UploadBytes;
            steps += s.CollectorSteps;
            allocated += s.AllocatedBytes;
        }
        Write(Fps, interval > 0 ? n / interval : 0, "0.0");
        Write(FrameTime, ms / n, "0.00");
        Write(Slowest, max, "0.00");
        double toMicroseconds = 1e6 / Stopwatch.Frequency / n;
        for (int p = 0; p < FrameTimings.PhaseCount; p++) Microseconds(_phaseFigures[p], _spans[p] * toMicroseconds);
        Microseconds(_phaseFigures[FrameTimings.PhaseCount], _spans[FrameSample.RenderSpan] * toMicroseconds);
        Microseconds(_phaseFigures[FrameTimings.PhaseCount + 1], _spans[FrameSample.ScriptsSpan] * toMicroseconds);
        Write(_batches, batches / n, "0");
        Write(_drawCalls, calls / n, "0");
        Write(_vertices, vertices / n, "0");
        Write(_uploads, uploads / n, "0.##");
        Bytes(_uploadBytes, uploadBytes / n);
        Bytes(_luaHeap, _profiler.Sample(0).LuaBytes);
        Write(_steps, steps / n, "0.##");
        Bytes(_allocated, allocated / n);
    }

    // Under 100 µs a tenth tells; above, whole microseconds.
    private void Microseconds(int figure, double us) => Write(figure, us, us < 99.95 ? "0.0" : "0");

    private void Bytes(int figure, double b)
    {
        var (value, format, unit) = b switch
        {
            >= 1 << 20 => (b / (1 << 20), "0.0", " MB"),
            >= 1 << 10 => (b / (1 << 10), "0.0", " KB"),
            _ => (b, "0", " B"),
        };
        value.TryFormat(_digits, out int written, format, CultureInfo.InvariantCulture);
        unit.CopyTo(_digits.AsSpan(written));
        _figures[figure].Text.SetCharacters(_digits.AsSpan(0, written + unit.Length));
    }

    private void Write(int figure, double value, string format)
    {
        value.TryFormat(_digits, out int written, format, CultureInfo.InvariantCulture);
        _figures[figure].Text.SetCharacters(_digits.AsSpan(0, written));
    }

    /// <summary>Lays out one block of the panel's text: labels, and the figures' places among them on the monospaced grid.</summary>
    private sealed class Block
    {
        private readonly ProfilerOverlay _overlay;
        private readonly int _index;
        private readonly StringBuilder _text = new(), _line = new();

        public Block(ProfilerOverlay overlay, int index)
        {
            _overlay = overlay;
            _index = index;
            var label = overlay._canvas.Label(overlay._panel.transform, index == 0 ? "Rate" : "Figures", TextSize, LabelColor);
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            overlay._labels.Add(label);
        }

        public int Lines { get; private set; }
        public int Widest { get; private set; }
        public string Labels => _text.ToString();

        /// <summary>The number the next figure gets.</summary>
        public int Next => _overlay._figures.Count;

        public Block Label(string s)
        {
            _line.Append(s);
            return this;
        }

        /// <summary>A figure <paramref name="width"/> characters wide, right-aligned; its number.</summary>
        public int Figure(int width)
        {
            var text = _overlay._canvas.Label(_overlay._panel.transform, "Figure", TextSize, FigureColor);
            text.alignment = TextAnchor.UpperRight;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            _overlay._figures.Add(new Figure(text, _index, Lines, _line.Length, width));
            _line.Append(' ', width);
            return _overlay._figures.Count - 1;
        }

        public void Line()
        {
            if (Lines > 0) _text.Append('\n');
            _text.Append(_line.ToString().TrimEnd());
            Widest = Math.Max(Widest, _line.Length);
            _line.Clear();
            Lines++;
        }
    }
}
