/*
 * Binds the engine's C functions to static methods that act on one Lua state, passed as L, and its
 * value stack. Callers push operands, make the call, then read or pop what it left, so the stack
 * effect of each function is part of its contract. The first use of an import goes through the
 * resolver in LuaLibrary, which matches the two library names below and loads both libraries
 * together. A function that can allocate, run a finalizer or metamethod, or call back into C# must
 * not carry SuppressGCTransition, because the .NET garbage collector cannot suspend the thread
 * during such a call.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZoHost.Scripting.Interop;

/// <summary>
/// The Lua 5.1 C API as LuaJIT exports it, declared by hand. Calls marked with
/// SuppressGCTransition are short leaf calls that never call back, raise or block; the rest may
/// run Lua code (and so raise) and are only used under lua_pcall or where the state is not
/// running Lua. The library names resolve through <see cref="LuaLibrary"/>, which loads
/// LuaJIT and the shim on first need.
/// </summary>
internal static unsafe class LuaApi
{
    /// <summary>
    /// Both names are keys rather than file names: LuaLibrary.Resolve compares them with the name
    /// in each DllImport and returns the handle it opened itself. A name it does not know falls
    /// through to .NET's normal library search.
    /// </summary>
    public const string Lib = "zohost-luajit";
    public const string Shim = "zohost-lua-shim";

    /// <summary>
    /// Pseudo-indices stand for tables that occupy no stack slot, so they stay valid however much
    /// is pushed or popped. The registry holds the values that luaL_ref keeps alive for C#.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// As the nresults of a protected call this keeps every result, so the caller must compare
    /// lua_gettop before and after to learn how many came back.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// None and nil are the two lowest codes, which lets Lua.IsNoneOrNil test both with a single
    /// "&lt;= LUA_TNIL". Lua.TypeOf casts these numbers straight to LuaType, so the two must agree.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;

    /// <summary>
    /// LUA_GCCOUNT answers in whole kilobytes and LUA_GCCOUNTB gives the remaining bytes: 300 and
    /// 12 mean 300 * 1024 + 12 = 307212 bytes.
    /// </summary>
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    /// <summary>
    /// luaL_ref returns LUA_REFNIL for a nil value, while LUA_NOREF is a number it never returns.
    /// luaL_unref ignores both.
    /// </summary>
    public const int LUA_REFNIL = -1, LUA_NOREF = -2;

    /// <summary>
    /// Upvalues are numbered from 1 downwards below the globals index, so upvalue 1 is -10003 and
    /// upvalue 2 is -10004.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // ---- state ------------------------------------------------------------------------

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, IntPtr* ud);
    /// <summary>
    /// A collection can run __gc finalizers, so this needs the full transition.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);

    // ---- stack ------------------------------------------------------------------------

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// A negative index counts from the top, and raising the top fills the new slots with nil.
    /// lua_pop builds on this: popping 1 sets the top to -2, the slot just under the last value.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, [MarshalAs(UnmanagedType.LPStr)] string what, void* ar);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int sz);
    /// <summary>
    /// Both states must be threads of the same VM, since the values move without being copied.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // ---- reading ----------------------------------------------------------------------

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Also true for a string that reads as a number, so it cannot tell the two apart when choosing
    /// an overload; lua_type can.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    /// <summary>
    /// Sets isnum to 0 on failure, which separates an unreadable value from a real zero.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    // May convert a number in place into a string (allocates), so no SuppressGCTransition.
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    // The same call for a value already known to be a string: a leaf read then.
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tolstring_str(IntPtr L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    /// <summary>
    /// The address serves as an identity only; LuaBindSupport uses it as the key from class table
    /// to type.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    // ---- pushing ----------------------------------------------------------------------

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    // String interning may run the garbage collector: no SuppressGCTransition.
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdata(IntPtr L, nuint size);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);

    // ---- tables and metatables --------------------------------------------------------

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Replaces the key on top with the value found. A negative idx is counted with the key already
    /// pushed, so a table that was at -1 is then at -2.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    /// <summary>
    /// Pops a key and pushes the next key and value, or nothing when it returns 0. Calling
    /// lua_tolstring on a numeric key would turn it into a string in place and break the traversal.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    // May run metamethods: only for tables known to have none (and the raw baseline benchmarks).
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    // Only used on fresh tables without a metatable, where they cannot run metamethods.
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_concat(IntPtr L, int n);

    // ---- calls and chunks -------------------------------------------------------------

    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int lua_cpcall(IntPtr L, IntPtr func, void* ud);
    [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    /// <summary>
    /// Pops the value it stores, so callers that still need it push a copy first, as
    /// Lua.CheckFunction does.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);

    // ---- our shim (native/zohost_lua.c) --------------------------------------------------

    [DllImport(Shim)] public static extern IntPtr zh_newctl(IntPtr L);
    [DllImport(Shim)] public static extern void zh_freectl(IntPtr ctl);
    [DllImport(Shim), SuppressGCTransition] public static extern void zh_setlimit(IntPtr ctl, nuint bytes);
    [DllImport(Shim), SuppressGCTransition] public static extern nuint zh_used(IntPtr ctl);
    [DllImport(Shim), SuppressGCTransition] public static extern void zh_settimed(IntPtr ctl, int timed);
    [DllImport(Shim)] public static extern int zh_pcall(IntPtr ctl, int nargs, int nresults, int errfunc);
    [DllImport(Shim)] public static extern int zh_interrupt(IntPtr ctl);
    [DllImport(Shim)] public static extern int zh_watch(IntPtr ctl, int limitMs);
    [DllImport(Shim)] public static extern int zh_stuck(IntPtr ctl, int limitMs);
    [DllImport(Shim)] public static extern void zh_halt_begin();
    [DllImport(Shim)] public static extern int zh_inscript(IntPtr ctl);
    [DllImport(Shim)] public static extern void zh_unhalt();
    /// <summary>
    /// The callback is a raw unmanaged function pointer, so it must be a static method marked
    /// UnmanagedCallersOnly, and no exception may leave it.
    /// </summary>
    [DllImport(Shim)] public static extern void zh_dbg_attach(IntPtr ctl, delegate* unmanaged<IntPtr, int, int, int> fn);
    [DllImport(Shim)] public static extern void zh_dbg_lines(IntPtr ctl, byte* bits, int nlines);
    [DllImport(Shim)] public static extern void zh_dbg_step(IntPtr ctl, int mode, IntPtr L, int depth);
    [DllImport(Shim)] public static extern void zh_dbg_pause(IntPtr ctl);
    [DllImport(Shim)] public static extern int zh_dbg_stepends(IntPtr ctl, IntPtr L);
    [DllImport(Shim), SuppressGCTransition] public static extern void zh_dbg_errors(IntPtr ctl, int caught, int uncaught);
    [DllImport(Shim)] public static extern void zh_dbg_jit(IntPtr L, int on);
    [DllImport(Shim)] public static extern IntPtr zh_dbg_onerror_address();
    [DllImport(Shim)] public static extern int zh_depth(IntPtr L);
    [DllImport(Shim)] public static extern byte* zh_source(IntPtr L, int level);
    [DllImport(Shim)] public static extern void zh_pushthread(IntPtr L);
    [DllImport(Shim)] public static extern void zh_guardfield(IntPtr L, int idx, byte* field, byte* name, int direct);
    [DllImport(Shim)] public static extern void zh_init(delegate* unmanaged<IntPtr, IntPtr, int> dispatch);
    [DllImport(Shim)] public static extern void zh_pushfunction(IntPtr L, IntPtr fn, int slot, int nup);
    [DllImport(Shim)] public static extern int zh_slotcount();
    [DllImport(Shim)] public static extern void zh_setslot(int slot, IntPtr fn);
    [DllImport(Shim)] public static extern IntPtr zh_trampoline_address();
    [DllImport(Shim)] public static extern IntPtr zh_traceback_address();
    [DllImport(Shim)] public static extern IntPtr zh_setup_address();
    /// <summary>
    /// Returns 0 when the value is no int64, in which case Lua.ToValue ignores the output.
    /// </summary>
    [DllImport(Shim), SuppressGCTransition] public static extern int zh_toint64(IntPtr L, int idx, long* value);
    /// <summary>
    /// Keeps all 64 bits, where a Lua number is a double and would round 9007199254740993 to
    /// 9007199254740992.
    /// </summary>
    [DllImport(Shim)] public static extern void zh_pushint64(IntPtr L, long value);
    /// <summary>
    /// Callers take only a result above zero as a handle and use it to index LuaState.Objects.
    /// </summary>
    [DllImport(Shim), SuppressGCTransition] public static extern int zh_tohandle(IntPtr L, int idx);
    [DllImport(Shim), SuppressGCTransition] public static extern int zh_pushcached(IntPtr L, int handle);
    [DllImport(Shim)] public static extern void zh_pushnewhandle(IntPtr L, int handle, int mtref);
    [DllImport(Shim)] public static extern void zh_pushvec(IntPtr L, int mtref, int names, int n, double* v);
    [DllImport(Shim)] public static extern int zh_tovec(IntPtr L, int idx, int names, int n, double* v);

    // ---- helpers ----------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Takes a span with its length, unlike the C function of this name, so the text needs no
    /// terminator and may contain zero bytes.
    /// </summary>
    public static void lua_pushstring(IntPtr L, ReadOnlySpan<byte> utf8)
    {
        // Lua copies the bytes, so the pin need only last for the call. An empty span pins as a
        // null pointer, passed with length 0.
        fixed (byte* p = utf8) lua_pushlstring(L, p, (nuint)utf8.Length);
    }
}
