using System.Runtime.CompilerServices;
using System.Text;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// What the generated registration units need besides the value conversions of
/// <see cref="ZoHost.Scripting.Values"/>: the class tables standing for their <see cref="Type"/>
/// (read by <see cref="Values.TypeValue"/>) and the error for a call that matches no overload.
/// Like <see cref="Lua"/>, nothing here raises a Lua error; failures are thrown as
/// <see cref="LuaArgumentException"/>.
/// </summary>
public static unsafe class LuaBindSupport
{
    /// <summary>Per VM: class table (by address; Lua tables never move) → type, and type → registry reference of its table.</summary>
    private sealed class ClassTables
    {
        public readonly Dictionary<IntPtr, Type> Types = new();
        public readonly Dictionary<Type, int> Refs = new();
    }

    private static readonly ConditionalWeakTable<LuaState, ClassTables> Tables = new();

    /// <summary>Records the class table of a registered class, so scripts can pass it where a type is wanted.</summary>
    public static void RememberClassTable(LuaState state, LuaClass cls)
    {
        var L = state.Handle;
        using var scope = new LuaStackScope(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in cls.Name.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE) return;
            Lua.PushString(L, part);
            lua_rawget(L, -2);
        }
        if (lua_type(L, -1) != LUA_TTABLE) return;
        var tables = Tables.GetOrCreateValue(state);
        tables.Types[(IntPtr)lua_topointer(L, -1)] = cls.Type;
        if (!tables.Refs.ContainsKey(cls.Type))
        {
            lua_pushvalue(L, -1);
            tables.Refs[cls.Type] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
    }

    /// <summary>The type a class table stands for, or null when the table is no class table.</summary>
    internal static Type? ClassTableType(IntPtr L, int idx) =>
        Tables.TryGetValue(LuaState.FromHandle(L), out var t) && t.Types.TryGetValue((IntPtr)lua_topointer(L, idx), out var type) ? type : null;

    /// <summary>The registry reference of a registered type's class table.</summary>
    internal static int? ClassTableRef(IntPtr L, Type type) =>
        Tables.TryGetValue(LuaState.FromHandle(L), out var t) && t.Refs.TryGetValue(type, out var r) ? r : null;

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

    // ---- direct calls (see LuaState.Direct.cs) ------------------------------------------

    /// <summary>The VM of a direct call, marked busy until <see cref="LeaveDirect"/>.</summary>
    public static LuaState EnterDirect(IntPtr L) => LuaState.EnterDirect(L);

    public static void LeaveDirect(LuaState? state) => state?.LeaveDirect();

    /// <summary>The object of a direct call's handle when it is a <typeparamref name="T"/>, else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? DirectObject<T>(LuaState state, int handle) where T : class => state.Objects.Get<T>(handle);

    /// <summary>The argument block of a classic call whose arguments the Lua side left in memory, and the VM.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double* Arguments(IntPtr L, out LuaState state)
    {
        state = LuaState.FromHandle(L);
        return state.Arguments;
    }

    /// <summary>A direct setter's answer to what it threw: -1 with the error kept for the Lua side to raise.</summary>
    public static int DirectFailed(LuaState? state, Exception e) => state == null ? 0 : state.KeepDirectError(e);

    /// <summary>A value's type for messages: the class name for object handles, else the Lua type.</summary>
    internal static string Describe(IntPtr L, int idx)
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
