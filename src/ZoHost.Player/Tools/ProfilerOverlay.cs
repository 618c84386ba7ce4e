using System.Diagnostics;
using System.Globalization;
using System.Text;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The profiler's panel in the top left corner: frames per second and frame time, the graph
/// of the last frames, the frame split by phase (the engine's frame slots, the scripts' calls,
/// the render), the draw list's and renderer's counters, the scripts' heap and collector steps,
/// and the managed bytes a frame allocated. Figures are averages of the last
/// <see cref="Averaged"/> frames and are written anew every <see cref="TextInterval"/> frames;
/// the graph every <see cref="GraphInterval"/>.
/// </summary>
public sealed class ProfilerOverlay
{
    public const int Averaged = 60, TextInterval = 30, GraphInterval = 4;
    private const int Width = 470, GraphHeight = 70, Pad = 8, TextSize = 12;

    private static readonly string[] PhaseNames = Enum.GetNames<FramePhase>();

    private readonly OverlayCanvas _canvas;
    private readonly FrameProfiler _profiler;
    private readonly Image _panel;
    private readonly Text _head, _body;
    private readonly FrameGraph _graph;
    private readonly StringBuilder _text = new(1024);
    private readonly double[] _spans = new double[FrameSample.SpanCount];
    private int _shownAt = -TextInterval, _graphAt = -GraphInterval;

    public ProfilerOverlay(OverlayCanvas canvas, FrameProfiler profiler)
    {
        _canvas = canvas;
        _profiler = profiler;
        using (canvas.Enter())
        {
            _panel = canvas.Panel(canvas.Root, "Profiler", new Color(0.04f, 0.05f, 0.08f, 0.86f));
            _head = canvas.Label(_panel.transform, "Rate", 15, Color.white);
            var go = new GameObject("Graph", rect: true);
            go.transform.SetParent(_panel.transform, false);
            _graph = go.AddComponent<FrameGraph>();
            _graph.raycastTarget = false;
            _graph.profiler = profiler;
            _body = canvas.Label(_panel.transform, "Figures", TextSize, new Color(0.85f, 0.9f, 1f, 1f));
            _body.horizontalOverflow = HorizontalWrapMode.Overflow;
            int bodyHeight = ((PhaseNames.Length + 1) / 2 + 5) * (TextSize + 2) + 4;
            OverlayCanvas.Place(_panel, 8, 8, Width, Pad + 22 + GraphHeight + 6 + bodyHeight + Pad);
            OverlayCanvas.Place(_head, Pad, Pad, Width - 2 * Pad, 20);
            OverlayCanvas.Place(_graph, Pad, Pad + 22, Width - 2 * Pad, GraphHeight);
            OverlayCanvas.Place(_body, Pad, Pad + 22 + GraphHeight + 6, Width - 2 * Pad, bodyHeight);
            _panel.gameObject.SetActive(false);
        }
    }

    public bool Visible => _panel.gameObject.activeSelf;

    /// <summary>Where the panel ends, in pixels from the top of the screen.</summary>
    public float Bottom => 8 + ((RectTransform)_panel.transform).sizeDelta.Y;

    /// <summary>The panel's figures as last written.</summary>
    public string Text => _head.text + "\n" + _body.text;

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
        var inv = CultureInfo.InvariantCulture;
        double fps = interval > 0 ? n / interval : 0;
        _head.text = string.Format(inv, "{0,5:0.0} fps  {1,6:0.00} ms a frame  (slowest {2:0.00} ms)", fps, ms / n, max);

        double toMs = 1000.0 / Stopwatch.Frequency / n;
        var t = _text.Clear();
        int half = (PhaseNames.Length + 1) / 2;
        for (int row = 0; row < half; row++)
        {
            Cell(t, PhaseNames[row], _spans[row] * toMs);
            if (row + half < PhaseNames.Length) Cell(t, PhaseNames[row + half], _spans[row + half] * toMs);
            t.Append('\n');
        }
        Cell(t, "scripts (Lua)", _spans[FrameSample.ScriptsSpan] * toMs);
        Cell(t, "Render", _spans[FrameSample.RenderSpan] * toMs);
        t.Append('\n');
        t.AppendFormat(inv, "batches {0:0}  draw calls {1:0}  vertices {2:0}\n", batches / n, calls / n, vertices / n);
        t.AppendFormat(inv, "texture uploads {0:0.##} a frame, {1} a frame\n", uploads / n, Bytes(uploadBytes / n));
        var last = _profiler.Sample(0);
        t.AppendFormat(inv, "Lua heap {0}  collector steps {1:0.##} a frame\n", Bytes(last.LuaBytes), steps / n);
        t.AppendFormat(inv, "managed allocation {0} a frame", Bytes(allocated / n));
        _body.text = t.ToString();
    }

    private static void Cell(StringBuilder t, string name, double ms) =>
        t.Append(name.PadRight(14)).AppendFormat(CultureInfo.InvariantCulture, "{0,7:0.000} ms    ", ms);

    private static string Bytes(double b) => b switch
    {
        >= 1 << 20 => (b / (1 << 20)).ToString("0.0 MB", CultureInfo.InvariantCulture),
        >= 1 << 10 => (b / (1 << 10)).ToString("0.0 KB", CultureInfo.InvariantCulture),
        _ => b.ToString("0 B", CultureInfo.InvariantCulture),
    };
}
