using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// A delegate ↔ a script function wrapped into it, or a delegate object passed through (a copy
/// with references of its own where it wraps script functions); nil is null. The generated
/// wrapper owns the function reference; whoever holds the delegate releases it through
/// <see cref="LuaDelegates.Release"/>.
/// </summary>
public static class DelegateValue
{
    public static bool Is<T>(IntPtr L, int idx) where T : Delegate => Is<T>(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is{T}(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is<T>(IntPtr L, int idx, LuaType type) where T : Delegate =>
        type is LuaType.Function or <= LuaType.Nil || type == LuaType.Userdata && Lua.IsObject<T>(L, idx);

    public static T? Check<T>(IntPtr L, int idx, Func<LuaFunction, T> wrap) where T : Delegate
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TFUNCTION) return LuaDelegates.Wrap(Lua.CheckFunction(L, idx), wrap);
        // A script's delegate read from one holder and given to another: the new holder gets
        // references of its own, so releasing either never kills the other's functions.
        return LuaDelegates.Copy(L, Lua.CheckObject<T>(L, idx), wrap);
    }

    public static void Push<T>(IntPtr L, T? value) where T : Delegate => Lua.PushObject(L, value);
}
