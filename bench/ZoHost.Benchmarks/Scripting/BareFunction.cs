using System.Runtime.InteropServices;
using ZoHost.Scripting;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Benchmarks.Scripting;

/// <summary>
/// The floor of a Lua → C# call: an unmanaged C function LuaJIT calls directly, adding two
/// numbers with the raw C API (no trampoline, no checks).
/// </summary>
internal static unsafe class BareFunction
{
    [UnmanagedCallersOnly]
    private static int Add(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    /// <summary>Sets the global <paramref name="name"/> to the bare adding function.</summary>
    public static void Register(LuaState lua, string name)
    {
        var L = lua.Handle;
        Lua.PushString(L, name);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Add, 0);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }
}
