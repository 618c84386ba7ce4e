using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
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
/// The panel costs the frame little: it is one opaque textured quad under the graph's opaque
/// quads. The panel and its labels are drawn once by the headless renderer, and so is each
/// character a figure can show; a figure that changed is written by copying its characters'
/// pixels into the panel's texture, so no glyph is blended on the screen and no text laid out.
/// The graph stays a mesh (<see cref="FrameGraph"/>): a texture written as often would go up to
/// the GPU every few frames, which the GL driver makes wait for all drawing so far.
/// </summary>
public sealed class ProfilerOverlay
{
    public const int Averaged = 60, TextInterval = 30, GraphInterval = 4;
    private const int GraphWidth = FrameProfiler.History, GraphHeight = 56, Pad = 8, Gap = 12, TextSize = 12, NameWidth = 12, Left = 8, Top = 8;
    private const int Fps = 0, FrameTime = 1, Slowest = 2;
    // The characters a figure can show, each drawn once into a cell of its own.
    private const string Characters = " 0123456789.-KMB";

    private static readonly Color PanelColor = new(0.04f, 0.05f, 0.08f, 1f), LabelColor = new(0.6f, 0.65f, 0.75f, 1f),
        FigureColor = new(0.92f, 0.95f, 1f, 1f);

    private readonly OverlayCanvas _canvas;
    private readonly FrameProfiler _profiler;
    private readonly Image _panel;
    private readonly FrameGraph _graph;
    private readonly Texture2D _panelTexture;
    private readonly List<Text> _labels = new();
    private readonly List<Figure> _figures = new();
    private readonly int _batches, _drawCalls, _vertices, _uploads, _uploadBytes, _luaHeap, _steps, _allocated;
    private readonly char[] _digits = new char[32];
    private readonly double[] _spans = new double[FrameSample.SpanCount];
    private readonly int _width, _height;
    // Each character's cell (rows from the top), over the panel's colour.
    private readonly uint[][] _cells = new uint[Characters.Length][];
    private readonly int _cellWidth, _cellHeight;
    private int _shownAt = -TextInterval, _graphAt = -GraphInterval;
    private bool _written;

    // A figure's place on the grid of the panel's monospaced text (its line and column in its
    // block), the pixel its right-aligned characters end at, and what it shows.
    private sealed class Figure(int block, int line, int column, int width)
    {
        public readonly int Block = block, Line = line, Column = column, Width = width;
        public readonly char[] Shown = new char[32];
        public int Length;
        public int Right, Top;
    }

    public ProfilerOverlay(OverlayCanvas canvas, FrameProfiler profiler)
    {
        _canvas = canvas;
        _profiler = profiler;
        Block head, body;
        using (canvas.Enter())
        {
            _panel = canvas.Panel(canvas.Root, "Profiler", PanelColor);
            var go = new GameObject("Graph", rect: true);
            go.transform.SetParent(_panel.transform, false);
            _graph = go.AddComponent<FrameGraph>();
            _graph.raycastTarget = false;
            _graph.profiler = profiler;

            // Beside the graph: the frame rate and times.
            head = new Block(this, 0);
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
            body = new Block(this, 1);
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
        }

        var settings = _labels[0].GetGenerationSettings(Vector2.Zero);
        var measure = new TextGenerator();
        float advance = measure.GetPreferredWidth("0000000000", settings) / 10;
        float line = measure.GetPreferredHeight("0\n0", settings) - measure.GetPreferredHeight("0", settings);
        var origins = new[] { new Vector2(Pad + GraphWidth + Gap, Pad), new Vector2(Pad, Pad + GraphHeight + 6) };
        var blocks = new[] { head, body };
        _width = (int)MathF.Ceiling(Math.Max(origins[0].X + head.Widest * advance, Pad + body.Widest * advance) + Pad);
        _height = (int)MathF.Ceiling(origins[1].Y + body.Lines * line + Pad);
        _cellWidth = (int)MathF.Round(advance);
        _cellHeight = (int)MathF.Ceiling(line);
        foreach (var f in _figures)
        {
            var at = origins[f.Block];
            f.Right = (int)MathF.Round(at.X + (f.Column + f.Width) * advance);
            f.Top = (int)MathF.Round(at.Y + f.Line * line);
        }
        _labelText = blocks.Select(b => b.Labels).ToArray();
        using (canvas.Enter())
        {
            OverlayCanvas.Place(_panel, Left, Top, _width, _height);
            OverlayCanvas.Place(_graph, Pad, Pad, GraphWidth, GraphHeight);
            for (int b = 0; b < blocks.Length; b++)
            {
                OverlayCanvas.Place(_labels[b], origins[b].X, origins[b].Y, blocks[b].Widest * advance + 1, blocks[b].Lines * line + 1);
                _labels[b].text = _labelText[b];
            }
        }
        _panelTexture = new Texture2D(_width, _height) { name = "ProfilerPanel", filterMode = FilterMode.Point };
        Bake();
        _panelTexture.Apply();
        using (canvas.Enter())
        {
            foreach (var label in _labels) EngineObject.Destroy(label.gameObject);
            _labels.Clear();
            _panel.enabled = false;
            // Under the graph.
            Picture("Panel", _panelTexture, 0, 0).transform.SetAsFirstSibling();
            _panel.gameObject.SetActive(false);
        }
    }

    /// <summary>A quad of <paramref name="texture"/> at its own size, at (<paramref name="x"/>, <paramref name="y"/>) in the panel.</summary>
    private RawImage Picture(string name, Texture2D texture, int x, int y)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(_panel.transform, false);
        var image = go.AddComponent<RawImage>();
        image.texture = texture;
        image.raycastTarget = false;
        OverlayCanvas.Place(image, x, y, texture.width, texture.height);
        return image;
    }

    /// <summary>
    /// Draws the panel with its labels, then each figure character on the panel's colour, with
    /// the headless renderer: the first into the panel's pixels, the second into the cells that
    /// figures are written from.
    /// </summary>
    private void Bake()
    {
        var hidden = new List<GameObject>();
        using (_canvas.Enter())
        {
            // Only the panel: the other tools wait.
            foreach (var t in _canvas.Root.Children)
                if (t != _panel.transform && t.gameObject.activeSelf) hidden.Add(t.gameObject);
            hidden.Add(_graph.gameObject);
            foreach (var go in hidden) go.SetActive(false);
            _panel.gameObject.SetActive(true);
        }
        var picture = Render();
        var pixels = Pixels;
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
                pixels[(_height - 1 - y) * _width + x] = Pixel(picture, Left + x, Top + y);

        // Each character at a whole pixel of its own, so that its cell is cut at whole pixels.
        int spacing = _cellWidth * 2;
        var characters = new List<Text>();
        using (_canvas.Enter())
        {
            foreach (var label in _labels) label.gameObject.SetActive(false);
            for (int i = 0; i < Characters.Length; i++)
            {
                var text = _canvas.Label(_panel.transform, "Character", TextSize, FigureColor);
                text.horizontalOverflow = HorizontalWrapMode.Overflow;
                text.text = Characters[i].ToString();
                OverlayCanvas.Place(text, Pad + i * spacing, Pad, spacing, _cellHeight + 1);
                characters.Add(text);
            }
        }
        picture = Render();
        for (int i = 0; i < Characters.Length; i++)
        {
            var cell = _cells[i] = new uint[_cellWidth * _cellHeight];
            for (int y = 0; y < _cellHeight; y++)
                for (int x = 0; x < _cellWidth; x++)
                    cell[y * _cellWidth + x] = Pixel(picture, Left + Pad + i * spacing + x, Top + Pad + y);
        }
        using (_canvas.Enter())
        {
            foreach (var text in characters) EngineObject.Destroy(text.gameObject);
            foreach (var go in hidden) go.SetActive(true);
        }
    }

    // The panel's pixels, as the texture holds them: rows from the bottom.
    private Span<uint> Pixels => MemoryMarshal.Cast<byte, uint>(_panelTexture.GetPixelData());

    private Picture Render()
    {
        _canvas.Tick(true);
        var list = _canvas.DrawList;
        return HeadlessRenderer.Render(list, list.screenWidth, list.screenHeight);
    }

    private static uint Pixel(Picture picture, int x, int y) =>
        x < picture.Width && y < picture.Height ? BitConverter.ToUInt32(picture.Rgba, (y * picture.Width + x) * 4) : 0xff000000u;

    private readonly int[] _phaseFigures;
    private readonly string[] _labelText;

    public bool Visible => _panel.gameObject.activeSelf;

    /// <summary>Where the panel ends, in pixels from the top of the screen.</summary>
    public float Bottom => Top + ((RectTransform)_panel.transform).sizeDelta.Y;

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
                l.Remove(f.Column, f.Width).Insert(f.Column, new string(f.Shown, 0, f.Length).PadLeft(f.Width));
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

    /// <summary>
    /// After each measured frame: the graph moves on every <see cref="GraphInterval"/> frames (true
    /// then: the tools' canvas is to be drawn again), the figures every <see cref="TextInterval"/>,
    /// which change only the panel texture's pixels.
    /// </summary>
    public bool Update(int targetFrameRate)
    {
        if (!Visible || _profiler.Count == 0 || _profiler.Count - _graphAt < GraphInterval) return false;
        _graphAt = _profiler.Count;
        using (_canvas.Enter())
        {
            _graph.targetMilliseconds = 1000f / (targetFrameRate > 0 ? targetFrameRate : FrameLoop.DefaultFrameRate);
            _graph.SetVerticesDirty();
        }
        if (_profiler.Count - _shownAt < TextInterval) return true;
        _shownAt = _profiler.Count;
        _written = false;
        WriteFigures();
        if (_written) _panelTexture.Apply();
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
        Write(figure, value, format, unit);
    }

    private void Write(int figure, double value, string format, string unit = "")
    {
        value.TryFormat(_digits, out int written, format, CultureInfo.InvariantCulture);
        unit.CopyTo(_digits.AsSpan(written));
        Show(_figures[figure], _digits.AsSpan(0, written + unit.Length));
    }

    /// <summary>Writes <paramref name="chars"/> into the figure's place in the panel's pixels, right-aligned, when they are not what it shows.</summary>
    private void Show(Figure figure, ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(figure.Shown.AsSpan(0, figure.Length))) return;
        // What was shown before and is longer is cleared too.
        int width = Math.Max(figure.Width, Math.Max(chars.Length, figure.Length));
        chars.CopyTo(figure.Shown);
        figure.Length = chars.Length;
        _written = true;
        var pixels = Pixels;
        for (int k = 0; k < width; k++)
        {
            int x = figure.Right - (k + 1) * _cellWidth;
            if (x < 0) break;
            int c = k < chars.Length ? Characters.IndexOf(chars[chars.Length - 1 - k]) : 0;
            var cell = _cells[Math.Max(c, 0)];
            for (int y = 0; y < _cellHeight && figure.Top + y < _height; y++)
                cell.AsSpan(y * _cellWidth, _cellWidth).CopyTo(pixels[((_height - 1 - figure.Top - y) * _width + x)..]);
        }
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
            _overlay._figures.Add(new Figure(_index, Lines, _line.Length, width));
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
