using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ZoHost.Engine;
using ZoHost.Scripting.Interop;
using ZoHost.Scripting.Values;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// One LuaJIT VM with the binding layer set up: standard libraries, <c>int64</c>, the value
/// types (Vector2/3/4, Quaternion, Color), the class machinery for C# objects, and absolute
/// <c>package.path</c>/<c>package.cpath</c>. Main thread only.
/// <para>
/// Errors: every call into Lua runs under <c>lua_pcall</c> with a traceback handler; a failure
/// raises <see cref="ScriptError"/> and is then thrown as <see cref="LuaException"/>.
/// </para>
/// <para>
/// Host start-up order: <c>new LuaState()</c> → C# modules (<see cref="OpenModule(string, LuaCFunction)"/>)
/// → <see cref="OpenLibs"/> → class registration (<see cref="RegisterClass(Type, string)"/>) → <see cref="Start"/>
/// (beats, <c>Time</c>, coroutine waits, <c>Debugger</c>) → run "Main.lua" with <see cref="DoFile"/>.
/// </para>
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    private static readonly Dictionary<IntPtr, LuaState> States = new();
    private static volatile LuaState? _last;
    private static bool _initialised;

    internal IntPtr L;
    private IntPtr _allocUd;
    private int _tracebackRef;
    private int _zhRef;
    internal readonly HandleTable Objects = new();
    internal readonly int[] ValueMetatables = new int[5];
    private readonly Dictionary<Type, LuaClass> _classes = new();
    private readonly Dictionary<Type, int> _metatableCache = new();
    private readonly List<LuaCFunction> _delegates = new();
    private readonly ConcurrentQueue<int> _orphanedRefs = new();
    private volatile int _orphanCount;
    internal readonly LuaTasks Tasks;
    private bool _started;
    private int _running; // calls into Lua in progress (nested ones included)
    private bool _reporting;

    /// <summary>Creates a VM; throws <see cref="DllNotFoundException"/> naming the apt package when LuaJIT is missing.</summary>
    public LuaState()
    {
        // Loading first turns a missing LuaJIT into its one clear error, before any import binds.
        LuaLibrary.EnsureLoaded();
        Tasks = new LuaTasks(this);
        Open();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Open()
    {
        InitialiseOnce();
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("LuaJIT could not create a state");
        IntPtr ud;
        lua_getallocf(L, &ud);
        _allocUd = ud;
        lock (States) States[_allocUd] = this;
        _last = this;
        try
        {
            luaL_openlibs(L);
            if (lua_cpcall(L, zh_setup_address(), null) != 0)
                throw new LuaException("binding layer set-up failed: " + Lua.ToDisplayString(L, -1));
            lua_pushcclosure(L, zh_traceback_address(), 0);
            _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
            SetPackagePaths();
            _zhRef = RunCore();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private static void InitialiseOnce()
    {
        if (_initialised) return;
        lock (States)
        {
            if (_initialised) return;
            zh_init(&Dispatch);
            _initialised = true;
        }
    }

    /// <summary>The <c>lua_State*</c> of the main thread.</summary>
    public IntPtr Handle => L != IntPtr.Zero ? L : throw Closed();

    public bool IsDisposed => L == IntPtr.Zero;

    /// <summary>The loader that <see cref="DoFile"/> and <c>require</c> read game scripts through.</summary>
    public LuaScriptLoader? Loader { get; set; }

    /// <summary>The looper driving this VM's beats and coroutine waits, once one is attached.</summary>
    public LuaLooper? Looper { get; internal set; }

    /// <summary>
    /// Raised for every script error the binding layer sees: failed calls and chunks (before the
    /// <see cref="LuaException"/> is thrown) and errors inside beat handlers and coroutines
    /// (which are only reported). An error raised while a handler runs is not reported again.
    /// </summary>
    public event Action<LuaException>? ScriptError;

    /// <summary>The state a callback runs in, from its (main or coroutine) <c>lua_State*</c>.</summary>
    public static LuaState FromHandle(IntPtr L)
    {
        IntPtr ud;
        lua_getallocf(L, &ud);
        var last = _last;
        if (last != null && last._allocUd == ud) return last;
        lock (States)
        {
            if (!States.TryGetValue(ud, out var s)) throw new InvalidOperationException("this Lua state is not managed by ZoHost");
            _last = s;
            return s;
        }
    }

    // ---- running code -----------------------------------------------------------------

    /// <summary>Runs a chunk of Lua source and returns its results. <paramref name="chunkName"/> is
    /// shown in error positions: "Foo.lua" reads "Foo.lua:3:".</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk (source or LuaJIT bytecode) and returns its results.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        var L = Handle;
        FlushOrphans();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        Load(code, chunkName);
        return CallAndCollect(top, 0);
    }

    /// <summary>Compiles a chunk into a function without running it.</summary>
    public LuaFunction LoadString(string code, string chunkName = "chunk")
    {
        var L = Handle;
        int top = lua_gettop(L);
        try
        {
            Load(System.Text.Encoding.UTF8.GetBytes(code), chunkName);
            return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally { lua_settop(L, top); }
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

    // ---- calls ------------------------------------------------------------------------

    /// <summary>Pushes the traceback handler; the caller pushes the function and arguments next.</summary>
    internal int BeginCall()
    {
        var L = Handle;
        if (_orphanCount != 0) FlushOrphans();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        return top;
    }

    /// <summary>
    /// Pushes the traceback handler and the function in registry slot <paramref name="funcRef"/>,
    /// for a call with a fixed result count: <see cref="PCall"/> then reads the results from the
    /// top and pops them together with the handler.
    /// </summary>
    internal void PushCallee(int funcRef)
    {
        if (_orphanCount != 0) FlushOrphans();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, funcRef);
    }

    /// <summary>Calls what <see cref="PushCallee(int)"/> pushed with the arguments above it; on error pops everything and throws.</summary>
    internal void PCall(int nargs, int nresults)
    {
        _running++;
        int status = lua_pcall(L, nargs, nresults, -(nargs + 2));
        _running--;
        if (status == 0) return;
        var e = LuaException.FromHandlerText(Lua.ToDisplayString(L, -1));
        lua_settop(L, -3);
        Report(e);
        throw e;
    }

    /// <summary>Calls the function at top+2 with the arguments above it; on error restores the stack and throws.</summary>
    internal void EndCall(int top, int nargs, int nresults)
    {
        _running++;
        int status = lua_pcall(L, nargs, nresults, top + 1);
        _running--;
        if (status != 0) throw CallFailed(top);
    }

    internal object?[] CallAndCollect(int top, int nargs)
    {
        EndCall(top, nargs, LUA_MULTRET);
        int n = lua_gettop(L) - top - 1;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = Lua.ToValue(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    private LuaException CallFailed(int top)
    {
        var e = LuaException.FromHandlerText(Lua.ToDisplayString(L, -1));
        lua_settop(L, top);
        Report(e);
        return e;
    }

    /// <summary>Hands a script error to <see cref="ScriptError"/>, or to the engine log when nobody listens.</summary>
    internal void Report(LuaException e)
    {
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

    /// <summary>
    /// The global function at <paramref name="path"/> ("Main", "Game.OnTick"), or null — logged
    /// as a warning unless <paramref name="logMissing"/> is false. The caller disposes it.
    /// </summary>
    public LuaFunction? GetFunction(string path, bool logMissing = true)
    {
        var L = Handle;
        int top = lua_gettop(L);
        try
        {
            if (PushIfFunction(path))
                return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
            if (logMissing) LogMissing(path);
            return null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The global table at <paramref name="path"/>, or null.</summary>
    public LuaTable? GetTable(string path)
    {
        var L = Handle;
        int top = lua_gettop(L);
        try
        {
            return PushPath(path) && lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX)) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        var L = Handle;
        lua_createtable(L, 0, 0);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Global values by dotted path, read and written raw (no metamethods run).</summary>
    public object? this[string path]
    {
        get
        {
            var L = Handle;
            int top = lua_gettop(L);
            try { return PushPath(path) ? Lua.ToValue(L, -1) : null; }
            finally { lua_settop(L, top); }
        }
        set
        {
            var L = Handle;
            int top = lua_gettop(L);
            try
            {
                var key = PushParentTable(path, create: true);
                Lua.PushString(L, key);
                Lua.PushValue(L, value);
                lua_rawset(L, -3);
            }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>Calls the global function <paramref name="name"/> (dotted paths allowed); throws when it is missing.</summary>
    public void Call(string name, params object?[] args)
    {
        int top = BeginCall();
        PushFunctionAt(top, name);
        lua_checkstack(L, args.Length + 1);
        foreach (var a in args) Lua.PushValue(L, a);
        EndCall(top, args.Length, 0);
        lua_settop(L, top);
    }

    /// <summary>Calls the global function <paramref name="name"/> and returns its results; throws when it is missing.</summary>
    public object?[] Invoke(string name, params object?[] args)
    {
        int top = BeginCall();
        PushFunctionAt(top, name);
        lua_checkstack(L, args.Length + 1);
        foreach (var a in args) Lua.PushValue(L, a);
        return CallAndCollect(top, args.Length);
    }

    /// <summary>Calls the global function <paramref name="name"/> with one argument, without allocating.</summary>
    public void Call<T1>(string name, T1 a)
    {
        PushCallee(name);
        Lua.Push(L, a);
        PCall(1, 0);
        lua_settop(L, -2);
    }

    /// <summary>Calls the global function <paramref name="name"/> with two arguments, without allocating.</summary>
    public void Call<T1, T2>(string name, T1 a, T2 b)
    {
        PushCallee(name);
        Lua.Push(L, a);
        Lua.Push(L, b);
        PCall(2, 0);
        lua_settop(L, -2);
    }

    /// <summary>Calls the global function <paramref name="name"/> with two arguments and reads its first result.</summary>
    public TResult Invoke<T1, T2, TResult>(string name, T1 a, T2 b)
    {
        PushCallee(name);
        Lua.Push(L, a);
        Lua.Push(L, b);
        PCall(2, 1);
        try { return Lua.Check<TResult>(L, -1); }
        catch (LuaArgumentException e) { throw new LuaException($"bad result of the Lua function '{name}': " + e.Message); }
        finally { lua_settop(L, -3); }
    }

    /// <summary>Pushes the traceback handler and the global function <paramref name="name"/>; throws (stack unchanged) when it is missing.</summary>
    private void PushCallee(string name)
    {
        var L = Handle;
        if (_orphanCount != 0) FlushOrphans();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        PushFunctionAt(top, name);
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with a number and a byte string when it
    /// exists; false (logged as a missing function) when it does not. Allocates nothing but
    /// the Lua string itself, so per-packet calls stay cheap.
    /// </summary>
    public bool TryCall(string name, int number, ReadOnlySpan<byte> bytes)
    {
        int top = BeginCall();
        if (!PushIfFunction(name))
        {
            lua_settop(L, top);
            LogMissing(name);
            return false;
        }
        Lua.PushNumber(L, number);
        Lua.PushBytes(L, bytes);
        EndCall(top, 2, 0);
        lua_settop(L, top);
        return true;
    }

    /// <summary>Pushes the value at the dotted global path; true when it is a function.</summary>
    private bool PushIfFunction(string path) => PushPath(path) && lua_type(L, -1) == LUA_TFUNCTION;

    private static void LogMissing(string name) => EngineLog.Warning($"Lua function {name} not exists");

    private void PushFunctionAt(int top, string name)
    {
        if (PushIfFunction(name)) return;
        lua_settop(L, top);
        throw new LuaException($"attempt to call the global function '{name}', which does not exist");
    }

    /// <summary>Pushes the value at a dotted global path (raw); false (and something pushed) if a step is not a table.</summary>
    private bool PushPath(string path)
    {
        if (path.IndexOf('.') < 0)
        {
            PushName(path);
            lua_rawget(L, LUA_GLOBALSINDEX);
            return true;
        }
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            var part = dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start);
            if (lua_type(L, -1) != LUA_TTABLE) return false;
            Lua.PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return true;
            start = dot + 1;
        }
    }

    /// <summary>
    /// Pushes a global name. Names the host calls by are kept as Lua strings in the registry,
    /// so a repeated call skips encoding and interning the name (and a GC transition).
    /// </summary>
    private void PushName(string name)
    {
        if (_nameRefs.TryGetValue(name, out var r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        Lua.PushString(L, name);
        if (_nameRefs.Count >= MaxCachedNames) return;
        lua_pushvalue(L, -1);
        _nameRefs[name] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private const int MaxCachedNames = 512;
    private readonly Dictionary<string, int> _nameRefs = new(StringComparer.Ordinal);

    /// <summary>Pushes the table holding the last part of <paramref name="path"/> and returns that part.</summary>
    private string PushParentTable(string path, bool create)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            if (dot < 0) return path[start..];
            Lua.PushString(L, path.AsSpan(start, dot - start));
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                if (!create || lua_type(L, -1) != LUA_TNIL) throw new InvalidOperationException($"'{path[..dot]}' is not a table");
                lua_pop(L, 1);
                lua_createtable(L, 0, 0);
                Lua.PushString(L, path.AsSpan(start, dot - start));
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
            start = dot + 1;
        }
    }

    // ---- registration -----------------------------------------------------------------

    /// <summary>Sets the global (dotted path) <paramref name="path"/> to a Lua function calling <paramref name="fn"/>.</summary>
    public void RegisterFunction(string path, delegate*<IntPtr, int> fn)
    {
        var L = Handle;
        int top = lua_gettop(L);
        var key = PushParentTable(path, create: true);
        Lua.PushString(L, key);
        PushFunction(L, fn);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Sets the global <paramref name="path"/> to a Lua function calling the delegate (kept for the VM's life).</summary>
    public void RegisterFunction(string path, LuaCFunction fn)
    {
        var L = Handle;
        int top = lua_gettop(L);
        var key = PushParentTable(path, create: true);
        Lua.PushString(L, key);
        PushDelegate(L, fn);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// Registers the C# class <paramref name="type"/> as the global class table <paramref name="name"/>
    /// (a dotted path such as "ZoClient.NetClient"); objects of the type (and of unregistered
    /// subclasses) reach Lua as userdata of this class. Registering the type again returns the
    /// same <see cref="LuaClass"/>. Bases and subclasses may be registered in any order.
    /// </summary>
    public LuaClass RegisterClass(Type type, string name) => RegisterClass(type, name, global: true);

    /// <summary>
    /// As <see cref="RegisterClass(Type, string)"/>; with <paramref name="global"/> false no global
    /// class table is set (for objects of a module that reach scripts only as values).
    /// </summary>
    public LuaClass RegisterClass(Type type, string name, bool global)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_classes.TryGetValue(type, out var existing)) return existing;
        var L = Handle;
        int top = BeginCall();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _zhRef);
        Lua.PushString(L, "defineclass");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        Lua.PushString(L, name);
        lua_pushboolean(L, global ? 0 : 1);
        EndCall(top, 2, 1);
        var cls = new LuaClass(this, type, name, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        _classes[type] = cls;
        _metatableCache.Clear();
        cls.SetBase(NearestRegisteredBase(type));
        foreach (var other in _classes.Values)
            if (other != cls && other.Type.IsSubclassOf(type)) other.SetBase(NearestRegisteredBase(other.Type));
        return cls;
    }

    /// <summary>Generic form of <see cref="RegisterClass(Type, string)"/>.</summary>
    public LuaClass RegisterClass<T>(string name) => RegisterClass(typeof(T), name);

    /// <summary>The registration of <paramref name="type"/>, or null.</summary>
    public LuaClass? FindClass(Type type) => _classes.GetValueOrDefault(type);

    private LuaClass? NearestRegisteredBase(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (_classes.TryGetValue(t, out var c)) return c;
        return null;
    }

    /// <summary>Registry reference of the metatable for objects of <paramref name="type"/>.</summary>
    internal int MetatableFor(Type type)
    {
        if (_metatableCache.TryGetValue(type, out var r)) return r;
        LuaClass? cls = null;
        for (var t = type; t != null && cls == null; t = t.BaseType) _classes.TryGetValue(t, out cls);
        cls ??= RegisterClass(typeof(object), "System.Object", global: false);
        _metatableCache[type] = cls.MetatableRef;
        return cls.MetatableRef;
    }

    internal void PushObject(IntPtr L, object o)
    {
        if (Objects.TryGetHandle(o, out int h) && zh_pushcached(L, h) != 0) return;
        int mt = MetatableFor(o.GetType());
        zh_pushnewhandle(L, Objects.Add(o), mt);
    }

    /// <summary>The Lua name objects of <paramref name="type"/> show under.</summary>
    internal string ClassNameOf(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (_classes.TryGetValue(t, out var c)) return c.Name;
        return type.Name;
    }

    /// <summary>Pushes a Lua function that calls the static C# function <paramref name="fn"/> through the trampoline.</summary>
    public static void PushFunction(IntPtr L, delegate*<IntPtr, int> fn) => zh_pushfunction(L, (IntPtr)fn, 0);

    /// <summary>Pushes a Lua function that calls <paramref name="fn"/>; the delegate is kept for the VM's life.</summary>
    public void PushDelegate(IntPtr L, LuaCFunction fn)
    {
        _delegates.Add(fn);
        lua_pushnumber(L, _delegates.Count - 1);
        zh_pushfunction(L, (IntPtr)(delegate*<IntPtr, int>)&CallDelegate, 1);
    }

    private static int CallDelegate(IntPtr L)
    {
        int index = (int)lua_tonumber(L, lua_upvalueindex(2));
        return FromHandle(L)._delegates[index](L);
    }

    // ---- modules ----------------------------------------------------------------------

    /// <summary>Registers <paramref name="luaopen"/> in <c>package.preload</c>: <c>require(name)</c> opens it on first use.</summary>
    public void Preload(string name, LuaCFunction luaopen)
    {
        var L = Handle;
        int top = lua_gettop(L);
        PushPackageField("preload");
        Lua.PushString(L, name);
        PushDelegate(L, luaopen);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// Opens a module now, the way <c>require</c> would: calls <paramref name="luaopen"/> with the
    /// module name (in protected mode) and stores its result, or true, in <c>package.loaded[name]</c>.
    /// </summary>
    public void OpenModule(string name, LuaCFunction luaopen)
    {
        int top = BeginCall();
        PushDelegate(L, luaopen);
        OpenPushed(top, name);
    }

    /// <summary>Function-pointer form of <see cref="Preload(string, LuaCFunction)"/>.</summary>
    public void Preload(string name, delegate*<IntPtr, int> luaopen)
    {
        var L = Handle;
        int top = lua_gettop(L);
        PushPackageField("preload");
        Lua.PushString(L, name);
        PushFunction(L, luaopen);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Function-pointer form of <see cref="OpenModule(string, LuaCFunction)"/>.</summary>
    public void OpenModule(string name, delegate*<IntPtr, int> luaopen)
    {
        int top = BeginCall();
        PushFunction(L, luaopen);
        OpenPushed(top, name);
    }

    /// <summary>
    /// Registers a module made of C# functions: a table of <paramref name="functions"/> stored in
    /// <c>package.loaded[name]</c> (so <c>require(name)</c> returns it) and, when
    /// <paramref name="global"/>, also as the global <paramref name="name"/> (a dotted path).
    /// Returns the table for adding more fields.
    /// </summary>
    public LuaTable RegisterModule(string name, IEnumerable<KeyValuePair<string, LuaCFunction>> functions, bool global = false)
    {
        var L = Handle;
        int top = lua_gettop(L);
        lua_createtable(L, 0, 8);
        foreach (var (fname, fn) in functions)
        {
            Lua.PushString(L, fname);
            PushDelegate(L, fn);
            lua_rawset(L, -3);
        }
        PushPackageField("loaded");
        Lua.PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        var table = new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        if (global) this[name] = table;
        return table;
    }

    /// <summary>Opens a native <c>luaopen_*</c> entry point (a C function address) as <see cref="OpenModule(string, LuaCFunction)"/> does.</summary>
    internal void OpenNative(string name, IntPtr luaopen)
    {
        int top = BeginCall();
        lua_pushcclosure(L, luaopen, 0);
        OpenPushed(top, name);
    }

    private void OpenPushed(int top, string name)
    {
        Lua.PushString(L, name);
        EndCall(top, 1, 1);
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            lua_pushboolean(L, 1);
        }
        PushPackageField("loaded");
        Lua.PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Puts a native <c>luaopen_*</c> entry point into <c>package.preload[name]</c>.</summary>
    internal void PreloadNative(string name, IntPtr luaopen)
    {
        int top = lua_gettop(L);
        PushPackageField("preload");
        Lua.PushString(L, name);
        lua_pushcclosure(L, luaopen, 0);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    private void PushPackageField(string field)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        Lua.PushString(L, "package");
        lua_rawget(L, -2);
        Lua.PushString(L, field);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>
    /// Opens the Debian Lua 5.1 modules: <c>lpeg</c>; "cjson" and "cjson.safe" in the loaded
    /// table; the preloads "socket.l", "socket.core" and "mime.core" (LuaSocket's own
    /// socket.lua, found on <c>package.path</c>, then loads). Throws naming the file and the
    /// package when one is missing.
    /// </summary>
    public void OpenLibs()
    {
        OpenNative("lpeg", LuaLibrary.ModuleEntry("lpeg.so", "luaopen_lpeg", "lua-lpeg"));
        OpenNative("cjson", LuaLibrary.ModuleEntry("cjson.so", "luaopen_cjson", "lua-cjson"));
        OpenNative("cjson.safe", LuaLibrary.ModuleEntry("cjson.so", "luaopen_cjson_safe", "lua-cjson"));
        var socket = LuaLibrary.ModuleEntry("socket/core.so", "luaopen_socket_core", "lua-socket");
        PreloadNative("socket.l", socket);
        PreloadNative("socket.core", socket);
        PreloadNative("mime.core", LuaLibrary.ModuleEntry("mime/core.so", "luaopen_mime_core", "lua-socket"));
    }

    private void SetPackagePaths()
    {
        // Absolute entries only: nothing is ever loaded from the working directory.
        var share = "/usr/share/lua/5.1";
        this["package.path"] = $"{share}/?.lua;{share}/?/init.lua";
        this["package.cpath"] = LuaLibrary.ModuleDirectory + "/?.so";
    }

    // ---- runtime ----------------------------------------------------------------------

    private int RunCore()
    {
        int top = BeginCall();
        Load(Runtime("core.lua"), "ZoHost/core.lua");
        lua_createtable(L, 0, 16);
        SetHook("gc", &ReleaseObject);
        SetHook("tostring", &ObjectToString);
        SetHook("eq", &ObjectEquals);
        SetHook("searcher", &LuaTasks.SearchScript);
        EndCall(top, 1, 1);
        string[] names = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color"];
        for (int i = 0; i < names.Length; i++)
        {
            Lua.PushString(L, names[i]);
            lua_rawget(L, -2);
            ValueMetatables[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        int zh = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return zh;
    }

    /// <summary>Sets field <paramref name="name"/> of the table on top to a trampoline for <paramref name="fn"/>.</summary>
    private void SetHook(string name, delegate*<IntPtr, int> fn)
    {
        Lua.PushString(L, name);
        PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// The binding layer's late start-up: defines <c>Time</c>, the beat events <c>UpdateBeat</c>,
    /// <c>LateUpdateBeat</c>, <c>FixedUpdateBeat</c>, the coroutine waits and <c>Debugger</c>.
    /// Run after class registration and before "Main.lua". Runs once.
    /// </summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        int top = BeginCall();
        Load(Runtime("events.lua"), "ZoHost/events.lua");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _zhRef);
        SetHook("report", &LuaTasks.ReportError);
        SetHook("log", &LuaTasks.Log);
        SetHook("wait", &LuaTasks.Wait);
        SetHook("stopwait", &LuaTasks.StopWait);
        EndCall(top, 1, 0);
        lua_settop(L, top);
        Tasks.Bind(_zhRef);
    }

    private static byte[] Runtime(string file)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("ZoHost.Scripting.Runtime." + file)
            ?? throw new InvalidOperationException($"embedded Lua runtime {file} is missing from the assembly");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    // ---- object hooks (called from Lua through the trampoline) ------------------------

    private static int ReleaseObject(IntPtr L)
    {
        int h = zh_tohandle(L, 1);
        if (h > 0) FromHandle(L).Objects.Release(h);
        return 0;
    }

    private static int ObjectToString(IntPtr L)
    {
        int h = zh_tohandle(L, 1);
        var s = FromHandle(L);
        var o = h > 0 ? s.Objects[h] : null;
        Lua.PushString(L, o == null ? "null" : o.ToString() ?? s.ClassNameOf(o.GetType()));
        return 1;
    }

    private static int ObjectEquals(IntPtr L)
    {
        var s = FromHandle(L);
        int a = zh_tohandle(L, 1), b = zh_tohandle(L, 2);
        var x = a > 0 ? s.Objects[a] : null;
        var y = b > 0 ? s.Objects[b] : null;
        lua_pushboolean(L, x != null && (ReferenceEquals(x, y) || x.Equals(y)) ? 1 : 0);
        return 1;
    }

    // ---- the managed end of the trampoline --------------------------------------------

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr L, IntPtr fn)
    {
        try
        {
            return ((delegate*<IntPtr, int>)fn)(L);
        }
        catch (Exception e)
        {
            return PushError(L, e);
        }
    }

    // Error codes understood by zh_trampoline.
    private const int RaiseAsIs = -1, RaiseWithPosition = -2;

    private static int PushError(IntPtr L, Exception e)
    {
        try
        {
            switch (e)
            {
                case LuaArgumentException a:
                    Lua.PushString(L, a.Message);
                    return -(a.Argument + 2);
                case LuaException l:
                    Lua.PushString(L, l.Message);
                    return RaiseAsIs;
                default:
                    Lua.PushString(L, e.GetType().Name + ": " + e.Message);
                    return RaiseWithPosition;
            }
        }
        catch
        {
            lua_pushnil(L);
            return RaiseAsIs;
        }
    }

    // ---- references -------------------------------------------------------------------

    internal void Unref(int r)
    {
        if (L != IntPtr.Zero && r > 0) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Finalized references are released on the main thread at the next call.</summary>
    internal void QueueUnref(int r)
    {
        if (r <= 0) return;
        _orphanedRefs.Enqueue(r);
        Interlocked.Increment(ref _orphanCount);
    }

    private void FlushOrphans()
    {
        while (_orphanedRefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _orphanCount);
            Unref(r);
        }
    }

    internal static ObjectDisposedException Closed() =>
        new(nameof(LuaState), "the Lua VM has been closed");

    // ---- memory -----------------------------------------------------------------------

    /// <summary>Runs a full garbage collection (releasing handles of unreachable userdata).</summary>
    public void Collect()
    {
        FlushOrphans();
        lua_gc(Handle, LUA_GCCOLLECT, 0);
    }

    /// <summary>One incremental collection step.</summary>
    public void StepCollector(int kilobytes = 0)
    {
        FlushOrphans();
        lua_gc(Handle, LUA_GCSTEP, kilobytes);
    }

    /// <summary>Kilobytes in use by the VM.</summary>
    public int MemoryKilobytes => lua_gc(Handle, LUA_GCCOUNT, 0);

    /// <summary>How many C# objects Lua currently holds handles to.</summary>
    public int ObjectHandleCount => Objects.Count;

    /// <summary>
    /// Closes the VM: every reference and function of it is dead afterwards. Not allowed while
    /// Lua code is running (from inside a callback): close it after the call has returned.
    /// </summary>
    public void Dispose()
    {
        if (L == IntPtr.Zero) return;
        if (_running > 0)
            throw new InvalidOperationException("the Lua VM cannot be closed while Lua code is running; close it after the current call returns (e.g. at the end of the frame)");
        Tasks.StopAll();
        if (Looper != null) Looper.Detach(this);
        var l = L;
        lua_close(l);
        L = IntPtr.Zero;
        Objects.Clear();
        _delegates.Clear();
        while (_orphanedRefs.TryDequeue(out _)) { }
        lock (States) States.Remove(_allocUd);
        if (_last == this) _last = null;
    }
}
