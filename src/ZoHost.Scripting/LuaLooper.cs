using ZoHost.Engine;

namespace ZoHost.Scripting;

/// <summary>
/// The per-frame driver of a VM: fires <c>UpdateBeat</c> each frame, <c>LateUpdateBeat</c>
/// after the frame's other updates, <c>FixedUpdateBeat</c> at each fixed step and runs an incremental garbage-collection step. On its first frame it
/// looks the three beat tables up; a missing one is logged and the looper removes itself.
/// The coroutine waits are not its business: they run on <see cref="LuaState.TaskHost"/>.
/// Errors inside handlers are reported through <see cref="LuaState.ScriptError"/>; the looper
/// keeps running.
/// </summary>
public sealed class LuaLooper : Component
{
    private LuaState? _state;
    private bool _ready;

    /// <summary>The VM driven; set it right after adding the component.</summary>
    public LuaState? luaState
    {
        get => _state;
        set
        {
            if (_state == value) return;
            if (_state != null) Detach(_state);
            _state = value;
            _ready = false;
            if (value != null) value.Looper = this;
        }
    }

    protected override void Start()
    {
        if (_state == null || _state.IsDisposed) return;
        string? missing;
        try { missing = _state.Tasks.BindBeats(); }
        catch (Exception e) { missing = null; EngineLog.Error("LuaLooper could not start: " + e.Message); Destroy(this); return; }
        if (missing != null)
        {
            EngineLog.Error($"LuaLooper: the global table {missing} is missing; the looper stops");
            Destroy(this);
            return;
        }
        _ready = true;
    }

    // Handler errors are reported inside the runtime; the catches only meet a broken runtime.
    protected override void Update()
    {
        if (!Live) return;
        try { _state!.Tasks.Update(); }
        catch (LuaException e) { Log(e); }
    }

    protected override void LateUpdate()
    {
        if (!Live) return;
        try { _state!.Tasks.LateUpdate(); }
        catch (LuaException e) { Log(e); }
        _state!.StepCollector();
    }

    protected override void FixedUpdate()
    {
        if (!Live) return;
        try { _state!.Tasks.FixedUpdate(); }
        catch (LuaException e) { Log(e); }
    }

    private bool Live => _ready && _state != null && !_state.IsDisposed;

    private static void Log(LuaException e) => EngineLog.Error("[Lua] " + e.FullMessage);

    protected override void OnDestroy()
    {
        if (_state != null) Detach(_state);
        _state = null;
    }

    internal void Detach(LuaState state)
    {
        if (state.Looper != this) return;
        state.Looper = null;
        _ready = false;
    }
}
