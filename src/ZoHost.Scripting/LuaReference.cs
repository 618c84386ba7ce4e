using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// A C# handle to a Lua value kept alive in the registry. Released exactly once: by
/// <see cref="Dispose"/>, or — if the holder forgets — by the finalizer, which hands the
/// reference back to the VM's main thread. Dead once disposed or once its VM is closed.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private readonly LuaState _state;
    private int _ref;

    private protected LuaReference(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    ~LuaReference()
    {
        if (_ref > 0 && !_state.IsDisposed) _state.QueueUnref(_ref);
    }

    /// <summary>The VM the value lives in.</summary>
    public LuaState State => _state;

    /// <summary>True while the reference is held and its VM is open.</summary>
    public bool IsValid => _ref > 0 && !_state.IsDisposed;

    /// <summary>Pushes the value onto <paramref name="L"/>; throws when the reference is dead.</summary>
    internal void Push(IntPtr L)
    {
        if (!IsValid) throw Dead();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    private protected Exception Dead() => _state.IsDisposed
        ? new ObjectDisposedException(GetType().Name, $"this {GetType().Name} belongs to a Lua VM that has been closed")
        : new ObjectDisposedException(GetType().Name, $"this {GetType().Name} has been released");

    private protected int CheckedRef => IsValid ? _ref : throw Dead();

    /// <summary>Releases the reference (once; later calls do nothing).</summary>
    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0) _state.Unref(r);
        GC.SuppressFinalize(this);
    }
}
