using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using ZoHost.Scripting.Interop;
using ZoHost.Scripting.Values;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

// Creating and closing the VM, finding it from a callback, references and memory.
public sealed unsafe partial class LuaState
{
    private static readonly Dictionary<IntPtr, LuaState> States = new();
    private static volatile LuaState? _last;
    private static bool _initialised;

    internal IntPtr L;
    private IntPtr _ctl;
    internal readonly HandleTable Objects = new();
    private readonly ConcurrentQueue<int> _orphanedRefs = new();
    private volatile int _orphanCount;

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
        _ctl = zh_newctl(L);
        if (_ctl == IntPtr.Zero)
        {
            lua_close(L);
            L = IntPtr.Zero;
            throw new OutOfMemoryException("LuaJIT could not create a state");
        }
        // The control block is the allocator's data, so it names the state from any coroutine.
        lock (States) States[_ctl] = this;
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
            ByteArrayValue.Register(this);
            HeapLimit = DefaultHeapLimit;
            CallTimeLimit = DefaultCallTimeLimit;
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
    public IntPtr Handle => L != IntPtr.Zero && _directCalls == 0 ? L : throw Unavailable();

    public bool IsDisposed => L == IntPtr.Zero;

    /// <summary>The state a callback runs in, from its (main or coroutine) <c>lua_State*</c>.</summary>
    public static LuaState FromHandle(IntPtr L)
    {
        // Callbacks mostly run on the main thread of the last state: no call into Lua then.
        var last = _last;
        if (last != null && last.L == L) return last;
        return FromThread(L);
    }

    private static LuaState FromThread(IntPtr L)
    {
        IntPtr ud;
        lua_getallocf(L, &ud);
        var last = _last;
        if (last != null && last._ctl == ud) return last;
        lock (States)
        {
            if (!States.TryGetValue(ud, out var s)) throw new InvalidOperationException("this Lua state is not managed by ZoHost");
            _last = s;
            return s;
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

    /// <summary>
    /// How many registry references are held: the Lua values kept alive for C# (function and
    /// table references, class tables, the runtime's own). Finalized references count until the
    /// next call or collection releases them.
    /// </summary>
    public int ReferenceCount
    {
        get
        {
            var L = Handle;
            using var scope = new LuaStackScope(L);
            // A released slot holds the next free one (chained from slot 0), or nil at the end
            // of the chain; every other slot with a positive integer key is a held reference.
            var free = new HashSet<int>();
            lua_rawgeti(L, LUA_REGISTRYINDEX, 0);
            for (int r = (int)lua_tonumber(L, -1); r > 0 && free.Add(r); r = (int)lua_tonumber(L, -1))
            {
                lua_pop(L, 1);
                lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            }
            lua_pop(L, 1);
            int held = 0;
            lua_pushnil(L);
            while (lua_next(L, LUA_REGISTRYINDEX) != 0)
            {
                lua_pop(L, 1);
                if (lua_type(L, -1) != LUA_TNUMBER) continue;
                double key = lua_tonumber(L, -1);
                if (key >= 1 && key == Math.Floor(key) && !free.Contains((int)key)) held++;
            }
            return held;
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
        CollectorSteps++;
    }

    /// <summary>How many collector steps <see cref="StepCollector"/> has run.</summary>
    public int CollectorSteps { get; private set; }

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
        // Out of the table first: other threads (signals, the time limit) reach the control
        // block only through it, under its lock.
        lock (States) States.Remove(_ctl);
        if (_last == this) _last = null;
        lua_close(l);
        zh_freectl(_ctl);
        _ctl = IntPtr.Zero;
        L = IntPtr.Zero;
        Objects.Clear();
        _delegates.Clear();
        System.Runtime.InteropServices.NativeMemory.Free(Arguments);
        while (_orphanedRefs.TryDequeue(out _)) { }
    }
}
