using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// A class instance ↔ a userdata handle (the same object is the same userdata while Lua holds
/// it); nil is null both ways.
/// </summary>
public static class ObjectValue
{
    public static bool Is<T>(IntPtr L, int idx) where T : class => Is<T>(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is{T}(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is<T>(IntPtr L, int idx, LuaType type) where T : class => Is<T>(L, idx, type, out _);

    /// <summary>As the other Is, giving the object (null for nil), so a chosen overload need not read it again.</summary>
    public static bool Is<T>(IntPtr L, int idx, LuaType type, out T? value) where T : class
    {
        value = null;
        if (type <= LuaType.Nil) return true;
        if (type != LuaType.Userdata) return false;
        int h = zh_tohandle(L, idx);
        value = h > 0 ? LuaState.FromHandle(L).Objects[h] as T : null;
        return value != null;
    }

    public static T? Check<T>(IntPtr L, int idx) where T : class => Lua.IsNoneOrNil(L, idx) ? null : Lua.CheckObject<T>(L, idx);

    public static void Push<T>(IntPtr L, T? value) where T : class => Lua.PushObject(L, value);
}
