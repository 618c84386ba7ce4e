using ZoHost.Engine;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

// Running chunks and calling functions. Every call takes one path: BeginCall opens a stack
// scope and pushes the traceback handler, the caller pushes the function and its arguments,
// PCall runs it and reports a failure; the scope puts the stack back on every way out.
public sealed unsafe partial class LuaState
{
    private int _tracebackRef;
    private int _running; // calls into Lua in progress (nested ones included)
    private bool _reporting;

    /// <summary>
    /// Raised for every script error the binding layer sees: failed calls and chunks (before the
    /// <see cref="LuaException"/> is thrown) and errors inside beat handlers and coroutines
    /// (which are only reported). An error raised while a handler runs is not reported again.
    /// </summary>
    public event Action<LuaException>? ScriptError;

    /// <summary>Raised for every script error of every VM, before <see cref="ScriptError"/> (the player's error panel listens).</summary>
    public static event Action<LuaException>? AnyScriptError;

    /// <summary>Told of every call from the host into the scripts while set (the player's profile trace); null costs nothing.</summary>
    public static ILuaCallListener? CallListener { get; set; }

    // The name the next call is told to the listener by, when the caller knows a better one than its source (a beat).
    internal string? nextCallName;
    private readonly Dictionary<IntPtr, string> _callNames = new();

    /// <summary>"file:line" where the function at <paramref name="index"/> is defined, as the listener is told it.</summary>
    private string CallName(int index)
    {
        var L = Handle;
        var key = (IntPtr)lua_topointer(L, index);
        if (_callNames.TryGetValue(key, out var name)) return name;
        // lua_Debug: short_src at byte 56, linedefined at 48 (LuaJIT, 64-bit).
        byte* ar = stackalloc byte[256];
        lua_pushvalue(L, index);
        bool known = lua_getinfo(L, ">S", ar) != 0;
        int line = *(int*)(ar + 48);
        name = !known ? "function"
            : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)(ar + 56)) + (line >= 0 ? ":" + line : "");
        if (_callNames.Count < 4096) _callNames[key] = name;
        return name;
    }

    // ---- running code -----------------------------------------------------------------

    /// <summary>Runs a chunk of Lua source and returns its results. <paramref name="chunkName"/> is
    /// shown in error positions: "Foo.lua" reads "Foo.lua:3:".</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk (source or LuaJIT bytecode) and returns its results.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        using var call = BeginCall();
        Load(code, chunkName);
        return CallAndCollect(call, 0);
    }

    /// <summary>Compiles a chunk into a function without running it.</summary>
    public LuaFunction LoadString(string code, string chunkName = "chunk")
    {
        var L = Handle;
        using var scope = new LuaStackScope(L);
        Load(System.Text.Encoding.UTF8.GetBytes(code), chunkName);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs a game script read through <see cref="Loader"/>; errors read "path:line:".</summary>
    public object?[] DoFile(string scriptPath)
    {
        var loader = Loader ?? throw new InvalidOperationException($"cannot run {scriptPath}: no script loader is set on the Lua state");
        return DoBytes(loader.ReadScript(scriptPath), scriptPath);
    }

    private void Load(ReadOnlySpan<byte> code, string chunkName)
    {
        var name = Lua.NulTerminated("@" + chunkName);
        int status;
        fixed (byte* p = code)
        fixed (byte* n = name)
            status = luaL_loadbuffer(L, p, (nuint)code.Length, n);
        if (status != 0)
        {
            var e = new LuaException(Lua.ToDisplayString(L, -1));
            lua_pop(L, 1);
            Report(e);
            throw e;
        }
    }

    // ---- the call protocol ------------------------------------------------------------

    /// <summary>
    /// Opens a call: a stack scope (dispose it with <c>using</c>) with the traceback handler
    /// pushed above its top. The caller pushes the function and its arguments next.
    /// </summary>
    internal LuaStackScope BeginCall()
    {
        var L = Handle;
        if (_orphanCount != 0) FlushOrphans();
        var call = new LuaStackScope(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        return call;
    }

    /// <summary>
    /// Calls the function above the handler of <paramref name="call"/> with the
    /// <paramref name="nargs"/> arguments above it, leaving <paramref name="nresults"/> results
    /// above the handler. On error the stack goes back to the scope's top and the error is
    /// reported, then thrown.
    /// </summary>
    internal void PCall(in LuaStackScope call, int nargs, int nresults)
    {
        var listener = CallListener;
        if (listener != null) listener.Entered(nextCallName ?? CallName(call.Top + 2));
        nextCallName = null;
        _running++;
        int status = zh_pcall(_ctl, nargs, nresults, call.Top + 1);
        _running--;
        listener?.Left();
        if (status == 0) return;
        var e = LuaException.FromHandlerText(Lua.ToDisplayString(L, -1));
        lua_settop(L, call.Top);
        Report(e);
        throw e;
    }

    /// <summary>As <see cref="PCall"/>, returning every result converted by <see cref="Lua.ToValue"/>.</summary>
    internal object?[] CallAndCollect(in LuaStackScope call, int nargs)
    {
        PCall(call, nargs, LUA_MULTRET);
        int first = call.Top + 2;
        int n = lua_gettop(L) - first + 1;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = Lua.ToValue(L, first + i);
        return results;
    }

    /// <summary>Hands a script error to <see cref="ScriptError"/>, or to the engine log when nobody listens.</summary>
    internal void Report(LuaException e)
    {
        try { AnyScriptError?.Invoke(e); }
        catch (Exception inner) { EngineLog.Error("[Lua] script error listener failed: " + inner.Message); }
        var handler = ScriptError;
        if (handler == null || _reporting)
        {
            if (_reporting) EngineLog.Error("[Lua] error while reporting a script error: " + e.FullMessage);
            return;
        }
        _reporting = true;
        try { handler(e); }
        catch (Exception inner) { EngineLog.Error("[Lua] script error handler failed: " + inner.Message); }
        finally { _reporting = false; }
    }

    // ---- calling global functions -----------------------------------------------------

    /// <summary>Calls the global function <paramref name="name"/> (dotted paths allowed); throws when it is missing.</summary>
    public void Call(string name, params object?[] args)
    {
        using var call = BeginCall();
        PushGlobalFunction(name);
        PushArguments(args);
        PCall(call, args.Length, 0);
    }

    /// <summary>Calls the global function <paramref name="name"/> and returns its results; throws when it is missing.</summary>
    public object?[] Invoke(string name, params object?[] args)
    {
        using var call = BeginCall();
        PushGlobalFunction(name);
        PushArguments(args);
        return CallAndCollect(call, args.Length);
    }

    internal void PushArguments(object?[] args)
    {
        lua_checkstack(L, args.Length + 1);
        foreach (var a in args) Lua.PushValue(L, a);
    }

    /// <summary>Calls the global function <paramref name="name"/> with one argument, without allocating.</summary>
    public void Call<T1>(string name, T1 a)
    {
        using var call = BeginCall();
        PushGlobalFunction(name);
        Lua.Push(L, a);
        PCall(call, 1, 0);
    }

    /// <summary>Calls the global function <paramref name="name"/> with two arguments, without allocating.</summary>
    public void Call<T1, T2>(string name, T1 a, T2 b)
    {
        using var call = BeginCall();
        PushGlobalFunction(name);
        Lua.Push(L, a);
        Lua.Push(L, b);
        PCall(call, 2, 0);
    }

    /// <summary>Calls the global function <paramref name="name"/> with two arguments and reads its first result.</summary>
    public TResult Invoke<T1, T2, TResult>(string name, T1 a, T2 b)
    {
        using var call = BeginCall();
        PushGlobalFunction(name);
        Lua.Push(L, a);
        Lua.Push(L, b);
        PCall(call, 2, 1);
        try { return Lua.Check<TResult>(L, -1); }
        catch (LuaArgumentException e) { throw new LuaException($"bad result of the Lua function '{name}': " + e.Message); }
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with a number and a byte string when it
    /// exists; false (logged as a missing function) when it does not. Allocates nothing but
    /// the Lua string itself, so per-packet calls stay cheap.
    /// </summary>
    public bool TryCall(string name, int number, ReadOnlySpan<byte> bytes)
    {
        using var call = BeginCall();
        if (!PushIfFunction(name))
        {
            LogMissing(name);
            return false;
        }
        Lua.PushNumber(L, number);
        Lua.PushBytes(L, bytes);
        PCall(call, 2, 0);
        return true;
    }
}
