using System.Runtime.ExceptionServices;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

// Direct calls: members that take and give only numbers, booleans and vectors are also reached
// through LuaJIT's FFI, which compiled script code calls without leaving the trace. Such a call
// runs while the Lua stack is not in a usable state, so nothing may touch the VM until it
// returns: Handle refuses (and with it every call into Lua) while one runs, and what a direct
// member throws is kept here and raised by a classic function the Lua side calls next.
public sealed unsafe partial class LuaState
{
    private int _directCalls;
    private Exception? _directError;

    /// <summary>
    /// Where the Lua side leaves the handle and the numbers of a classic call of a method of plain
    /// values (see LuaClass.ArgumentMethod): the adapter reads them here instead of from the stack.
    /// </summary>
    internal readonly double* Arguments = (double*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(ArgumentSlots, sizeof(double));

    /// <summary>How many numbers the argument block holds: the handle and up to 31 argument numbers.</summary>
    internal const int ArgumentSlots = 32;

    /// <summary>The state of a direct call's <c>lua_State*</c>, marked busy until <see cref="LeaveDirect"/>.</summary>
    internal static LuaState EnterDirect(IntPtr L)
    {
        var s = FromHandle(L);
        s._directCalls++;
        return s;
    }

    internal void LeaveDirect() => _directCalls--;

    /// <summary>Keeps what a direct setter threw for <see cref="RethrowDirect"/>; the Lua side sees -1.</summary>
    internal int KeepDirectError(Exception e)
    {
        _directError = e;
        return -1;
    }

    /// <summary>
    /// Raises, as the classic path would have, the error a direct call kept (called through the
    /// trampoline right after it, with the member's name as its upvalue).
    /// </summary>
    internal static int RethrowDirect(IntPtr L)
    {
        var s = FromHandle(L);
        var e = s._directError;
        s._directError = null;
        if (e != null) ExceptionDispatchInfo.Throw(e);
        return 0;
    }

    private Exception Unavailable() => L == IntPtr.Zero
        ? Closed()
        : new InvalidOperationException("a member reached by a direct call cannot use the Lua VM until it returns (it calls back into Lua); bind it without the direct call");
}
