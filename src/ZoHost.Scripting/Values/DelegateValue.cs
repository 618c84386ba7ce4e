using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// A delegate ↔ a script function wrapped into it, or a delegate object passed through; nil is
/// null. The generated wrapper owns the function reference; whoever holds the delegate releases
/// it through <see cref="LuaDelegates.Release"/>.
/// </summary>
public static class DelegateValue
{
    public static bool Is<T>(IntPtr L, int idx) where T : Delegate =>
        lua_type(L, idx) is LUA_TFUNCTION or <= LUA_TNIL || Lua.IsObject<T>(L, idx);

    public static T? Check<T>(IntPtr L, int idx, Func<LuaFunction, T> wrap) where T : Delegate
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TFUNCTION) return LuaDelegates.Wrap(Lua.CheckFunction(L, idx), wrap);
        return Lua.CheckObject<T>(L, idx);
    }

    public static void Push<T>(IntPtr L, T? value) where T : Delegate => Lua.PushObject(L, value);
}
