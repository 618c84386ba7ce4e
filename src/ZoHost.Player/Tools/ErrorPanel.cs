using System.Numerics;
using System.Text;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Player;

/// <summary>
/// Shows errors on a panel over the game, which runs on underneath: every script error of the
/// VMs (in <c>Main</c>, beats, callbacks) with its traceback, and every other error the log
/// receives (content errors and the like). The
/// latest error shows with its traceback; one that repeats shows how often it came. Escape or
/// a click on the panel puts it away until the next error. The log keeps every line as before.
/// </summary>
public sealed class ErrorPanel : IDisposable
{
    private const int Margin = 16, Padding = 12, TitleSize = 15, MessageSize = 16, TraceSize = 13;

    private readonly OverlayCanvas _canvas;
    private readonly List<(string message, string traceback, bool script)> _arrived = new();
    private readonly List<Shown> _errors = new();
    private readonly Image _panel;
    private readonly Text _title, _message, _trace;
    private Rect _screenArea;
    private (int, int) _laidOutFor;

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
        LuaState.AnyScriptError += OnScriptError;
    }

    /// <summary>Whether the panel shows.</summary>
    public bool Visible { get; private set; }

    /// <summary>The panel's texts as drawn: title, message and traceback, a line between each.</summary>
    public string Text => $"{_title.text}\n{_message.text}\n{_trace.text}";

    /// <summary>Takes up the errors logged since the last frame (on any thread) and lays the panel out; true when it changed.</summary>
    public bool Update()
    {
        lock (_arrived)
        {
            if (_arrived.Count == 0 && _laidOutFor == _canvas.Screen) return false;
            foreach (var (message, traceback, script) in _arrived) Add(message, traceback, script);
            _arrived.Clear();
        }
        if (!Visible) return false;
        using (_canvas.Enter()) Layout();
        return true;
    }

    /// <summary>Puts the panel away; the errors it showed start counting afresh.</summary>
    public void Dismiss()
    {
        if (!Visible) return;
        Visible = false;
        _laidOutFor = default;
        _errors.Clear();
        using (_canvas.Enter()) _panel.gameObject.SetActive(false);
    }

    /// <summary>Whether a screen point (pixels, y up) is on the panel.</summary>
    public bool Contains(Vector2 screen) => Visible && _screenArea.Contains(screen);

    // Script errors come whole from the VM; the log's lines about them (with C# stack traces
    // around the script's) are left out so that each error counts once.
    private void OnWritten(LogEntry entry)
    {
        if (entry.Level != LogLevel.Error || IsAboutScriptError(entry.Message)) return;
        lock (_arrived) _arrived.Add((entry.Message, "", false));
    }

    private static bool IsAboutScriptError(string text) =>
        text.StartsWith("[Lua] ", StringComparison.Ordinal) || text.Contains("stack traceback:", StringComparison.Ordinal)
                                                            || text.Contains(nameof(LuaException), StringComparison.Ordinal);

    private void OnScriptError(LuaException e)
    {
        lock (_arrived) _arrived.Add((e.Message, e.LuaTraceback, true));
    }

    private void Add(string text, string traceback, bool script)
    {
        if (traceback.Length == 0 && text.IndexOf('\n') is var cut and > 0)
        {
            traceback = text[(cut + 1)..];
            text = text[..cut];
        }
        var message = text;
        traceback = traceback.Replace("\t", "  ");
        var same = _errors.Find(e => e.Message == message);
        if (same != null)
        {
            same.Count++;
            if (traceback.Length > 0) same.Traceback = traceback;
            // The latest error is the one shown.
            _errors.Remove(same);
            _errors.Add(same);
        }
        else _errors.Add(new Shown(message, traceback, script));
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

        int w = _canvas.Screen.Width, h = _canvas.Screen.Height;
        float width = Math.Max(200, w - 2 * Margin), inner = width - 2 * Padding;
        // DejaVu Sans Mono's advance is 0.6 of its size; wrapping at words takes a little more.
        int messageLines = Math.Min(6, 1 + (int)(latest.Message.Length * MessageSize * 0.6f / (inner * 0.9f)));
        int traceLines = Math.Min(Math.Max(0, (h / 2 - 60) / (TraceSize + 4)), latest.Traceback.Count(c => c == '\n') + 1);
        if (latest.Traceback.Length == 0) traceLines = 0;
        float messageHeight = messageLines * (MessageSize + 5), traceHeight = traceLines * (TraceSize + 4);
        float height = Padding + TitleSize + 8 + messageHeight + 6 + traceHeight + Padding;
        OverlayCanvas.Place(_panel, Margin, Margin, width, height);
        OverlayCanvas.Place(_title, Padding, Padding, inner, TitleSize + 6);
        OverlayCanvas.Place(_message, Padding, Padding + TitleSize + 8, inner, messageHeight);
        OverlayCanvas.Place(_trace, Padding, Padding + TitleSize + 8 + messageHeight + 6, inner, traceHeight);
        _screenArea = new Rect(Margin, h - Margin - height, width, height);
        _laidOutFor = (w, h);
        if (!_panel.gameObject.activeSelf) _panel.gameObject.SetActive(true);
    }

    public void Dispose()
    {
        EngineLog.Written -= OnWritten;
        LuaState.AnyScriptError -= OnScriptError;
    }
}
