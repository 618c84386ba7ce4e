using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// A reference to a Lua function. Calls run in protected mode; a Lua error comes back as
/// <see cref="LuaException"/> with the Lua traceback (and is first reported to
/// <see cref="LuaState.ScriptError"/>). The generic forms allocate nothing for numbers,
/// booleans and strings. Calling a released function, or one whose VM is closed, throws
/// <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    private int Begin()
    {
        int r = CheckedRef;
        int top = State.BeginCall();
        lua_rawgeti(State.L, LUA_REGISTRYINDEX, r);
        return top;
    }

    /// <summary>Calls with boxed arguments, ignoring the results.</summary>
    public void Call(params object?[] args)
    {
        int top = Begin();
        var L = State.L;
        lua_checkstack(L, args.Length + 1);
        foreach (var a in args) Lua.PushValue(L, a);
        State.EndCall(top, args.Length, 0);
        lua_settop(L, top);
    }

    /// <summary>Calls with boxed arguments and returns every result (converted by <see cref="Lua.ToValue"/>).</summary>
    public object?[] Invoke(params object?[] args)
    {
        int top = Begin();
        var L = State.L;
        lua_checkstack(L, args.Length + 1);
        foreach (var a in args) Lua.PushValue(L, a);
        return State.CallAndCollect(top, args.Length);
    }

    public void Call()
    {
        IntPtr L = Callee();
        State.PCall(0, 0);
        lua_settop(L, -2);
    }

    public void Call<T1>(T1 a)
    {
        IntPtr L = Callee();
        Lua.Push(L, a);
        State.PCall(1, 0);
        lua_settop(L, -2);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        IntPtr L = Callee();
        Lua.Push(L, a);
        Lua.Push(L, b);
        State.PCall(2, 0);
        lua_settop(L, -2);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        IntPtr L = Callee();
        Lua.Push(L, a);
        Lua.Push(L, b);
        Lua.Push(L, c);
        State.PCall(3, 0);
        lua_settop(L, -2);
    }

    /// <summary>Calls with no arguments and reads the first result as <typeparamref name="TResult"/>.</summary>
    public TResult Invoke<TResult>()
    {
        IntPtr L = Callee();
        State.PCall(0, 1);
        return Result<TResult>(L);
    }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        IntPtr L = Callee();
        Lua.Push(L, a);
        State.PCall(1, 1);
        return Result<TResult>(L);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        IntPtr L = Callee();
        Lua.Push(L, a);
        Lua.Push(L, b);
        State.PCall(2, 1);
        return Result<TResult>(L);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        IntPtr L = Callee();
        Lua.Push(L, a);
        Lua.Push(L, b);
        Lua.Push(L, c);
        State.PCall(3, 1);
        return Result<TResult>(L);
    }

    /// <summary>Pushes the traceback handler and this function; returns the state's stack.</summary>
    private IntPtr Callee()
    {
        int r = CheckedRef;
        State.PushCallee(r);
        return State.L;
    }

    /// <summary>Reads the one result on top, then pops it and the traceback handler.</summary>
    private static TResult Result<TResult>(IntPtr L)
    {
        try { return Lua.Check<TResult>(L, -1); }
        catch (LuaArgumentException e) { throw new LuaException("bad result of a Lua function: " + e.Message); }
        finally { lua_settop(L, -3); }
    }
}
