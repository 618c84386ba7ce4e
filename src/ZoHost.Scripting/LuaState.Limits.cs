using ZoHost.Engine;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

// What keeps script code within bounds: a heap limit, a time limit per call into scripts,
// and stopping script code from another thread when the process has to quit.
public sealed unsafe partial class LuaState
{
    private static Thread? _watchdog;
    private long _heapLimit;
    private TimeSpan? _callTimeLimit;

    /// <summary>The <see cref="HeapLimit"/> new states start with (0 for none).</summary>
    public static long DefaultHeapLimit { get; set; }

    /// <summary>The <see cref="CallTimeLimit"/> new states start with (null for none).</summary>
    public static TimeSpan? DefaultCallTimeLimit { get; set; }

    /// <summary>
    /// Bytes the VM may hold, 0 for no limit. Script code that would grow the heap past it gets
    /// LuaJIT's "not enough memory" error instead. The count is exact (every byte LuaJIT asks
    /// its allocator for) and includes garbage the collector has not reached yet; host code
    /// working the stack may overstep it by the little it pushes, never raising there.
    /// </summary>
    public long HeapLimit
    {
        get => _heapLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _ = Handle;
            _heapLimit = value;
            zh_setlimit(_ctl, (nuint)value);
        }
    }

    /// <summary>Bytes the VM holds now, as its allocator counts them.</summary>
    public long HeapBytes => (long)zh_used(_ctl == IntPtr.Zero ? throw Closed() : _ctl);

    /// <summary>
    /// How long one call from the host into scripts (a beat, an event, a callback, with the
    /// calls back into the host it makes) may run before it is stopped with a script error
    /// naming the function that was running; null for no limit. Compiled script code (LuaJIT
    /// traces run no hooks) is stopped only once it leaves the trace.
    /// </summary>
    public TimeSpan? CallTimeLimit
    {
        get => _callTimeLimit;
        set
        {
            if (value is { } v && (v <= TimeSpan.Zero || v.TotalMilliseconds > int.MaxValue))
                throw new ArgumentOutOfRangeException(nameof(value), v, "the time limit must be positive and below 24 days");
            _ = Handle;
            _callTimeLimit = value;
            zh_settimed(_ctl, value == null ? 0 : 1);
            if (value != null) StartWatchdog();
        }
    }

    /// <summary>
    /// From any thread: makes the script code running now on this VM fail with "script code
    /// interrupted", and keep failing (a script catching the error cannot go on) until the
    /// host's outermost call returns. Returns false, doing nothing, when no script code runs.
    /// </summary>
    public bool Interrupt()
    {
        lock (States) return _ctl != IntPtr.Zero && zh_interrupt(_ctl) != 0;
    }

    /// <summary>From any thread: <see cref="Interrupt"/> on every VM; returns how many were running script code.</summary>
    public static int InterruptAll()
    {
        int n = 0;
        lock (States)
            foreach (var s in States.Values)
                n += zh_interrupt(s._ctl);
        return n;
    }

    /// <summary>
    /// From a thread other than the VMs': stops every thread from entering or returning to
    /// host code from Lua, for good, and returns true when a VM's thread is in script code,
    /// away from every engine object, so the caller may touch them before it ends the
    /// process. When no VM's thread is in script code, the hold is lifted and false returned.
    /// Takes about 50 ms.
    /// </summary>
    public static bool HoldInScripts()
    {
        lock (States)
        {
            zh_halt_begin();
            foreach (var s in States.Values)
                if (zh_inscript(s._ctl) != 0) return true;
            zh_unhalt();
            return false;
        }
    }

    /// <summary>
    /// Guards the C function <c>package.loaded[module][field]</c>, which calls back into Lua,
    /// so that a script recursing through it gets a "stack overflow" error before the
    /// thread's stack runs out (the libraries of the VM itself are guarded when it opens).
    /// </summary>
    internal void GuardRecursion(string module, string field)
    {
        var L = Handle;
        using var scope = new LuaStackScope(L);
        PushPackageField("loaded");
        Lua.PushString(L, module);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE) return;
        fixed (byte* f = Lua.NulTerminated(field))
        fixed (byte* n = Lua.NulTerminated(module + "." + field))
            zh_guardfield(L, -1, f, n, 1);
    }

    private static void StartWatchdog()
    {
        lock (States)
        {
            if (_watchdog != null) return;
            _watchdog = new Thread(Watch) { IsBackground = true, Name = "Lua call time limit" };
            _watchdog.Start();
        }
    }

    /// <summary>Checks the calls into every VM with a time limit, a few times per limit.</summary>
    private static void Watch()
    {
        while (true)
        {
            int sleep = 50;
            lock (States)
            {
                foreach (var s in States.Values)
                {
                    if (s._callTimeLimit is not { } limit) continue;
                    int ms = (int)Math.Max(1, limit.TotalMilliseconds);
                    sleep = Math.Min(sleep, Math.Max(1, ms / 10));
                    if (zh_watch(s._ctl, ms) is > 0 and var ran)
                        EngineLog.Warning($"[Lua] a call into scripts has run for {ran} ms, past the limit of {ms} ms: stopping it");
                    else if (zh_stuck(s._ctl, ms) is > 0 and var stuck)
                        EngineLog.Error($"[Lua] a call into scripts has run for {stuck} ms and cannot be stopped: compiled script code " +
                                        "(a loop LuaJIT has turned into machine code) runs no hooks; only quitting the player ends it");
                }
            }
            Thread.Sleep(sleep);
        }
    }
}
