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

    /// <summary>A new reference to the same function, released on its own (made on <paramref name="L"/>, a thread of this VM).</summary>
    internal LuaFunction Copy(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, CheckedRef);
        return new LuaFunction(State, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Opens a call of this function: the call's stack scope, with the handler and the function pushed.</summary>
    private LuaStackScope Begin()
    {
        int r = CheckedRef;
        var call = State.BeginCall();
        lua_rawgeti(State.L, LUA_REGISTRYINDEX, r);
        return call;
    }

    /// <summary>Calls with boxed arguments, ignoring the results.</summary>
    public void Call(params object?[] args)
    {
        using var call = Begin();
        State.PushArguments(args);
        State.PCall(call, args.Length, 0);
    }

    /// <summary>Calls with boxed arguments and returns every result (converted by <see cref="Lua.ToValue"/>).</summary>
    public object?[] Invoke(params object?[] args)
    {
        using var call = Begin();
        State.PushArguments(args);
        return State.CallAndCollect(call, args.Length);
    }

    public void Call()
    {
        using var call = Begin();
        State.PCall(call, 0, 0);
    }

    public void Call<T1>(T1 a)
    {
        using var call = Begin();
        var L = State.L;
        Lua.Push(L, a);
        State.PCall(call, 1, 0);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        using var call = Begin();
        var L = State.L;
        Lua.Push(L, a);
        Lua.Push(L, b);
        State.PCall(call, 2, 0);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        using var call = Begin();
        var L = State.L;
        Lua.Push(L, a);
        Lua.Push(L, b);
        Lua.Push(L, c);
        State.PCall(call, 3, 0);
    }

    /// <summary>Calls with no arguments and reads the first result as <typeparamref name="TResult"/>.</summary>
    public TResult Invoke<TResult>()
    {
        using var call = Begin();
        State.PCall(call, 0, 1);
        return Result<TResult>(State.L);
    }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        using var call = Begin();
        var L = State.L;
        Lua.Push(L, a);
        State.PCall(call, 1, 1);
        return Result<TResult>(L);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        using var call = Begin();
        var L = State.L;
        Lua.Push(L, a);
        Lua.Push(L, b);
        State.PCall(call, 2, 1);
        return Result<TResult>(L);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        using var call = Begin();
        var L = State.L;
        Lua.Push(L, a);
        Lua.Push(L, b);
        Lua.Push(L, c);
        State.PCall(call, 3, 1);
        return Result<TResult>(L);
    }

    /// <summary>Reads the one result on top (the call's scope then drops it and the handler).</summary>
    private static TResult Result<TResult>(IntPtr L)
    {
        try { return Lua.Check<TResult>(L, -1); }
        catch (LuaArgumentException e) { throw new LuaException("bad result of a Lua function: " + e.Message); }
    }
}
