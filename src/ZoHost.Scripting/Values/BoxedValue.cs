using System.Runtime.CompilerServices;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// A struct other than the table-shaped values (such as a scene) ↔ a handle holding it boxed.
/// Reading gives the boxed value by reference, so setters and methods change the object Lua
/// holds rather than a copy.
/// </summary>
public static class BoxedValue
{
    public static bool Is<T>(IntPtr L, int idx) where T : struct
    {
        int h = zh_tohandle(L, idx);
        return h > 0 && LuaState.FromHandle(L).Objects[h] is T;
    }

    /// <summary>As <see cref="Is{T}(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is<T>(IntPtr L, int idx, LuaType type) where T : struct => type == LuaType.Userdata && Is<T>(L, idx);

    public static ref T Check<T>(IntPtr L, int idx) where T : struct
    {
        int h = zh_tohandle(L, idx);
        var s = LuaState.FromHandle(L);
        var o = h > 0 ? s.Objects[h] : null;
        if (o is T) return ref Unsafe.Unbox<T>(o);
        throw new LuaArgumentException(idx, $"{s.ClassNameOf(typeof(T))} expected, got {LuaBindSupport.Describe(L, idx)}");
    }

    public static void Push<T>(IntPtr L, T value) where T : struct => Lua.PushObject(L, value);
}
