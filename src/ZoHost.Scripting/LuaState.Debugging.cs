using System.Runtime.InteropServices;
using ZoHost.Engine;
using ZoHost.Scripting.Debugging;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

// The debugger's way into the VM. Nothing here runs, and no hook is set, until a debugger
// attaches; the debugger's Lua side (Runtime/debugger.lua) answers its questions in JSON.
public sealed unsafe partial class LuaState
{
    private int _debugRef;
    private ILuaDebugger? _debugger;
    private bool _debugBusy;
    private IntPtr _heldL;
    private int _heldDepth;
    private bool _jitWasOn;
    private int _stepRef; // the thread stepped from, kept alive while the step runs

    /// <summary>True once <see cref="OpenDebugging"/> has run.</summary>
    public bool DebuggingOpen => _debugRef != 0;

    /// <summary>
    /// Prepares the VM for a debugger: the debugger's Lua side, and <c>pcall</c>/<c>xpcall</c>
    /// that let it see the errors they catch. Run before the game's scripts (which may keep
    /// their own copies of <c>pcall</c>); once.
    /// </summary>
    public void OpenDebugging()
    {
        if (_debugRef != 0) return;
        using var call = BeginCall();
        Load(Runtime("debugger.lua"), "ZoHost/debugger.lua");
        zh_pushthread(L);
        lua_pushnil(L);
        lua_pushcclosure(L, zh_dbg_onerror_address(), 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _zhRef);
        PCall(call, 3, 1);
        _debugRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The attached debugger, or null.</summary>
    public ILuaDebugger? Debugger => _debugger;

    /// <summary>
    /// Attaches <paramref name="debugger"/> (replacing any other) and turns LuaJIT's compiler
    /// off, throwing its code away: compiled code runs no hooks, so breakpoints, steps and
    /// pauses would miss it. Until a breakpoint, step or pause is set no hook runs.
    /// </summary>
    public void AttachDebugger(ILuaDebugger debugger)
    {
        if (_debugRef == 0) throw new InvalidOperationException("OpenDebugging must run before a debugger attaches");
        if (_debugger == null)
        {
            _jitWasOn = DebugQuery("jit") is true;
            zh_dbg_jit(Handle, 0);
        }
        _debugger = debugger;
        zh_dbg_attach(_ctl, &DebugEvent);
    }

    /// <summary>Drops the debugger with its breakpoints, steps and error breaks, and puts the compiler back as it was.</summary>
    public void DetachDebugger()
    {
        if (_debugger == null || L == IntPtr.Zero) return;
        _debugger = null;
        ClearStep();
        zh_dbg_attach(_ctl, null);
        if (_jitWasOn) zh_dbg_jit(L, 1);
    }

    /// <summary>True while the VM is held in the debugger.</summary>
    public bool DebugHeld => _heldL != IntPtr.Zero;

    /// <summary>The lines that hold a breakpoint in some file: the hook hands the debugger only those (and steps).</summary>
    public void SetBreakLines(IEnumerable<int> lines)
    {
        var list = lines.Where(l => l > 0).ToList();
        int n = list.Count == 0 ? 0 : list.Max() + 1;
        var bits = new byte[(n + 7) / 8];
        foreach (var l in list) bits[l >> 3] |= (byte)(1 << (l & 7));
        _ = Handle;
        fixed (byte* b = bits) zh_dbg_lines(_ctl, b, n);
    }

    /// <summary>Which script errors stop in the debugger: those <c>pcall</c> catches, and those that end a call from the host.</summary>
    public void SetErrorBreaks(bool caught, bool uncaught) => zh_dbg_errors(_ctl, caught ? 1 : 0, uncaught ? 1 : 0);

    /// <summary>While held: the VM stops again after the step, from the frame it is held in.</summary>
    public void Step(LuaStep step)
    {
        if (_heldL == IntPtr.Zero) throw new InvalidOperationException("a step starts only from a held VM");
        ClearStep();
        zh_pushthread(_heldL);
        _stepRef = luaL_ref(_heldL, LUA_REGISTRYINDEX);
        zh_dbg_step(_ctl, (int)step, _heldL, _heldDepth);
    }

    /// <summary>Cancels a step under way.</summary>
    public void ClearStep()
    {
        zh_dbg_step(_ctl, 0, IntPtr.Zero, 0);
        Unref(_stepRef);
        _stepRef = 0;
    }

    /// <summary>While held at a line: whether the step under way ends here (the hook also stops at breakpoint lines).</summary>
    public bool StepEndsHere => _heldL != IntPtr.Zero && zh_dbg_stepends(_ctl, _heldL) != 0;

    /// <summary>From any thread: the VM stops at the next line of script code it runs.</summary>
    public void RequestPause()
    {
        lock (States)
            if (_ctl != IntPtr.Zero && _debugger != null) zh_dbg_pause(_ctl);
    }

    /// <summary>The source name of the held frame's function ("@Logic/Foo.lua"), or null.</summary>
    public string? HeldSource(int level = 0)
    {
        if (_heldL == IntPtr.Zero) return null;
        var s = zh_source(_heldL, level);
        return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
    }

    /// <summary>The error being raised, when the VM is held at one.</summary>
    public string HeldError()
    {
        if (_heldL == IntPtr.Zero || lua_gettop(_heldL) < 1) return "";
        int t = lua_type(_heldL, 1);
        return t is LUA_TSTRING or LUA_TNUMBER ? Lua.ToDisplayString(_heldL, 1) : $"(error object is a {Lua.TypeName(t)} value)";
    }

    /// <summary>
    /// Calls function <paramref name="name"/> of the debugger's Lua side with the depth of the held
    /// stack, then the arguments; returns its result (mostly JSON text). Runs on the held
    /// thread, or on the main thread while nothing is held. A failure throws.
    /// </summary>
    public object? DebugQuery(string name, params object?[] args)
    {
        if (_debugRef == 0) throw new InvalidOperationException("the debugger is not open on this VM");
        var T = _heldL != IntPtr.Zero ? _heldL : Handle;
        bool busy = _debugBusy;
        _debugBusy = true;
        int top = lua_gettop(T);
        try
        {
            lua_checkstack(T, args.Length + 4);
            lua_rawgeti(T, LUA_REGISTRYINDEX, _debugRef);
            Lua.PushString(T, name);
            lua_rawget(T, -2);
            lua_pushnumber(T, _heldL != IntPtr.Zero ? _heldDepth : 0);
            foreach (var a in args) Lua.PushValue(T, a);
            if (lua_pcall(T, args.Length + 1, 1, 0) != 0)
                throw new LuaException("the debugger's " + name + " failed: " + Lua.ToDisplayString(T, -1));
            return Lua.ToValue(T, -1);
        }
        finally
        {
            lua_settop(T, top);
            _debugBusy = busy;
        }
    }

    [UnmanagedCallersOnly]
    private static int DebugEvent(IntPtr L, int what, int line)
    {
        LuaState s;
        try { s = FromHandle(L); }
        catch (InvalidOperationException) { return 0; }
        var debugger = s._debugger;
        // Scripts run by the debugger itself (an expression, a condition) do not stop.
        if (debugger == null || s._debugBusy) return 0;
        s._debugBusy = true;
        s._heldL = L;
        s._heldDepth = zh_depth(L);
        try
        {
            s._debugBusy = false;
            debugger.OnEvent(s, (LuaDebugEvent)what, line);
        }
        catch (Exception e)
        {
            EngineLog.Error("[Lua] the debugger failed: " + e);
        }
        finally
        {
            try { if (s._debugRef != 0 && s.L != IntPtr.Zero) s.DebugQuery("resume"); }
            catch (LuaException) { }
            s._heldL = IntPtr.Zero;
            s._debugBusy = false;
        }
        return 0;
    }
}
