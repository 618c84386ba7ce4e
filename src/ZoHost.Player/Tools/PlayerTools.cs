using System.Diagnostics;
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The script authors' tools over the game: the error panel, the profiler (F3) and the UI
/// inspector (F4), drawn on an <see cref="OverlayCanvas"/> of their own that is made when a
/// tool first shows. F3 and F4 are the player's keys, as are Escape while the error panel
/// shows, the arrows while the inspector shows, and clicks the panel or the inspector take:
/// the game never sees them. With every tool off the frame is the game's alone.
/// </summary>
public sealed class PlayerTools : IDisposable
{
    private readonly World _game;
    private readonly HashSet<string> _heldKeys = new(StringComparer.Ordinal);
    private OverlayCanvas? _canvas;
    private ErrorPanel? _errors;
    private FrameProfiler? _profiler;
    private ProfilerOverlay? _profilerView;
    private UiInspector? _inspector;
    private ProfileTrace? _trace;
    private bool _overlayDrawn;
    private bool _noCanvas;
    // A tool was shown or put away since the canvas was last drawn.
    private bool _shownChanged;

    public PlayerTools(World game, bool showErrors, bool profile, string? tracePath)
    {
        _game = game;
        if (tracePath != null)
        {
            _trace = new ProfileTrace(tracePath);
            Profiler.Trace = _trace;
        }
        if (showErrors && Canvas() is { } canvas) _errors = new ErrorPanel(canvas);
        if (profile) ShowProfiler(true);
        UpdateRunning();
    }

    public ErrorPanel? Errors => _errors;

    public ProfilerOverlay? ProfilerView => _profilerView;

    public UiInspector? Inspector => _inspector;

    /// <summary>The profiler, made on first need; measuring only while the overlay shows or a trace is written.</summary>
    public FrameProfiler Profiler => _profiler ??= new FrameProfiler(_game);

    /// <summary>The tools' picture of the last frame to draw over the game's, or null when no tool shows.</summary>
    public DrawList? Overlay => _overlayDrawn ? _canvas!.DrawList : null;

    /// <summary>The tools' canvas, made on first need; null (said once in the log) when it cannot be made.</summary>
    private OverlayCanvas? Canvas()
    {
        if (_canvas != null || _noCanvas) return _canvas;
        try { return _canvas = new OverlayCanvas(_game); }
        catch (IOException e)
        {
            _noCanvas = true;
            EngineLog.Warning($"{e.Message}; the error panel, the profiler and the inspector stay off");
            return null;
        }
    }

    /// <summary>A key of the frame's input changed; true when the tools take it (the game does not see it).</summary>
    public bool Key(string key, bool down)
    {
        if (!down) return _heldKeys.Remove(key) || key is "f3" or "f4";
        bool taken = key switch
        {
            "f3" => ShowProfiler(_profilerView is not { Visible: true }),
            "f4" => ShowInspector(_inspector is not { Visible: true }),
            "escape" when _errors is { Visible: true } => Dismiss(),
            _ => _inspector is { Visible: true } && _inspector.Key(key),
        };
        if (taken) _heldKeys.Add(key);
        return taken;
    }

    /// <summary>A button went down at a screen point (pixels, y up); true when the tools take the click.</summary>
    public bool Click(Vector2 screen)
    {
        if (_errors != null && _errors.Contains(screen)) return Dismiss();
        if (_inspector is not { Visible: true }) return false;
        _inspector.Click(screen);
        return true;
    }

    /// <summary>Before the frame's input.</summary>
    public void BeginFrame(int uploads = 0, long uploadBytes = 0) => _profiler?.BeginFrame(uploads, uploadBytes);

    /// <summary>After the game's frame: the tools take it in and their canvas is drawn when one shows.</summary>
    public void AfterTick()
    {
        _profiler?.EndTick();
        bool changed = _errors?.Update() ?? false;
        if (_inspector != null)
        {
            _inspector.LeftTop = _profilerView is { Visible: true } ? _profilerView.Bottom + 8 : 8;
            changed |= _inspector.Update();
        }
        if (_profilerView != null) changed |= _profilerView.Update(_game.App.targetFrameRate);
        bool drawn = _errors is { Visible: true } || _profilerView is { Visible: true } || _inspector is { Visible: true };
        // A tool shown or put away since the last drawing changes the canvas too.
        if (drawn || _overlayDrawn) _canvas!.Tick(changed || _shownChanged);
        _overlayDrawn = drawn;
        _shownChanged = false;
    }

    /// <summary>The frame's picture was drawn from <paramref name="start"/> (a timestamp) to now with <paramref name="drawCalls"/> draw calls.</summary>
    public void Rendered(long start, int drawCalls) => _profiler?.Rendered(start, drawCalls);

    /// <summary>The frame is over.</summary>
    public void EndFrame(int uploads = -1, long uploadBytes = -1) => _profiler?.EndFrame(uploads, uploadBytes);

    private bool ShowProfiler(bool show)
    {
        if (show && Canvas() is { } canvas) (_profilerView ??= new ProfilerOverlay(canvas, Profiler)).Show(true);
        else _profilerView?.Show(false);
        UpdateRunning();
        _shownChanged = true;
        return true;
    }

    private bool ShowInspector(bool show)
    {
        if (show && Canvas() is { } canvas) (_inspector ??= new UiInspector(_game, canvas)).Show(true);
        else _inspector?.Show(false);
        _shownChanged = true;
        return true;
    }

    private bool Dismiss()
    {
        _errors!.Dismiss();
        _shownChanged = true;
        return true;
    }

    private void UpdateRunning()
    {
        bool on = _trace != null || _profilerView is { Visible: true };
        if (on || _profiler != null) Profiler.Running = on;
    }

    public void Dispose()
    {
        _profiler?.EndFrame();
        if (_profiler != null) _profiler.Running = false;
        _trace?.Dispose();
        _errors?.Dispose();
        _canvas?.Dispose();
    }
}
