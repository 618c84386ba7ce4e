using System.Numerics;
using System.Text;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// Shows the errors the log receives (script errors of <c>Main</c>, beats and callbacks with
/// their tracebacks, content errors) on a panel over the game, which runs on underneath. The
/// latest error shows with its traceback; one that repeats shows how often it came. Escape or
/// a click on the panel puts it away until the next error. The log keeps every line as before.
/// </summary>
public sealed class ErrorPanel : IDisposable
{
    private const int Margin = 16, Padding = 12, TitleSize = 15, MessageSize = 16, TraceSize = 13;

    private readonly OverlayCanvas _canvas;
    private readonly List<LogEntry> _arrived = new();
    private readonly List<Shown> _errors = new();
    private readonly Image _panel;
    private readonly Text _title, _message, _trace;
    private Rect _screenArea;

    private sealed class Shown(string message, string traceback, bool script)
    {
        public readonly string Message = message;
        public readonly bool Script = script;
        public string Traceback = traceback;
        public int Count = 1;
    }

    public ErrorPanel(OverlayCanvas canvas)
    {
        _canvas = canvas;
        using (canvas.Enter())
        {
            _panel = canvas.Panel(canvas.Root, "ErrorPanel", new Color(0.22f, 0.03f, 0.05f, 0.93f));
            _title = canvas.Label(_panel.transform, "Title", TitleSize, new Color(1f, 0.75f, 0.7f, 1f));
            _message = canvas.Label(_panel.transform, "Message", MessageSize, Color.white);
            _trace = canvas.Label(_panel.transform, "Traceback", TraceSize, new Color(0.95f, 0.85f, 0.8f, 1f));
            _panel.gameObject.SetActive(false);
        }
        EngineLog.Written += OnWritten;
    }

    /// <summary>Whether the panel shows.</summary>
    public bool Visible { get; private set; }

    /// <summary>The panel's texts as drawn: title, message and traceback, a line between each.</summary>
    public string Text => $"{_title.text}\n{_message.text}\n{_trace.text}";

    /// <summary>Takes up the errors logged since the last frame (on any thread) and lays the panel out.</summary>
    public void Update()
    {
        lock (_arrived)
        {
            if (_arrived.Count == 0 && !Visible) return;
            foreach (var entry in _arrived) Add(entry.Message);
            _arrived.Clear();
        }
        if (!Visible) return;
        using (_canvas.Enter()) Layout();
    }

    /// <summary>Puts the panel away; the errors it showed start counting afresh.</summary>
    public void Dismiss()
    {
        if (!Visible) return;
        Visible = false;
        _errors.Clear();
        using (_canvas.Enter()) _panel.gameObject.SetActive(false);
    }

    /// <summary>Whether a screen point (pixels, y up) is on the panel.</summary>
    public bool Contains(Vector2 screen) => Visible && _screenArea.Contains(screen);

    private void OnWritten(LogEntry entry)
    {
        if (entry.Level != LogLevel.Error) return;
        lock (_arrived) _arrived.Add(entry);
    }

    private void Add(string text)
    {
        bool script = text.StartsWith("[Lua] ", StringComparison.Ordinal);
        if (script) text = text[6..];
        int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (cut < 0) cut = text.IndexOf('\n');
        var message = cut < 0 ? text : text[..cut];
        var traceback = cut < 0 ? "" : text[(cut + 1)..].Replace("\t", "  ");
        var same = _errors.Find(e => e.Message == message);
        if (same != null)
        {
            same.Count++;
            if (traceback.Length > 0) same.Traceback = traceback;
            // The latest error is the one shown.
            _errors.Remove(same);
            _errors.Add(same);
        }
        else _errors.Add(new Shown(message, traceback, script || traceback.StartsWith("stack traceback:", StringComparison.Ordinal)));
        Visible = true;
    }

    private void Layout()
    {
        var latest = _errors[^1];
        var title = new StringBuilder(latest.Script ? "Script error" : "Error");
        if (latest.Count > 1) title.Append(" (").Append(latest.Count).Append(" times)");
        if (_errors.Count > 1) title.Append(", and ").Append(_errors.Count - 1).Append(_errors.Count == 2 ? " other error" : " other errors");
        title.Append(" - Escape or a click puts this away; the game runs on");
        _title.text = title.ToString();
        _message.text = latest.Message;
        _trace.text = latest.Traceback;

        int w = _canvas.World.App.screenWidth, h = _canvas.World.App.screenHeight;
        float width = Math.Max(200, w - 2 * Margin), inner = width - 2 * Padding;
        int messageLines = Math.Min(6, 1 + latest.Message.Length * MessageSize * 6 / 10 / (int)Math.Max(1, inner));
        int traceLines = Math.Min(Math.Max(0, (h / 2 - 60) / (TraceSize + 4)), latest.Traceback.Count(c => c == '\n') + 1);
        if (latest.Traceback.Length == 0) traceLines = 0;
        float messageHeight = messageLines * (MessageSize + 5), traceHeight = traceLines * (TraceSize + 4);
        float height = Padding + TitleSize + 8 + messageHeight + 6 + traceHeight + Padding;
        OverlayCanvas.Place(_panel, Margin, Margin, width, height);
        OverlayCanvas.Place(_title, Padding, Padding, inner, TitleSize + 6);
        OverlayCanvas.Place(_message, Padding, Padding + TitleSize + 8, inner, messageHeight);
        OverlayCanvas.Place(_trace, Padding, Padding + TitleSize + 8 + messageHeight + 6, inner, traceHeight);
        _screenArea = new Rect(Margin, h - Margin - height, width, height);
        if (!_panel.gameObject.activeSelf) _panel.gameObject.SetActive(true);
    }

    public void Dispose() => EngineLog.Written -= OnWritten;
}
