using System.Runtime.CompilerServices;
using System.Text;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// What the generated registration units need besides the readers and pushers of
/// <see cref="Lua"/>: value-type objects (such as a scene) that Lua holds boxed in a handle,
/// and the error for a call that matches no overload. Like <see cref="Lua"/>, nothing here
/// raises a Lua error; failures are thrown as <see cref="LuaArgumentException"/>.
/// </summary>
public static class LuaBindSupport
{
    /// <summary>Whether the value is a handle holding a boxed <typeparamref name="T"/>.</summary>
    public static bool IsValue<T>(IntPtr L, int idx) where T : struct
    {
        int h = zh_tohandle(L, idx);
        return h > 0 && LuaState.FromHandle(L).Objects[h] is T;
    }

    /// <summary>
    /// The boxed <typeparamref name="T"/> a handle holds, by reference, so setters and methods
    /// change the object Lua holds rather than a copy.
    /// </summary>
    public static ref T CheckValueRef<T>(IntPtr L, int idx) where T : struct
    {
        int h = zh_tohandle(L, idx);
        var s = LuaState.FromHandle(L);
        var o = h > 0 ? s.Objects[h] : null;
        if (o is T) return ref Unsafe.Unbox<T>(o);
        throw new LuaArgumentException(idx, $"{s.ClassNameOf(typeof(T))} expected, got {Describe(L, idx)}");
    }

    /// <summary>The error for arguments that fit no overload, listing what was passed from <paramref name="first"/> on.</summary>
    public static LuaArgumentException NoOverload(IntPtr L, int first)
    {
        int n = lua_gettop(L);
        var text = new StringBuilder("no overload takes (");
        for (int i = first; i <= n; i++)
        {
            if (i > first) text.Append(", ");
            text.Append(Describe(L, i));
        }
        return new LuaArgumentException(first, text.Append(')').ToString());
    }

    /// <summary>A value's type for messages: the class name for object handles, else the Lua type.</summary>
    private static string Describe(IntPtr L, int idx)
    {
        int h = zh_tohandle(L, idx);
        if (h > 0)
        {
            var s = LuaState.FromHandle(L);
            var o = s.Objects[h];
            return o == null ? "released object" : s.ClassNameOf(o.GetType());
        }
        return Lua.TypeName(lua_type(L, idx));
    }
}
